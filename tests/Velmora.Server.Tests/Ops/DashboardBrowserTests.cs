using System.Diagnostics;
using System.Text.Json;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Ops;

/// <summary>A fact that runs only where Debian's Chromium and the npm packages of the dashboard are installed
/// (the velmora script installs both); elsewhere it is skipped and says why.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Chromium = "/usr/bin/chromium";

    public BrowserFactAttribute()
    {
        if (!File.Exists(Chromium)) Skip = $"no {Chromium}: the dashboard's browser test needs Debian's chromium package (./velmora test installs it)";
        else if (DashboardBrowserTests.NodeModules is null)
            Skip = "no playwright-core in src/Velmora.Server/Ops/node_modules: run ./velmora test (it runs npm ci there)";
    }
}

/// <summary>The dashboard in a real headless browser, over the small fixture.</summary>
public sealed class DashboardBrowserTests(SqliteBackend backend) : IClassFixture<SqliteBackend>
{
    public static string? Repo { get; } = FindRepo();

    public static string? NodeModules =>
        Repo is { } repo && Path.Combine(repo, "src", "Velmora.Server", "Ops", "node_modules") is var folder
        && Directory.Exists(Path.Combine(folder, "playwright-core")) ? folder : null;

    [BrowserFact]
    public async Task After_login_every_chart_draws_and_the_newest_events_are_listed()
    {
        using var network = new RewardCallSigner("browser-key");
        await using var server = await TestServer.StartAsync(backend, o =>
            o.AdNetworkKeys = new Dictionary<string, string> { [network.KeyId] = network.PublicKey });
        await DashboardFixture.LoadAsync(server);
        await LoadMoneyAsync(server, network);
        var results = Path.Combine(Repo!, ".test-results");
        Directory.CreateDirectory(results);
        var screenshot = Path.Combine(results, "ops-dashboard.png");
        var moneyShot = Path.Combine(results, "ops-money.png");

        var start = new ProcessStartInfo("node", [Path.Combine(Repo!, "tests", "Velmora.Server.Tests", "Ops", "dashboard-check.cjs"),
            server.BaseUri.ToString(), TestKeys.OpsToken, screenshot, moneyShot])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["NODE_PATH"] = NodeModules! },
        };
        using var node = Process.Start(start)!;
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        await node.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(node.ExitCode == 0, await errors);
        var result = JsonDocument.Parse(await output).RootElement;

        Assert.Equal(401, result.GetProperty("dataWithoutLogin").GetInt32());
        Assert.Equal("/ops/login", result.GetProperty("pageWithoutLogin").GetString());
        Assert.Equal("That token is not right.", result.GetProperty("wrongToken").GetString());
        Assert.Equal("/ops/", result.GetProperty("afterLogin").GetString());
        Assert.Empty(result.GetProperty("errors").EnumerateArray());
        Assert.Equal("", result.GetProperty("notice").GetString());
        foreach (var chart in result.GetProperty("drawn").EnumerateObject())
            Assert.True(chart.Value.GetInt32() > 5_000, $"{chart.Name} drew {chart.Value} pixels");
        Assert.Equal(6, result.GetProperty("drawn").EnumerateObject().Count());
        Assert.Equal(["0", "33.3 %", "2", "1", "$0.0145", "3"], result.GetProperty("cards").EnumerateArray().Select(c => c.GetString()!));
        Assert.Equal(17, result.GetProperty("rows").GetInt32());
        Assert.Contains("level_pass", result.GetProperty("firstRow").GetString());
        Assert.True(new FileInfo(screenshot).Length > 20_000);

        // The Money page: its charts, the flagged device with its unexplained amount, and that device's ledger.
        var money = result.GetProperty("money");
        foreach (var chart in money.GetProperty("drawn").EnumerateObject())
            Assert.True(chart.Value.GetInt32() > 3_000, $"{chart.Name} drew {chart.Value} pixels");
        Assert.Equal(3, money.GetProperty("drawn").EnumerateObject().Count());
        // The fixture's device-C synced 150 with no video: 84 more than its newcomer packet explains.
        Assert.Equal(["¥719.62", "1", "1", "2", "record"], money.GetProperty("cards").EnumerateArray().Select(c => c.GetString()!));
        Assert.Equal(["tampered-device", "¥500.00"], money.GetProperty("flag").EnumerateArray().Select(c => c.GetString()!));
        Assert.Equal(3, money.GetProperty("ledgerRows").GetInt32());
        Assert.Contains("¥66.00 → ¥566.00", money.GetProperty("flaggedRow").GetString());
        Assert.True(new FileInfo(moneyShot).Length > 20_000);
    }

    // An honest player whose packet a verified video explains, and one who synced 500 yuan more than he earned.
    private static async Task LoadMoneyAsync(TestServer server, RewardCallSigner network)
    {
        var honest = await server.LoggedInAsync("honest-device");
        var user = (await honest.LoginAsync("honest-device")).Data.GetProperty("user_id").GetInt64();
        using var http = new HttpClient();
        var call = network.Query(RewardCallSigner.Fields(user, "rv_levelpass", "browser-transaction"), server.Clock.GetUtcNow());
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseUri, "ads/verify?" + call))).StatusCode);
        Assert.True((await honest.SyncAsync("0.01")).Ok);
        // Two videos started by the client's count; the network verified one.
        for (var i = 0; i < 2; i++) Assert.True((await honest.IncrementAsync("cache_current_day_ad_count")).Ok);
        var tampered = await server.LoggedInAsync("tampered-device");
        Assert.True((await tampered.SyncAsync("66.00")).Ok);
        Assert.True((await tampered.SyncAsync("566.00")).Ok);
        var honestToo = await server.LoggedInAsync("honest-too");
        Assert.True((await honestToo.SyncAsync("0.11")).Ok);
        server.Clock.Advance(server.Options.MoneyGrace + TimeSpan.FromSeconds(1));
    }

    private static string? FindRepo()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_REPO") is { Length: > 0 } repo) return repo;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        return null;
    }
}
