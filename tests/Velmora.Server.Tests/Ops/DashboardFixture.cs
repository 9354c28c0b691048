using Velmora.Server.Tests.Support;
using static Velmora.Server.Tests.Support.CollectorClient;

namespace Velmora.Server.Tests.Ops;

/// <summary>
/// Three devices over two days, small enough to count by hand. Day 0 (2025-02-27): A and B start; A passes levels
/// 1 and 2 and fails 3, B passes 1 and fails 2 twice; each watches a video. Day 1: A comes back, fails and then passes
/// 3 and sees an interstitial; C starts and passes 1. Videos and revenue also reach the attribution side, which must
/// not count. Three players hold 0, 3.50 and 150 yuan.
/// </summary>
public static class DashboardFixture
{
    public static readonly DateTimeOffset Day0 = new(2025, 2, 27, 10, 0, 0, TimeSpan.FromHours(8));
    public static readonly DateTimeOffset Day1 = Day0.AddDays(1);

    public static async Task LoadAsync(TestServer server)
    {
        var collector = new CollectorClient(server);
        var t = 0;
        DateTimeOffset At(DateTimeOffset day) => day.AddMinutes(t++);
        await collector.SendOkAsync(
        [
            Event("track", "level_pass", "device-A", new { level = 1 }, At(Day0)),
            Event("track", "level_pass", "device-A", new { level = 2 }, At(Day0)),
            Event("track", "level_fail", "device-A", new { level = 3 }, At(Day0)),
            Event("track", "ad_rv_show", "device-A", new { ad_rv_show = "rv_levelpass" }, At(Day0)),
            Event("track", "zelvo_ilrd", "device-A", new { publisher_revenue = 0.0125m, currency = "USD" }, At(Day0)),
            Event("track", "level_pass", "device-B", new { level = 1 }, At(Day0)),
            Event("track", "level_fail", "device-B", new { level = 2 }, At(Day0)),
            Event("track", "level_fail", "device-B", new { level = 2 }, At(Day0)),
            Event("track", "ad_rv_show", "device-B", new { ad_rv_show = "rv_pig" }, At(Day0)),
            Event("user_add", "", "device-B", new { ad_count_rv = 1 }, At(Day0)),
        ]);
        await collector.SendOkAsync(
        [
            Event("attribution", "ad_rv_show", "device-A", new { ad_rv_show = "rv_levelpass" }, At(Day0)),
            Event("attribution", "zelvo_ilrd", "device-A", new { publisher_revenue = "0.0125" }, At(Day0)),
        ], sdk: "attribution");
        await collector.SendOkAsync(
        [
            Event("track", "level_fail", "device-A", new { level = 3 }, At(Day1)),
            Event("track", "level_pass", "device-A", new { level = 3 }, At(Day1)),
            Event("track", "ad_inter_show", "device-A", null, At(Day1)),
            Event("track", "zelvo_ilrd", "device-A", new { publisher_revenue = 0.002m }, At(Day1)),
            Event("track", "level_pass", "device-C", new { level = 1, Dollar_number = 1.5m }, At(Day1)),
        ]);
        foreach (var (device, money) in new[] { ("device-A", "0"), ("device-B", "3.50"), ("device-C", "150") })
        {
            var player = await server.LoggedInAsync(device);
            Assert.True((await player.SyncAsync(money)).Ok);
        }
    }
}
