/*
 * Runs one set of configuration tests against two databases: the abstract class holds the tests,
 * and the two sealed classes at the end each supply a backend. xUnit makes a new instance for each
 * test case, so InitializeAsync starts a server and signs an operator in before the test body, and
 * DisposeAsync ends both after it. Most tests change configuration through the operators' API, as
 * a draft that is then published or as a rollback, and read the result back through the game's
 * fetch or the version history. The expected numbers count on a start at version 0, the shipped
 * records.
 */
using System.Net;
using System.Text.Json.Nodes;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Config;

/// <summary>Configuration versions over the operators' API and the game's fetch, on the shipped records, once per backend.</summary>
public abstract class ConfigContract(Backend backend) : IAsyncLifetime
{
    /// <summary>
    /// Both fields are set in InitializeAsync, which xUnit awaits before the test body, so the
    /// tests may use them without a null check.
    /// </summary>
    private TestServer _server = null!;
    private OpsClient _ops = null!;

    public async Task InitializeAsync()
    {
        // The server reads the same folder as Shipped does, which is what lets a test compare
        // served records with the files. The sign-in comes second because it needs the address of
        // the running server.
        _server = await TestServer.StartAsync(backend, configFolder: RepoFiles.Path("assets", "file"));
        _ops = await OpsClient.SignInAsync(_server.BaseUri);
    }

    public async Task DisposeAsync()
    {
        _ops.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Parses the file again on each call, so a caller may change the result or attach it to a
    /// request without touching another test's copy.
    /// </summary>
    private static JsonObject Shipped(string record) => (JsonObject)JsonNode.Parse(File.ReadAllText(RepoFiles.Path("assets", "file", record + ".json")))!;

    /// <summary>The shipped red-packet record with the Normal kind's upper bound changed.</summary>
    private static JsonObject RedPack(double normalMax)
    {
        var record = Shipped("RedPackRewardConfig");
        record["Normal"]!["max"] = normalMax;
        return record;
    }

    /// <summary>
    /// Takes the two steps an operator takes: post a draft, then publish it by the id in the
    /// answer. Returns the number the server gave the version. With appVersions null the range is
    /// sent as JSON null, and the version then reaches every app version the tests ask for.
    /// </summary>
    private async Task<int> PublishAsync(JsonObject records, JsonNode? appVersions = null, string note = "test")
    {
        var (status, draft) = await _ops.PostAsync("ops/api/config/drafts", new JsonObject { ["records"] = records, ["note"] = note, ["app_versions"] = appVersions });
        // The answer's body is the failure message, so a refused draft shows its errors in the
        // test output.
        Assert.True(status == HttpStatusCode.OK, draft?.ToJsonString());
        var (published, version) = await _ops.PostAsync($"ops/api/config/drafts/{draft!["id"]}/publish", null);
        Assert.Equal(HttpStatusCode.OK, published);
        return version!["version"]!.GetValue<int>();
    }

    /// <summary>
    /// Reads the value as a game would, with a new client that has not logged in. The fetch takes
    /// the record name in lower case, while drafts spell it as the file does.
    /// </summary>
    private async Task<double> FetchedNormalMaxAsync(string? versionCode)
    {
        var answer = await _server.NewClient().GetConfigAsync("redpackrewardconfig", versionCode);
        Assert.True(answer.Ok, answer.Message);
        return answer.Data.GetProperty("Normal").GetProperty("max").GetDouble();
    }

    /// <summary>
    /// Each row gives the record, the label the test's switch picks the edit by, the bad value, and
    /// the field the error must name. The first row sets min to 0.5 while the shipped max is 0.2.
    /// In the other two the field carries an index, [0], because the edit is made to the first list
    /// entry.
    /// </summary>
    public static TheoryData<string, string, JsonNode, string> BadDrafts() => new()
    {
        { "RedPackRewardConfig", "Normal.min", 0.5, "Normal.min" },
        { "TurnTableConfig", "Turntable_Weight.weights", -5, "Turntable_Weight.weights[0].weight" },
        { "WithdrawConfig", "Withdraw.withdraw", 150, "Withdraw.withdraw[0].denom" },
    };

    [BackendTheory]
    [MemberData(nameof(BadDrafts))]
    public async Task A_draft_that_fails_the_checks_is_refused_naming_the_field_and_nothing_is_published(string record, string member, JsonNode value, string field)
    {
        var records = Shipped(record);
        // A JsonNode can have only one parent, and the row's value may be used again for the other
        // backend, so a clone is attached each time. Attaching the same node twice would throw.
        switch (member)
        {
            case "Normal.min": records["Normal"]!["min"] = value.DeepClone(); break;
            case "Turntable_Weight.weights": records["Turntable_Weight"]!["weights"]![0]!["weight"] = value.DeepClone(); break;
            default: records["Withdraw"]!["withdraw"]![0]!["denom"] = value.DeepClone(); break;
        }

        var (status, answer) = await _ops.PostAsync("ops/api/config/drafts", new JsonObject { ["records"] = new JsonObject { [record] = records } });
        // The first request already owns the records node, so the check gets a clone.
        var (_, check) = await _ops.PostAsync("ops/api/config/check", new JsonObject { ["records"] = new JsonObject { [record] = records.DeepClone() } });

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // First throws when no error names the field. Further errors beside it are allowed.
        var error = answer!["errors"]!.AsArray().First(e => e!["field"]!.GetValue<string>() == field)!;
        Assert.Equal(record, error["record"]!.GetValue<string>());
        Assert.False(string.IsNullOrWhiteSpace(error["message"]!.GetValue<string>()));
        // The check must report just what the draft post reports. The lists are compared as text,
        // so the order of the errors counts too.
        Assert.Equal(answer["errors"]!.ToJsonString(), check!["errors"]!.ToJsonString());
        var (_, overview) = await _ops.GetAsync("ops/api/config");
        Assert.Equal(0, overview!["live"]!["version"]!.GetValue<int>());
        // The single history entry is version 0: a refused draft adds none.
        Assert.Single(overview["history"]!.AsArray());
    }

    [BackendFact]
    public async Task A_published_draft_reaches_the_fetch_and_a_rollback_brings_the_earlier_values_back_as_a_new_version()
    {
        // Pins the shipped value, so that the later 0.4 is known to come from the publish and the
        // later 0.2 from the rollback.
        Assert.Equal(0.2, await FetchedNormalMaxAsync("103"));
        var (_, start) = await _ops.GetAsync("ops/api/config");
        Assert.True(JsonNode.DeepEquals(Shipped("RedPackRewardConfig"), start!["live"]!["records"]!["RedPackRewardConfig"]));

        var first = await PublishAsync(new JsonObject { ["RedPackRewardConfig"] = RedPack(0.4) }, note: "wider level-pass packets");
        Assert.Equal(0.4, await FetchedNormalMaxAsync("103"));
        Assert.Equal(0.4, await FetchedNormalMaxAsync(null));
        // Records the draft did not name are live's.
        var wheel = await _server.NewClient().GetConfigAsync("turntableconfig", "103");
        Assert.True(JsonNode.DeepEquals(Shipped("TurnTableConfig"), JsonNode.Parse(wheel.Data.GetRawText())));

        // A rollback copies an old version forward and does not remove the newer one. Here version
        // 1 is published, and going back to 0 makes version 2 with the values of 0.
        var (status, rolled) = await _ops.PostAsync("ops/api/config/rollback", new JsonObject { ["version"] = 0 });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(first + 1, rolled!["version"]!.GetValue<int>());
        Assert.Equal(0.2, await FetchedNormalMaxAsync("103"));

        var (_, overview) = await _ops.GetAsync("ops/api/config");
        var history = overview!["history"]!.AsArray();
        // History runs newest first, so index 0 is the rollback and index 1 the published draft.
        Assert.Equal([first + 1, first, 0], history.Select(h => h!["version"]!.GetValue<int>()));
        Assert.Equal("wider level-pass packets", history[1]!["note"]!.GetValue<string>());
        Assert.Equal(0, history[0]!["rollback_of"]!.GetValue<int>());
        Assert.StartsWith("ops-", history[0]!["published_by"]!.GetValue<string>());
        // The expected time is a fixed value of TestServer, so equality to the millisecond holds
        // only if the server takes its time from the test's clock.
        Assert.Equal(TestServer.Start.ToUnixTimeMilliseconds(), history[0]!["published_at"]!.GetValue<long>());
        // The version that was rolled back can still be read with its own values.
        var (_, old) = await _ops.GetAsync($"ops/api/config/versions/{first}");
        Assert.Equal(0.4, old!["records"]!["RedPackRewardConfig"]!["Normal"]!["max"]!.GetValue<double>());
    }

    [BackendFact]
    public async Task A_version_for_a_range_of_app_versions_leaves_the_others_on_the_older_one()
    {
        var everyone = await PublishAsync(new JsonObject { ["RedPackRewardConfig"] = RedPack(0.3) });
        // Both bounds belong to the range: 103 and 199 get 0.4, while 102 and 200, one step
        // outside, fall back to the 0.3 published for everyone.
        var ranged = await PublishAsync(new JsonObject { ["RedPackRewardConfig"] = RedPack(0.4) }, new JsonObject { ["from"] = 103, ["to"] = 199 });

        Assert.Equal(everyone + 1, ranged);
        Assert.Equal(0.3, await FetchedNormalMaxAsync("102"));
        Assert.Equal(0.4, await FetchedNormalMaxAsync("103"));
        Assert.Equal(0.4, await FetchedNormalMaxAsync("199"));
        Assert.Equal(0.3, await FetchedNormalMaxAsync("200"));
        // Live, which drafts start from, is the newest version for every app version.
        var (_, overview) = await _ops.GetAsync("ops/api/config");
        // The ranged version is newer and stands first in the history, yet it does not become
        // live.
        Assert.Equal(everyone, overview!["live"]!["version"]!.GetValue<int>());
        Assert.Equal(103, overview["history"]![0]!["app_versions"]!["from"]!.GetValue<int>());
    }

    [BackendFact]
    public async Task A_draft_is_published_once_and_posts_without_the_token_or_from_another_site_change_nothing()
    {
        var (_, draft) = await _ops.PostAsync("ops/api/config/drafts", new JsonObject { ["records"] = new JsonObject { ["RedPackRewardConfig"] = RedPack(0.4) } });
        var publish = $"ops/api/config/drafts/{draft!["id"]}/publish";

        // The same publish address is tried with no token, with a wrong token and with a foreign
        // origin. The fetch afterwards shows that the draft is still unpublished.
        Assert.Equal(HttpStatusCode.Forbidden, (await _ops.PostAsync(publish, null, csrf: null)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await _ops.PostAsync(publish, null, csrf: "not-the-token")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await _ops.PostAsync(publish, null, origin: "http://elsewhere.example")).Status);
        Assert.Equal(0.2, await FetchedNormalMaxAsync("103"));

        // A post that names no origin is accepted when it carries the token; only a foreign origin
        // is refused.
        Assert.Equal(HttpStatusCode.OK, (await _ops.PostAsync(publish, null, origin: null)).Status);
        var (again, answer) = await _ops.PostAsync(publish, null);
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Contains("already published as version 1", answer!["error"]!.GetValue<string>());
        // Version 9 does not exist and gives 404; a version that is not a number gives 400.
        Assert.Equal(HttpStatusCode.NotFound, (await _ops.PostAsync("ops/api/config/rollback", new JsonObject { ["version"] = 9 })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await _ops.PostAsync("ops/api/config/rollback", new JsonObject { ["version"] = "one" })).Status);

        var (_, audit) = await _ops.GetAsync("ops/api/config/audit");
        var entries = audit!["entries"]!.AsArray().Select(e => (e!["action"]!.GetValue<string>(), e["detail"]!.GetValue<string>())).ToList();
        // Newest first: the two refused rollbacks, the repeated publish, the publish that worked
        // and the draft. The three posts answered 403 leave no entry, which the count of 5 proves.
        Assert.Equal(5, entries.Count);
        Assert.StartsWith("rollback", entries[0].Item1);
        Assert.StartsWith("refused", entries[0].Item2);
        Assert.StartsWith("publish " + draft["id"], entries[2].Item1);
        Assert.Contains("already published", entries[2].Item2);
        Assert.StartsWith("version 1 from draft", entries[3].Item2);
        Assert.StartsWith("draft", entries[4].Item1);
        Assert.All(audit["entries"]!.AsArray(), e => Assert.StartsWith("ops-", e!["session"]!.GetValue<string>()));
    }

    [BackendFact]
    public async Task Without_a_login_the_page_sends_to_the_login_and_the_api_answers_401()
    {
        // Without cookies the client has no session, and without automatic redirects the test sees
        // the redirect itself instead of the login page behind it.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

        using var page = await http.GetAsync(new Uri(_server.BaseUri, "ops/config.html"));
        using var api = await http.GetAsync(new Uri(_server.BaseUri, "ops/api/config"));
        // The signed-in operator gets the same page, so the redirect above is due to the missing
        // login.
        var (signedIn, _) = await _ops.GetAsync("ops/config.html");

        Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        Assert.Equal("/ops/login", page.Headers.Location?.OriginalString);
        Assert.Equal(HttpStatusCode.Unauthorized, api.StatusCode);
        Assert.Equal(HttpStatusCode.OK, signedIn);
    }

    [BackendFact]
    public async Task The_store_numbers_versions_in_order_even_when_published_at_once()
    {
        // Works on the store directly, with a database opened through the backend, so the API
        // cannot put the publishes in order first.
        await using var database = await backend.OpenDatabaseAsync();
        var store = database.Configs;

        // Task.Run starts each publish on the thread pool so that they overlap. They finish in no
        // fixed order, hence the sort below: the numbers must be 1 to 12, with no gap and no
        // duplicate.
        var versions = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            Task.Run(() => store.PublishAsync("{}", $"note {i}", AppVersions.All, "ops-test", 1000 + i, null))));

        Assert.Equal(Enumerable.Range(1, 12), versions.Select(v => v.Version).Order());
        // AppVersions.All covers app version 5, so the newest of the twelve applies to it.
        Assert.Equal(12, (await store.NewestForAsync(5))!.Version);
        Assert.Equal(Enumerable.Range(1, 12).Reverse(), (await store.HistoryAsync()).Select(v => v.Version));
        // An unknown draft id gives null from both calls, not an exception.
        Assert.Null(await store.ReadDraftAsync("missing"));
        Assert.Null(await store.PublishDraftAsync("missing", "ops-test", 1));
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so the inherited ones run through these two. The
/// fixture is made once per class and passed to each test instance.
/// </summary>
public sealed class SqliteConfigTests(SqliteBackend backend) : ConfigContract(backend), IClassFixture<SqliteBackend>;

[NeedsPostgres]
public sealed class PostgresConfigTests(PostgresBackend backend) : ConfigContract(backend), IClassFixture<PostgresBackend>;
