/*
 * Runs the game server in the test process and plays the operator against its configuration API.
 * StartAsync is the way in: it starts the server on a new folder, logs in with the token, keeps
 * the session cookie and then fetches the CSRF token. GetAsync and PostAsync carry these on each
 * request and fail the test on any status but 200. Drafting, publishing and previewing are built
 * on those two, while Shipped reads a record from disk without the server.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Server;

/// <summary>
/// A real game server in the test process over a fresh SQLite file and the shipped records, and an operator's script
/// against its configuration API (signed in, with the session's CSRF token).
/// </summary>
sealed class OperatorScript : IAsyncDisposable
{
    public const string Token = "operator-token-for-the-tests";

    readonly string folder;
    /// <summary>
    /// Cookies are sent by hand from the cookie field. With redirects not followed, a redirect
    /// answer to the login would itself be returned, and its Set-Cookie header stays readable.
    /// </summary>
    readonly System.Net.Http.HttpClient http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    string cookie = "", csrf = "";

    OperatorScript(RunningServer server, string folder)
    {
        Server = server;
        this.folder = folder;
    }

    public RunningServer Server { get; }

    public static async Task<OperatorScript> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-live-").FullName;
        var script = new OperatorScript(await GameServer.StartAsync(new ServerOptions
        {
            Database = "sqlite:" + Path.Combine(folder, "game.db"),
            ConfigFolder = RepoFiles.Path("assets", "file"),
            OpsToken = Token,
            LogRequests = false,
            ConfigureLogging = _ => { },
        }), folder);
        // Only the name=value part before the first semicolon is kept, since attributes such as
        // the path do not belong in a Cookie header. Single fails if the login sets no cookie or
        // more than one.
        using (var login = new HttpRequestMessage(HttpMethod.Post, new Uri(script.Server.BaseUri, "ops/login"))
               { Content = new FormUrlEncodedContent([new("token", Token)]) })
        using (var answer = await script.http.SendAsync(login))
            script.cookie = answer.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        // GetAsync sends the cookie but no CSRF token, so it can fetch the token that PostAsync
        // needs.
        script.csrf = (await script.GetAsync("ops/api/session"))!["csrf"]!.GetValue<string>();
        return script;
    }

    public async Task<JsonNode?> GetAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Server.BaseUri, path));
        request.Headers.Add("Cookie", cookie);
        using var answer = await http.SendAsync(request);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"GET {path}: {answer.StatusCode}");
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A null body is sent as empty text. The answer is read before the status check so that a
    /// failure shows the server's own words; a 200 answer must hold JSON, or parsing throws.
    /// </summary>
    public async Task<JsonNode?> PostAsync(string path, JsonNode? body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Server.BaseUri, path))
        {
            Content = new StringContent(body?.ToJsonString() ?? "", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Cookie", cookie);
        request.Headers.Add("X-CSRF-Token", csrf);
        using var answer = await http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"POST {path}: {answer.StatusCode} {text}");
        return JsonNode.Parse(text);
    }

    /// <summary>A draft of the given records (the others live's); its id.</summary>
    public async Task<string> DraftAsync(JsonObject records, JsonNode? appVersions = null) =>
        (await PostAsync("ops/api/config/drafts", new JsonObject { ["records"] = records, ["note"] = "from the tests", ["app_versions"] = appVersions }))!["id"]!
            .GetValue<string>();

    /// <summary>
    /// Drafts the records, publishes that draft and returns the new version number, which a
    /// rollback can refer to.
    /// </summary>
    public async Task<int> PublishAsync(JsonObject records, JsonNode? appVersions = null) =>
        (await PostAsync($"ops/api/config/drafts/{await DraftAsync(records, appVersions)}/publish", null))!["version"]!.GetValue<int>();

    /// <summary>Starts the draft's preview and waits (polling, as the page does) until it has finished.</summary>
    public async Task<JsonNode> PreviewAsync(string draft, JsonObject options)
    {
        await PostAsync($"ops/api/config/drafts/{draft}/preview", options);
        var until = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            var state = (await GetAsync($"ops/api/config/drafts/{draft}/preview"))!;
            // Any state but "running" ends the wait, so the caller must check which one came back.
            if (state["state"]!.GetValue<string>() != "running") return state;
            Assert.True(DateTime.UtcNow < until, "the preview did not finish within five minutes");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Parses the file anew on each call, so a test can change its copy, as when it sets another
    /// upper bound, without touching other tests.
    /// </summary>
    public static JsonObject Shipped(string record) =>
        (JsonObject)JsonNode.Parse(File.ReadAllText(RepoFiles.Path("assets", "file", record + ".json")))!;

    public async ValueTask DisposeAsync()
    {
        // The server stops first, as it works on the database inside the folder deleted last.
        await Server.DisposeAsync();
        http.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
