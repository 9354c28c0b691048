/*
 * Plays one short session through the game and then checks what it left on the server side.
 * GameFlow drives the taps and waits, the two SDK queues are flushed, and the test polls the
 * server's SQLite file until the expected events of both services are there in order. The property
 * checks run on the list from the last poll, so they must come after that wait. The dashboard is
 * read last over HTTP, first without a login and then with one, because its counts come from the
 * session just played.
 */
using System.Net;
using System.Text.Json.Nodes;
using FrameWork;
using Microsoft.Data.Sqlite;
using Velmora.Acceptance.Tests.Rewards;

namespace Velmora.Acceptance.Tests.Analytics;

/// <summary>
/// A session played as a new player (newcomer packet, level 1 won by the bot, its packet paid after a test-mode
/// video) leaves its catalogue events, in order and with their properties, in the embedded server's collector, and
/// the operator dashboard counts them.
/// </summary>
public sealed class AnalyticsFlowTests : IDisposable
{
    readonly GameFlow flow = new("analytics");

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Looks the panel up again at each use, so a wait sees it appear and close; null means no red
    /// packet is open.
    /// </summary>
    static Panel_Red? RedPacket => (Panel_Red?)GameFlow.Open(PanelName.Panel_Red);

    sealed record Stored(string Sdk, string Type, string Name, JsonObject Properties);

    /// <summary>
    /// Reads the whole events table afresh on each call. The connection is read-only because the
    /// running server owns the file, and unpooled so that its handle is released on dispose.
    /// Sorting by time and then seq settles events that carry the same time.
    /// </summary>
    List<Stored> Collected()
    {
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(flow.Runtime.DataDirectory, "server.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT sdk, type, name, properties FROM events ORDER BY time, seq";
        using var reader = command.ExecuteReader();
        var list = new List<Stored>();
        while (reader.Read())
            list.Add(new Stored(reader.GetString(0), reader.GetString(1), reader.GetString(2), JsonNode.Parse(reader.GetString(3))!.AsObject()));
        return list;
    }

    /// <summary>
    /// The or belongs to the pattern, so this reads as the given sdk and a type of track or
    /// attribution. Profile rows such as user_add are left out and cannot disturb the order check.
    /// </summary>
    static List<string> Names(IEnumerable<Stored> events, string sdk) =>
        events.Where(e => e.Sdk == sdk && e.Type is "track" or "attribution").Select(e => e.Name).ToList();

    // The events the session must have sent, in this order, each service on its own.
    static readonly string[] AnalyticsOrder = ["app_start", "start", "login", "level_pass", "ad_rv_show", "zelvo_ilrd", "rv_levelpass"];
    static readonly string[] AttributionOrder = ["first_open_app", "login", "ad_rv_show", "zelvo_ilrd", "redcash_rv_show"];

    /// <summary>
    /// Checks for a subsequence, not equality: other names may stand between the expected ones.
    /// With names app_start, Reg, start and expected app_start, start, at goes 1, 1, 2 and the
    /// result is true. A missing or late name leaves at short of the length.
    /// </summary>
    static bool InOrder(List<string> names, string[] expected)
    {
        int at = 0;
        foreach (var name in names)
            if (at < expected.Length && name == expected[at]) at++;
        return at == expected.Length;
    }

    [Fact]
    public async Task A_played_session_reaches_the_collector_in_order_with_its_properties_and_the_dashboard_counts_it()
    {
        await using var game = await flow.Start();
        flow.Until(() => SceneMgr.Instance.current is Scene_Main, "the main scene");
        flow.Until(() => RedPacket is not null, "the newcomer packet");
        // The newcomer packet has to be opened and closed first, since the next wait takes any
        // open red packet as the one for the level.
        flow.Tap(RedPacket!, "Btn_lock_open");
        flow.Tap(RedPacket!, "Btn_open_close");
        flow.Until(() => RedPacket is null, "the newcomer packet to close");

        flow.WinTheLevel(() => RedPacket is not null);
        // The packet's button leads to a video, so the tap waits until one is loaded.
        flow.Until(() => AdManager.Instance?.hasRewardAd() == true, "a rewarded video to load", 10);
        flow.Tap(RedPacket!, "Btn_lock_open");
        flow.CloseTheAd();
        flow.Until(() => RedPacket?.mReward is not null, "the packet to open", 10);

        // Sends what both queues hold now; arrival in the database still takes time, hence the
        // polling below with its limit of 30.
        DotManager.Instance.Analytics!.Flush();
        DotManager.Instance.Attribution!.Delivery!.Flush();
        List<Stored> events = [];
        flow.Until(() =>
        {
            events = Collected();
            return InOrder(Names(events, "analytics"), AnalyticsOrder) && InOrder(Names(events, "attribution"), AttributionOrder);
        }, "the session's events in the collector", 30);

        var analytics = events.Where(e => e.Sdk == "analytics").ToList();
        Assert.Contains(analytics, e => e.Name == "Reg");
        var pass = analytics.First(e => e.Name == "level_pass");
        Assert.Equal(1, (int)pass.Properties["level"]!);
        // Super properties ride on every analytics event: the level, the channel, the balance and the login's uid.
        Assert.Equal("toutiao", (string)pass.Properties["channel_id"]!);
        // The balance at the moment of level_pass is still the newcomer packet's 66, because the
        // level's own packet is paid after the video.
        Assert.Equal(66m, (decimal)pass.Properties["Dollar_number"]!);
        Assert.True((int)pass.Properties["uid"]! > 0);
        Assert.Equal("rv_levelpass", (string)analytics.First(e => e.Name == "ad_rv_show").Properties["ad_rv_show"]!);
        var revenue = analytics.First(e => e.Name == "zelvo_ilrd").Properties;
        Assert.True((decimal)revenue["publisher_revenue"]! > 0);
        Assert.Equal((decimal)revenue["publisher_revenue"]!, (decimal)revenue["af_revenue"]!);
        // These two are profile updates, so they are looked up in the full list by type and not by
        // event name.
        Assert.Contains(events, e => e.Type == "user_add" && e.Properties.ContainsKey("ad_count_rv"));
        Assert.Contains(events, e => e.Type == "user_set_once" && e.Properties.ContainsKey("account_id"));

        // The dashboard, behind its login, counts the level passed and the video.
        var token = File.ReadAllText(Path.Combine(flow.Runtime.DataDirectory, "ops_token")).Trim();
        // The cookie container carries the login's cookie to the later dashboard request; the
        // first request must come before the login to prove the 401.
        using var http = new System.Net.Http.HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = game.ServerUri };
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("ops/api/dashboard")).StatusCode);
        var login = await http.PostAsync("ops/login", new FormUrlEncodedContent([new("token", token)]));
        Assert.True(login.IsSuccessStatusCode, $"login answered {(int)login.StatusCode}");
        var dashboard = JsonNode.Parse(await http.GetStringAsync("ops/api/dashboard"))!;
        var levelOne = dashboard["funnel"]!.AsArray().Single(l => (int)l!["level"]! == 1)!;
        Assert.Equal((1L, 1L), ((long)levelOne["reached"]!, (long)levelOne["passed"]!));
        // Sums over the rows of this placement, so the check holds however many rows the count is
        // spread over.
        Assert.Equal(1L, dashboard["rewarded"]!.AsArray().Where(r => (string)r!["placement"]! == "rv_levelpass").Sum(r => (long)r!["count"]!));
        Assert.Equal(1L, (long)dashboard["headline"]!["active_today"]!);
    }
}
