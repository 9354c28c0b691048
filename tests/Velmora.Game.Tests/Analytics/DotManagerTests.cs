/*
 * Checks what DotManager sends and to which of its two services, analytics and attribution. Tests
 * read either the deliveries waiting in each service or the Calls list that DotManager keeps.
 * DotManager is a shared instance, so each test connects it to its own world's data directory and
 * disconnects it afterwards.
 */
using Velmora.Sdk.Ads;

namespace Velmora.Game.Tests.Analytics;

public sealed class DotManagerTests : IDisposable
{
    readonly PlayerWorld world = new();

    public DotManagerTests() => DotManager.Instance.Connect(null, world.Runtime.DataDirectory);

    /// <summary>
    /// Disconnects first, because the services were connected to a directory that belongs to the
    /// world.
    /// </summary>
    public void Dispose()
    {
        DotManager.Instance.Disconnect();
        world.Dispose();
    }

    static long Analytics => DotManager.Instance.Analytics!.Delivery.Pending;
    /// <summary>
    /// Attribution may have no Delivery yet; that counts as nothing pending.
    /// </summary>
    static long Attribution => DotManager.Instance.Attribution!.Delivery?.Pending ?? 0;

    /// <summary>
    /// None means no restriction, so the event goes to both services, while a value outside the
    /// enum reaches neither.
    /// </summary>
    [Theory]
    [InlineData(DottingType.None, 1, 1)]
    [InlineData(DottingType.Af, 0, 1)]
    [InlineData(DottingType.Tga, 1, 0)]
    [InlineData((DottingType)7, 0, 0)]
    public void Each_routing_reaches_its_services(DottingType type, int analytics, int attribution)
    {
        DotManager.Instance.Attribution!.Init("dev-key", "app", null);
        DotManager.Instance.Attribution.Start();
        DotManager.Instance.sendEvent("login", type);
        // Polls for up to 5 seconds, so the counts need not be final when sendEvent returns.
        Assert.True(SpinWait.SpinUntil(() => Analytics == analytics && Attribution == attribution, TimeSpan.FromSeconds(5)),
            $"analytics {Analytics}, attribution {Attribution}");
    }

    [Fact]
    public void Super_properties_come_in_their_order_with_level_1_before_the_game_info_and_no_empty_media_source()
    {
        // The exact list also proves that MediaSource is left out while none is stored; it appears
        // after saveMediaSource below.
        var names = DotManager.SuperProperties().Select(p => p.Key).ToList();
        Assert.Equal(["distinct_id", "device_id", "app_version", "os_version", "regtime_new", "latest_logintime", "Dollar_number",
            "CurrentLevel_number", "channel_id", "is_newbie", "day_age", "daily_rv", "history_rv", "uid"], names);
        var props = DotManager.SuperProperties().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(1, props["CurrentLevel_number"]);
        Assert.Equal(0, props["uid"]);
        Assert.Equal(DotManager.Instance.Analytics!.DistinctId, props["distinct_id"]);

        DataManager.saveMediaSource("tiktok_ads");
        Assert.Equal("tiktok_ads", DotManager.SuperProperties().Single(p => p.Key == "MediaSource").Value);
    }

    [Fact]
    public void Ad_revenue_goes_to_both_services_as_zelvo_ilrd_with_the_impression_in_decimal()
    {
        var info = new ImpressionInfo("rv-1", "RewardedVideo", "USD", 0.0123, 3, "np-9", "exact", "src-2", 4, "imp-1", 7);
        DotManager.Instance.sendILRD(info);
        var call = Assert.Single(DotManager.Instance.Calls);
        Assert.Equal(("sendEvent", "zelvo_ilrd", DottingType.None), (call.Operation, call.Name, call.Type));
        var props = (Dictionary<string, object>)call.Value!;
        // The double 0.0123 must arrive as the decimal 0.0123, without binary rounding digits.
        Assert.Equal(0.0123m, props["publisher_revenue"]);
        Assert.Equal(props["publisher_revenue"], props["af_revenue"]);
        Assert.Equal(4, props["adgroup_priority"]);
        Assert.Equal("", props["adunit_name"]);
        Assert.Equal(15, props.Count);
    }

    [Theory]
    [InlineData("""{"media_source":"tiktok_ads","af_status":"Non-organic"}""", "tiktok_ads")]
    [InlineData("""{"af_status":"Organic"}""", "")]
    [InlineData("not json", "")]
    public void Install_data_with_a_media_source_sets_it_once_and_stores_it(string json, string stored)
    {
        // Missing media source and unreadable JSON end alike: nothing is stored, no UserSetOnce
        // call is made and no exception escapes.
        AttributionObject.onInstallData(json);
        Assert.Equal(stored, DataManager.getMediaSource());
        var once = DotManager.Instance.Calls.Where(c => c.Operation == "UserSetOnce" && c.Name == "User_MediaSource").ToList();
        Assert.Equal(stored.Length > 0 ? 1 : 0, once.Count);
    }
}
