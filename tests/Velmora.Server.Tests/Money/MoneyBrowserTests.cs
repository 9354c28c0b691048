/*
 * Checks the operator's Money page end to end, from game traffic to what a browser draws. The test
 * starts a server that knows one ad network key, loads the dashboard fixture and then its own
 * players through LoadMoneyAsync, and runs money-check.cjs under node against the server's
 * address. The script prints one JSON object, and the assertions here judge it. The loading must
 * come first, because the expected figures combine both data sets and the flag appears only after
 * the clock has passed the grace period.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Velmora.Server.Tests.Ops;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Money;

/// <summary>The operator's Money page in a real headless browser, over the dashboard's fixture and a flagged device.</summary>
public sealed class MoneyBrowserTests(SqliteBackend backend) : IClassFixture<SqliteBackend>
{
    [BrowserFact]
    public async Task The_money_page_draws_its_charts_lists_the_flagged_device_and_opens_its_ledger()
    {
        using var network = new RewardCallSigner("browser-key");
        await using var server = await TestServer.StartAsync(backend, o =>
            o.AdNetworkKeys = new Dictionary<string, string> { [network.KeyId] = network.PublicKey });
        await DashboardFixture.LoadAsync(server);
        await LoadMoneyAsync(server, network);
        var repo = DashboardBrowserTests.Repo!;
        var results = Path.Combine(repo, ".test-results");
        Directory.CreateDirectory(results);
        var screenshot = Path.Combine(results, "ops-money.png");

        var start = new ProcessStartInfo("node", [Path.Combine(repo, "tests", "Velmora.Server.Tests", "Money", "money-check.cjs"),
            server.BaseUri.ToString(), TestKeys.OpsToken, screenshot])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["NODE_PATH"] = DashboardBrowserTests.NodeModules! },
        };
        using var node = Process.Start(start)!;
        // Both reads start before the wait; a child that fills an unread pipe would block and
        // never exit.
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        await node.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        // A failed script prints its stack to the error stream, which becomes the assertion's
        // message; its output is parsed only after a clean exit.
        Assert.True(node.ExitCode == 0, await errors);
        var result = JsonDocument.Parse(await output).RootElement;

        // The script requests the flags before it signs in, so this status shows that the API
        // refuses a visitor without a session.
        Assert.Equal(401, result.GetProperty("flagsWithoutLogin").GetInt32());
        Assert.Empty(result.GetProperty("errors").EnumerateArray());
        Assert.Empty(result.GetProperty("violations").EnumerateArray());
        Assert.Equal("", result.GetProperty("notice").GetString());
        // The script counts the drawn pixels of each chart canvas, so a chart that is present but
        // blank fails here. The count of three afterwards keeps an empty result from passing the
        // loop.
        foreach (var chart in result.GetProperty("drawn").EnumerateObject())
            Assert.True(chart.Value.GetInt32() > 3_000, $"{chart.Name} drew {chart.Value} pixels");
        Assert.Equal(3, result.GetProperty("drawn").EnumerateObject().Count());
        // The fixture's device-C synced 150 with no video: 84 more than its newcomer packet explains.
        Assert.Equal(["¥719.62", "1", "1", "2", "record"], result.GetProperty("cards").EnumerateArray().Select(c => c.GetString()!));
        // The flagged amount is the tampered device's jump, 566.00 - 66.00 = 500.00. Its ledger
        // then holds three rows: the login and the two syncs.
        Assert.Equal(["tampered-device", "¥500.00"], result.GetProperty("flag").EnumerateArray().Select(c => c.GetString()!));
        Assert.Equal(3, result.GetProperty("ledgerRows").GetInt32());
        Assert.Contains("¥66.00 → ¥566.00", result.GetProperty("flaggedRow").GetString());
        Assert.True(new FileInfo(screenshot).Length > 20_000);
    }

    // An honest player whose packet a verified video explains, and one who synced 500 yuan more than he earned.
    private static async Task LoadMoneyAsync(TestServer server, RewardCallSigner network)
    {
        var honest = await server.LoggedInAsync("honest-device");
        // This second login of the same device is made to read the user id, which the signed
        // reward call must carry.
        var user = (await honest.LoginAsync("honest-device")).Data.GetProperty("user_id").GetInt64();
        using var http = new HttpClient();
        var call = network.Query(RewardCallSigner.Fields(user, "rv_levelpass", "browser-transaction"), server.Clock.GetUtcNow());
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseUri, "ads/verify?" + call))).StatusCode);
        Assert.True((await honest.SyncAsync("0.01")).Ok);
        // Two videos by the client's count; the network verified one.
        for (var i = 0; i < 2; i++) Assert.True((await honest.IncrementAsync("cache_current_day_ad_count")).Ok);
        var tampered = await server.LoggedInAsync("tampered-device");
        // 66.00 is the newcomer packet, which needs no video, so only the next 500.00 stays
        // unexplained.
        Assert.True((await tampered.SyncAsync("66.00")).Ok);
        Assert.True((await tampered.SyncAsync("566.00")).Ok);
        var honestToo = await server.LoggedInAsync("honest-too");
        Assert.True((await honestToo.SyncAsync("0.11")).Ok);
        // A rise is flagged only once its grace period is over. Moving the test clock one second
        // past it, after the last sync, makes the flag due without real waiting.
        server.Clock.Advance(server.Options.MoneyGrace + TimeSpan.FromSeconds(1));
    }
}
