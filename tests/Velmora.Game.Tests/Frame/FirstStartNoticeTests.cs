using System.Numerics;
using FrameWork;
using Velmora.Engine.Platform;

/// <summary>On a first start the notice of what the game keeps comes before anything is stored or sent.</summary>
public sealed class FirstStartNoticeTests : IDisposable
{
    readonly FrameWorld world = new();
    readonly DesktopHost host;

    public FirstStartNoticeTests()
    {
        host = new DesktopHost(world.Runtime);
        HostActivity.Install(world.Runtime, host);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Before_the_notice_is_acknowledged_nothing_is_stored_or_sent_and_a_tap_on_the_start_button_does_nothing()
    {
        world.AddConfigAndMain();
        // Taps where the loading screen's start button sits, for three seconds.
        var start = world.ScreenOf(new Vector2(0, -960 + 525));
        for (int frame = 0; frame < 180; frame++)
        {
            if (frame % 20 == 10) world.Host.Click(start);
            world.Host.Step();
        }
        Assert.NotNull(host.NoticeNode);
        // The loading screen shows behind the notice, its bar still and its start button out of reach.
        var loading = Assert.IsType<Scene_Loading>(world.Scenes.current);
        Assert.Equal(0, loading.m_Value);
        Assert.False(loading.isNetSuccess);
        Assert.False(world.Runtime.Preferences.HasKey("key_register_time"));
        Assert.False(world.Runtime.Preferences.HasKey(DesktopHost.AcknowledgedKey));

        host.NoticeNode!.GetComponent<Notice>()!.Close();
        world.Host.Step();
        Assert.Same(loading, world.Scenes.current);
        Assert.True(loading.m_Value > 0);
        Assert.True(world.Runtime.Preferences.HasKey("key_register_time"));
        Assert.Equal(1, world.Runtime.Preferences.GetInt(DesktopHost.AcknowledgedKey));
        // The end of the loading bar asks again: acknowledged once, the game goes on without a second notice.
        Assert.True(world.Host.RunUntil(() => world.Scenes.current is Scene_Main, 600));
        Assert.Null(host.NoticeNode);
    }

    [Fact]
    public void A_later_start_shows_no_notice_and_loads_at_once()
    {
        world.Runtime.Preferences.SetInt(DesktopHost.AcknowledgedKey, 1);
        world.AddConfigAndMain();
        world.Host.Step();
        Assert.Null(host.NoticeNode);
        Assert.IsType<Scene_Loading>(world.Scenes.current);
    }
}
