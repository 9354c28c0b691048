/*
 * Runs the operator site in headless Chromium through a Node script and asserts on the JSON the
 * script prints. BrowserFactAttribute decides whether such a test can run here, using the
 * repository and package folders that DashboardBrowserTests finds. Each test starts a server,
 * loads DashboardFixture and calls RunCheckAsync, which passes the server's address and token to
 * the script and returns its result. ConfigBrowserTests uses the same runner with another script.
 */
using System.Diagnostics;
using System.Text.Json;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Ops;

/// <summary>A fact that runs only where Debian's Chromium and the npm packages of the dashboard are installed
/// (the velmora script installs both); elsewhere it is skipped and says why.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// Setting Skip is what makes xUnit pass over the test and report the reason. Chromium is
    /// looked for first, so a machine that lacks both is told only about Chromium.
    /// </summary>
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
    /// <summary>
    /// Worked out once, when the class is first used; null when no repository is found. The Repo!
    /// in the tests relies on BrowserFact having skipped them in that case, since NodeModules is
    /// then null too.
    /// </summary>
    public static string? Repo { get; } = FindRepo();

    /// <summary>
    /// The "is var folder" part matches whatever the path is and only gives it a name. What decides
    /// is the playwright-core folder inside it, so a node_modules without that package gives null
    /// and the tests are skipped.
    /// </summary>
    public static string? NodeModules =>
        Repo is { } repo && Path.Combine(repo, "src", "Velmora.Server", "Ops", "node_modules") is var folder
        && Directory.Exists(Path.Combine(folder, "playwright-core")) ? folder : null;

    [BrowserFact]
    public async Task After_login_every_chart_draws_with_its_tooltip_and_the_newest_events_are_listed()
    {
        await using var server = await TestServer.StartAsync(backend);
        await DashboardFixture.LoadAsync(server);
        var result = await RunCheckAsync(server, "ops-dashboard");
        var screenshot = Path.Combine(Repo!, ".test-results", "ops-dashboard");

        Assert.Equal(401, result.GetProperty("dataWithoutLogin").GetInt32());
        Assert.Equal("/ops/login", result.GetProperty("pageWithoutLogin").GetString());
        Assert.Equal("That token is not right.", result.GetProperty("wrongToken").GetString());
        Assert.Equal("/ops/", result.GetProperty("afterLogin").GetString());
        Assert.Empty(result.GetProperty("errors").EnumerateArray());
        Assert.Equal("", result.GetProperty("notice").GetString());
        foreach (var chart in result.GetProperty("drawn").EnumerateObject())
            Assert.True(chart.Value.GetInt32() > 5_000, $"{chart.Name} drew {chart.Value} pixels");
        // The loop above passes on an empty object, so the number of charts is checked as well.
        Assert.Equal(6, result.GetProperty("drawn").EnumerateObject().Count());
        // Counted by hand from the fixture: 33.3 % is device A, the one of three devices that came
        // back the next day, and $0.0145 is 0.0125 + 0.002, without the attribution copy of the
        // first amount.
        Assert.Equal(["0", "33.3 %", "2", "1", "$0.0145", "3"], result.GetProperty("cards").EnumerateArray().Select(c => c.GetString()!));
        // The fixture sends batches of 10, 2 and 5 events. The list shows all 17, including the
        // attribution events that the figures leave out.
        Assert.Equal(17, result.GetProperty("rows").GetInt32());
        // The newest event comes first, and the last one the fixture sends is device C's
        // level_pass.
        Assert.Contains("level_pass", result.GetProperty("firstRow").GetString());
        Assert.True(new FileInfo(screenshot + ".png").Length > 20_000);

        // Tooltips come up, and nothing the page does breaks its content security policy.
        foreach (var chart in result.GetProperty("tooltipInk").EnumerateObject())
            Assert.True(chart.Value.GetInt32() > 200, $"{chart.Name}'s tooltip drew {chart.Value} pixels");
        Assert.Empty(result.GetProperty("violations").EnumerateArray());
        // Days and event times each say whose clock they are.
        Assert.Contains("Asia/Shanghai", result.GetProperty("zones").GetString());
        Assert.Contains("Europe/Berlin", result.GetProperty("zones").GetString());
        Assert.Contains("Europe/Berlin", result.GetProperty("timeHeader").GetString());
        Assert.Equal(0, result.GetProperty("emptyNotes").GetInt32());
        Assert.Empty(Overlaps(result.GetProperty("activeTexts"), ["retention %", "devices"], ["Active devices", "New devices", "Day-1 retention"]));
    }

    [BrowserFact]
    public async Task An_empty_dashboard_says_so_the_placements_legend_shows_every_placement_and_a_cut_event_opens_whole()
    {
        await using var server = await TestServer.StartAsync(backend);
        await DashboardFixture.LoadAsync(server);
        var result = await RunCheckAsync(server, "ops-dashboard-variants");

        Assert.Equal(Enumerable.Repeat("No data yet", 6), result.GetProperty("empty").GetProperty("notes").EnumerateArray().Select(n => n.GetString()));
        Assert.Equal("No events yet.", result.GetProperty("empty").GetProperty("rows").GetString());
        Assert.NotEqual("scroll", result.GetProperty("placements").GetProperty("legendType").GetString());
        Assert.Equal(14, result.GetProperty("placements").GetProperty("shown").GetInt32());
        Assert.Equal("Show all (7 more)", result.GetProperty("cutButton").GetString());
        Assert.Equal("/ops/login", result.GetProperty("afterSignOut").GetString());
        Assert.Equal(401, result.GetProperty("dataAfterSignOut").GetInt32());
        Assert.Contains("Dollar_number 1.5", result.GetProperty("afterShowAll").GetString());
        Assert.InRange(result.GetProperty("pageHeight").GetInt32(), 1, 3000);
        // Each of fifty big events takes a row of two lines of properties and its "Show all".
        Assert.Equal(50, result.GetProperty("bloated").GetProperty("buttons").GetInt32());
        Assert.InRange(result.GetProperty("bloated").GetProperty("height").GetInt32(), 1, 6000);
        Assert.Empty(result.GetProperty("errors").EnumerateArray());
    }

    /// <summary>Runs a browser check of the operator site (a script beside this file); its screenshots go to .test-results/NAME*.png.</summary>
    internal static async Task<JsonElement> RunCheckAsync(TestServer server, string name, string script = "dashboard-check.cjs")
    {
        var results = Path.Combine(Repo!, ".test-results");
        Directory.CreateDirectory(results);
        // The script takes its arguments by position: the server's address, the operator token and
        // the path prefix for its screenshots. NODE_PATH lets it load packages from the
        // dashboard's node_modules, which is not in a folder above the script, where Node would
        // look by itself.
        var start = new ProcessStartInfo("node", [Path.Combine(Repo!, "tests", "Velmora.Server.Tests", "Ops", script),
            server.BaseUri.ToString(), TestKeys.OpsToken, Path.Combine(results, name)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["NODE_PATH"] = NodeModules! },
        };
        using var node = Process.Start(start)!;
        // Both pipes are read from the start, before the wait for the exit. If one filled up
        // unread, node would block on writing to it and never end.
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        // A script that hangs fails the test with a TimeoutException after four minutes.
        await node.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(4));
        // The script reports failure by its exit code, and what it wrote to standard error becomes
        // the test's message.
        Assert.True(node.ExitCode == 0, await errors);
        // Standard output must be one JSON document and nothing else. Clone gives the caller an
        // element that does not depend on the JsonDocument, which is not kept.
        return JsonDocument.Parse(await output).RootElement.Clone();
    }

    // Pairs of texts drawn over each other: an axis title under a legend item, say.
    private static List<string> Overlaps(JsonElement texts, string[] titles, string[] legend)
    {
        var all = texts.EnumerateArray().Select(t => (Text: t.GetProperty("text").GetString()!, X: t.GetProperty("x").GetDouble(),
            Y: t.GetProperty("y").GetDouble(), W: t.GetProperty("width").GetDouble(), H: t.GetProperty("height").GetDouble())).ToList();
        // Each name must be found first: a text that is missing or spelled differently would
        // overlap nothing, and the check would pass without having looked.
        Assert.All(titles.Concat(legend), name => Assert.Contains(all, t => t.Text == name));
        // Two boxes overlap when each starts before the other ends, both across and down. The
        // comparisons are strict, so boxes that only touch do not count: a title at x 0 with width
        // 50 and an item at x 50 give 50 < 50, which is false.
        return [.. from a in all.Where(t => titles.Contains(t.Text)) from b in all.Where(t => legend.Contains(t.Text))
            where a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H select $"{a.Text} under {b.Text}"];
    }

    private static string? FindRepo()
    {
        // The variable wins over the search and is taken as it is; an empty one counts as not set.
        if (Environment.GetEnvironmentVariable("VELMORA_REPO") is { Length: > 0 } repo) return repo;
        // Climbs from the folder of the test binaries until a folder holds Velmora.sln. Parent is
        // null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        return null;
    }
}
