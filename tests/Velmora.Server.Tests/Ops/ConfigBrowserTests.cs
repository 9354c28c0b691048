/*
 * Takes the operator's configuration page through one editing story in a browser and judges it
 * afterwards. The server starts on the repository's assets/file records,
 * DashboardBrowserTests.RunCheckAsync runs config-check.cjs against it, and the script hands back
 * one JSON object. The assertions read that object and the screenshots, so they follow the page's
 * steps but do not drive them.
 */
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Ops;

/// <summary>The configuration page in a real headless browser, over the shipped records.</summary>
public sealed class ConfigBrowserTests(SqliteBackend backend) : IClassFixture<SqliteBackend>
{
    [BrowserFact]
    public async Task An_operator_edits_a_range_sees_the_error_fixes_it_previews_publishes_and_rolls_back()
    {
        await using var server = await TestServer.StartAsync(backend, configFolder: RepoFiles.Path("assets", "file"));
        var result = await DashboardBrowserTests.RunCheckAsync(server, "ops-config", "config-check.cjs");
        string Text(string name) => result.GetProperty(name).GetString()!;
        string[] Texts(string name) => result.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToArray();

        Assert.Empty(result.GetProperty("errors").EnumerateArray());
        Assert.Empty(result.GetProperty("violations").EnumerateArray());
        Assert.Equal("Live: version 0", Text("liveBefore"));
        Assert.Equal(7, Texts("tabs").Length);

        Assert.StartsWith("RedPackRewardConfig Normal.min must not be above Normal.max", Text("error"));
        Assert.Equal(["Normal.min"], Texts("badInputs"));
        Assert.True(result.GetProperty("publishDisabled").GetBoolean());
        Assert.Equal(0.5, result.GetProperty("jsonFollows").GetDouble());
        Assert.Equal("Every record passes the checks.", Text("fixed"));

        // Halved amounts: the target comes later and every video pays less.
        var rows = result.GetProperty("differences").EnumerateArray()
            .ToDictionary(r => r[0].GetString()!, r => (Live: r[1].GetString()!, Draft: r[2].GetString()!));
        // A draft that reads "never" counts as later and must be caught before int.Parse, which
        // would throw on it. The live figure has no such way out, so the shipped records must
        // reach the target within the simulated days.
        var target = rows["Day 100 yuan is reached (median)"];
        Assert.True(target.Draft == "never" || int.Parse(target.Draft) > int.Parse(target.Live), $"live {target.Live}, draft {target.Draft}");
        var paid = rows["Paid per video"];
        Assert.True(double.Parse(paid.Draft) < double.Parse(paid.Live), $"live {paid.Live}, draft {paid.Draft}");
        Assert.True(result.GetProperty("balanceInk").GetInt32() > 5_000);
        Assert.True(result.GetProperty("reachedInk").GetInt32() > 5_000);
        Assert.Contains("./velmora sim --players 300 --days 30 --seed 20260101", Text("command"));

        Assert.StartsWith("Published version 1", Text("published"));
        Assert.Equal(0.05, result.GetProperty("draftAfterPublish").GetDouble());
        Assert.StartsWith("Version 2 publishes the records of version 0 again", Text("rolledBack"));
        // Newest first. A rollback adds version 2 with the records of version 0 and leaves version
        // 1 in the list.
        Assert.Equal(["2 (live) | rollback to version 0", "1 | half the red packets", "0 | the copies shipped with the server"], Texts("history"));
        Assert.Contains("RedPackRewardConfig Normal.baseMoney 0.05 0.1", Texts("diff"));
        Assert.Equal(4, Texts("diff").Length);
        // The checks as you type are POSTs too, and audited; between them, what the operator did.
        Assert.Contains(Texts("audit"), a => a == "check");
        // The number of checks depends on the typing, so they are dropped before the newest four
        // entries are compared. Only the first word of each entry counts, whatever details follow
        // it.
        Assert.Equal(["rollback", "publish", "preview", "draft"], Texts("audit").Where(a => a != "check").Take(4).Select(a => a.Split(' ')[0]));
        foreach (var shot in new[] { "error", "preview", "published" })
            Assert.True(new FileInfo(RepoFiles.Path(".test-results", $"ops-config-{shot}.png")).Length > 20_000, shot);
    }
}
