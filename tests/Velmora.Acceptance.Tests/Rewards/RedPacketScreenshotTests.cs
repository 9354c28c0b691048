/*
 * Drives the red-packet panel through taps and timed runs in a headless main scene, saves pictures
 * and checks a few of their pixels by colour. A packet goes through Open, Save, OpenThePacket and
 * Save again, while the rain test taps nothing and only lets time pass. Each case has its own
 * world, disposed at its end. Sample points are a node's screen point plus an offset in picture
 * pixels, so they follow the layout but not a change of picture size.
 */
using System.Numerics;
using FrameWork;
using StbImageSharp;
using Velmora.Acceptance.Tests.MainScene;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

namespace Velmora.Acceptance.Tests.Rewards;

/// <summary>
/// The red-packet panel drawn under Xvfb over level 1: each kind closed and opened, the rain's countdown, its bags in
/// the air and its result. The pictures go to $TMPDIR/velmora-red-shots/.
/// </summary>
[Collection("Display")]
public sealed class RedPacketScreenshotTests
{
    static readonly string Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "velmora-red-shots")).FullName;

    /// <summary>
    /// A null kind shows the panel with no arguments, any other value as its single argument. The
    /// manager nodes and the view type are set up before ShowPanel, and one frame runs before the
    /// panel is handed out. The caller owns the world and must dispose it.
    /// </summary>
    static (MainSceneWorld World, Panel_Red Panel) Open(int? kind)
    {
        var world = new MainSceneWorld(1);
        new Node("ThreadManager").AddComponent<ThreadManager>();
        new Node("AdManager").AddComponent<AdManager>();
        ViewTypes.Use(nameof(PanelName.Panel_Red), typeof(Panel_Red));
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Red, kind is { } k ? [k] : []);
        world.Host.Step();
        return (world, (Panel_Red)PanelMgr.Instance.panels[PanelName.Panel_Red]);
    }

    /// <summary>Steps frames, letting the ad network's thread answer between them.</summary>
    static void Until(MainSceneWorld world, Func<bool> condition, float seconds)
    {
        var ads = AdNetwork.Of(world.Runtime);
        // The limit counts frames, not clock time: 4 seconds allow at most 240 steps. The
        // condition is tested again after the loop, so one that comes true on the last step still
        // passes.
        for (int frame = 0; frame < seconds * 60 && !condition(); frame++)
        {
            ads.WaitForCallbacks();
            world.Host.Step();
        }
        Assert.True(condition());
    }

    /// <summary>Taps the open button; a paid packet's video is watched to its end and closed.</summary>
    static void OpenThePacket(MainSceneWorld world, Panel_Red panel)
    {
        // The ad has to be ready before the tap, because the video then gets only a second to show
        // its close button.
        Until(world, () => AdManager.Instance!.mRewardAd?.isAdReady() == true, 4);
        world.Tap(Canvas.ScreenPointOf(panel.skin.FindDeep("Btn_lock_open")!));
        if (panel.typeRed == Panel_Red.TYPE_NEW_USER) return;
        var ads = AdNetwork.Of(world.Runtime);
        // With no ad showing this compares null with true, which is false, so the wait goes on.
        Until(world, () => ads.Showing?.CloseButton.ActiveInHierarchy == true, 1);
        world.Tap(Canvas.ScreenPointOf(ads.Showing!.CloseButton));
        Until(world, () => panel.mReward is not null, 1);
    }

    static ImageResult Save(MainSceneWorld world, string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        world.Host.SaveScreenshot(path);
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    static (int R, int G, int B) Pixel(ImageResult image, Vector2 at)
    {
        // Four bytes to a pixel, rows from the top, fractions cut off: in a picture 540 wide,
        // (10.7, 2.2) gives (2 * 540 + 10) * 4 = 4360.
        int i = ((int)at.Y * image.Width + (int)at.X) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }


    /// <summary>
    /// Red must lead both other channels by more than 80: (200, 60, 50) passes, (200, 130, 50)
    /// fails because 200 is not above 210.
    /// </summary>
    static void AssertRed(ImageResult image, Vector2 at, string what)
    {
        var (r, g, b) = Pixel(image, at);
        Assert.True(r > 150 && r > g + 80 && r > b + 80, $"{what} is ({r}, {g}, {b}), not red");
    }

    /// <summary>The envelope's paper by kind: red for the level-pass and newcomer packets, deep crimson for the big one, purple for the super one.</summary>
    static void AssertPaper(ImageResult image, Vector2 at, int kind)
    {
        var (r, g, b) = Pixel(image, at);
        bool ok = kind switch
        {
            Panel_Red.TYPE_RED_BIG => r is > 100 and < 200 && r > g + 80 && r > b + 60,
            Panel_Red.TYPE_RED_SUPER => b > g + 80 && r > g + 40 && b > 100,
            _ => r > 150 && r > g + 80 && r > b + 80,
        };
        Assert.True(ok, $"the envelope of kind {kind} is ({r}, {g}, {b})");
    }

    static void AssertGold(ImageResult image, Vector2 at, string what)
    {
        var (r, g, b) = Pixel(image, at);
        Assert.True(r > 200 && g > 140 && b < 140, $"{what} is ({r}, {g}, {b}), not gold");
    }

    [DisplayFact]
    public void Each_closed_packet_is_an_envelope_in_its_own_paper_with_a_gold_open_button_and_opened_shows_its_amount()
    {
        // Kind 4 is the rain, which has no envelope to open and is covered by the test below.
        foreach (int kind in new[] { 1, 2, 3, 5 }) ClosedAndOpened(kind);
    }

    static void ClosedAndOpened(int kind)
    {
        var (world, panel) = Open(kind);
        using (world)
        {
            world.Host.RunSeconds(3.2f);
            var closed = Save(world, $"kind{kind}_closed");
            var packet = panel.skin.FindDeep("lock_red")!.Find("Packet")!;
            AssertPaper(closed, Canvas.ScreenPointOf(packet) + new Vector2(-120, 150), kind);
            AssertGold(closed, Canvas.ScreenPointOf(panel.skin.FindDeep("Btn_lock_open")!) + new Vector2(0, 45), "the open button");

            OpenThePacket(world, panel);
            world.Host.RunSeconds(0.8f);
            var opened = Save(world, $"kind{kind}_opened");
            Assert.True(panel.skin.FindDeep("open_red")!.ActiveInHierarchy);
            AssertGold(opened, Canvas.ScreenPointOf(panel.skin.FindDeep("Btn_open_close")!) + new Vector2(-100, 0), "the collect button");
        }
    }

    [DisplayFact]
    public void The_rain_counts_down_rains_bags_and_shows_its_result()
    {
        var (world, panel) = Open(4);
        using (world)
        {
            world.Host.RunSeconds(0.5f);
            var countdown = Save(world, "rain_countdown");
            AssertRed(countdown, Canvas.ScreenPointOf(panel.skin.FindDeep("TimeDrop")!) + new Vector2(-56, 0), "the countdown medal");

            // The countdown picture was taken at 0.5 s, so this one falls at about 7 s and the
            // result at about 16.7 s after opening.
            world.Host.RunSeconds(2.5f + 4f);
            Save(world, "rain_bags");
            var rain = panel.skin.FindDeep("rain_drop")!;
            Assert.True(rain.Children.Count(c => c.Name.StartsWith("rain_Item") && c.ActiveInHierarchy) >= 8);

            world.Host.RunSeconds(6.5f + 3.2f);
            var result = Save(world, "rain_result");
            Assert.True(panel.skin.FindDeep("rain_open")!.ActiveInHierarchy);
            AssertGold(result, Canvas.ScreenPointOf(panel.skin.FindDeep("Btn_ran_open")!) + new Vector2(120, 0), "the claim button");
        }
    }
}
