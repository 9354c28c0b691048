/*
 * Shows the wheel, lose and countdown panels in a headless main scene, saves pictures of them and
 * judges where the wheel stopped by the colour drawn under its pointer. WheelWorld must run first,
 * because it registers the panel types and stores the weights of the draw; OpenWheel then shows
 * the panel and Spin presses its button. Once the disc stops, Pixel reads a canvas point from the
 * saved picture and SliceOf turns its colour into a slice number. That number is compared with the
 * sector that was drawn, so the disc's angle, its artwork and the draw have to agree.
 */
using FrameWork;
using StbImageSharp;
using Velmora.Acceptance.Tests.MainScene;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Art;

namespace Velmora.Acceptance.Tests.Rewards;

/// <summary>
/// The wheel, lose and countdown panels drawn under Xvfb over the main scene: the wheel before a spin, mid-spin and
/// with its prize flying, the lose card and the countdown; and the slice under the pointer on screen after a spin.
/// </summary>
[Collection("Display")]
public sealed class WheelScreenshotTests
{
    static readonly string Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "velmora-wheel-shots")).FullName;

    /// <summary>Canvas point just under the pointer's tip: the disc's centre is at (0, 110), its slices reach 357 out.</summary>
    static readonly System.Numerics.Vector2 UnderTip = new(0, 110 + 326);

    /// <summary>
    /// The checks read back the same file that stays on disk, so a failing pixel can be looked up
    /// in it. A repeated name overwrites the earlier picture.
    /// </summary>
    static ImageResult Save(MainSceneWorld world, string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        world.Host.SaveScreenshot(path);
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>
    /// Takes canvas coordinates, unlike a screen point, and converts them before indexing the
    /// four-byte pixels. Alpha is set to 255 whatever the picture holds.
    /// </summary>
    static Color Pixel(ImageResult image, Runtime runtime, System.Numerics.Vector2 canvas)
    {
        var at = Velmora.Engine.Ui.Canvas.ScreenPointOf(runtime, canvas);
        int i = ((int)at.Y * image.Width + (int)at.X) * 4;
        return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2], 255);
    }

    /// <summary>
    /// Each slice is drawn in shades between a light and a deep colour, so the pixel is measured
    /// against 21 blends of each pair (k / 20 runs from 0 to 1 in steps of 0.05) and the slice with
    /// the smallest squared RGB distance wins. Some index always comes back, even for a colour that
    /// belongs to no slice, so a match means nearest, not equal.
    /// </summary>
    static int SliceOf(Color c) => Enumerable.Range(0, GameArt.WheelSectorColors.Length).MinBy(i =>
    {
        var (light, deep) = GameArt.WheelSectorColors[i];
        return Enumerable.Range(0, 21).Select(k => Color.Lerp(light, deep, k / 20f))
            .Min(m => (m.R - c.R) * (m.R - c.R) + (m.G - c.G) * (m.G - c.G) + (m.B - c.B) * (m.B - c.B));
    });

    static MainSceneWorld WheelWorld(int sector, decimal money = 150)
    {
        var world = new MainSceneWorld(1);
        foreach (var panel in new[] { typeof(Panel_Turntable), typeof(Panel_Lose), typeof(Panel_Time) }) ViewTypes.Use(panel.Name, panel);
        var config = HttpDataManager.GetTurnTableConfig();
        var weights = new int[6];
        // One sector gets the whole weight to fix the outcome of the draw: sector 2 gives 0, 0,
        // 100, 0, 0, 0.
        weights[sector] = 100;
        config.Turntable_Weight = new TurnTableWeight { weights = weights.Select(w => new WeightItem { weight = w }).ToList() };
        HttpDataManager.saveTurnTableConfig(config);
        DataManager.setMoney(money, false);
        MsgDispatcher.SendMsg(null, "event_refresh_main_money", []);
        Velmora.Engine.Platform.DeviceLanguage.Set(world.Runtime, Velmora.Engine.Platform.SystemLanguage.ChineseSimplified);
        // The loader is an enumerator, stepped here to its end without running frames, so the
        // texts for the language set above are loaded before a panel opens.
        for (var load = LanguageUtil.InitData(); load.MoveNext();) { }
        return world;
    }

    static Panel_Turntable OpenWheel(MainSceneWorld world)
    {
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Turntable, []);
        world.Host.Step();
        return (Panel_Turntable)PanelMgr.Instance.panels[PanelName.Panel_Turntable];
    }

    /// <summary>A batch of free spins as a video would give, then a press of the spin button.</summary>
    static void Spin(MainSceneWorld world, Panel_Turntable wheel)
    {
        // Spins are refilled only when none are left. The closing assert proves that the click
        // started a spin, provided the wheel was at rest before it.
        if (wheel.currentNumber <= 0) wheel.currentNumber = wheel.baseNumber;
        var button = wheel.skin.FindDeep("Btn_open")!;
        world.Host.Click(Velmora.Engine.Ui.Canvas.ScreenPointOf(button));
        world.Host.Step();
        Assert.True(wheel.isMoving);
    }

    [DisplayFact]
    public void The_wheel_before_a_spin_mid_spin_and_with_its_prize_flying()
    {
        using var world = WheelWorld(sector: 2);
        var wheel = OpenWheel(world);
        world.Host.RunSeconds(3.2f);
        Save(world, "wheel_before");
        Spin(world, wheel);
        world.Host.RunSeconds(1.2f);
        Save(world, "wheel_spinning");
        var disc = wheel.skin.FindDeep("turnable_bg")!.GetComponent<TurnTable>()!;
        // The disc stops before the prize is shown, so the flying prize needs a further 1.6 s
        // before its light is checked and pictured.
        Assert.True(world.Host.RunUntil(() => !disc.canMove, 2000));
        world.Host.RunSeconds(1.6f);
        Assert.True(wheel.skin.FindDeep("MoneyLight")!.ActiveSelf);
        Save(world, "wheel_prize");
    }

    [DisplayFact]
    public void After_spins_on_each_slice_the_pixel_under_the_pointer_is_the_drawn_sectors_colour()
    {
        for (int sector = 0; sector < 6; sector++)
        {
            // A new world for each sector, since the weights are stored when the world is built;
            // it is disposed before the next one starts.
            using var world = WheelWorld(sector);
            var wheel = OpenWheel(world);
            var disc = wheel.skin.FindDeep("turnable_bg")!.GetComponent<TurnTable>()!;
            Spin(world, wheel);
            Assert.True(world.Host.RunUntil(() => !disc.canMove, 2000));
            world.Host.Step();
            var image = Save(world, "wheel_rest_" + sector);
            var pixel = Pixel(image, world.Runtime, UnderTip);
            Assert.True(SliceOf(pixel) == sector, $"sector {sector} at rest {disc.Node.LocalEulerAngles.Z}°: {pixel.ToHex()} looks like slice {SliceOf(pixel)}");
        }
    }

    /// <summary>A canvas point on the circle the pointer's tip sweeps, <paramref name="degrees"/> round from the tip (clockwise positive).</summary>
    static System.Numerics.Vector2 BesideTip(float degrees)
    {
        // The radius is 436 - 110 = 326. At 0 degrees the result is the tip itself, (0, 436); at
        // 11 degrees it is about (62, 430), to the right and slightly lower.
        float r = UnderTip.Y - 110, a = degrees * MathF.PI / 180f;
        return new(r * MathF.Sin(a), 110 + r * MathF.Cos(a));
    }

    [DisplayFact]
    public void Over_200_spins_the_pointer_rests_a_fifth_of_a_sector_inside_the_drawn_prize_and_every_stop_shows_a_banner()
    {
        using var world = WheelWorld(sector: 0);
        // The shipped weights: every kind of stop comes up.
        var config = HttpDataManager.GetTurnTableConfig();
        // Replaces the single-sector weights from WheelWorld, and has to be saved before the wheel
        // opens.
        config.Turntable_Weight = new TurnTableWeight { weights = new[] { 15, 45, 20, 5, 10, 5 }.Select(w => new WeightItem { weight = w }).ToList() };
        HttpDataManager.saveTurnTableConfig(config);
        var wheel = OpenWheel(world);
        var disc = wheel.skin.FindDeep("turnable_bg")!.GetComponent<TurnTable>()!;
        var fly = wheel.skin.FindDeep("Fly")!;
        var words = wheel.skin.FindDeep("reward_desc")!.GetComponent<Velmora.Engine.Ui.Text>()!;
        world.Host.RunSeconds(3.2f);
        var seen = new HashSet<int>();
        // The pointer's tip is about 2° wide; a fifth of a 60° sector is 12°.
        const float Clear = 11;
        for (int spin = 0; spin < 200; spin++)
        {
            // Both counts are reset before each spin, so 200 spins in one world do not use up the
            // wheel's allowance.
            wheel.totalNum = 0;
            wheel.currentNumber = wheel.baseNumber;
            Spin(world, wheel);
            world.Host.Step();
            Assert.True(wheel.skin.FindDeep("Btn_Close")!.GetComponent<Velmora.Engine.Ui.Image>()!.color.A < 0.6f, "the close button looks ready during a spin");
            Assert.True(world.Host.RunUntil(() => !disc.canMove, 3000));
            world.Host.Step();
            // The drawn sector is found in the table by its starting angle. If none matched, the
            // index would be -1, which SliceOf never returns, and the colour check would fail.
            int drawn = disc.mTableBeans.FindIndex(b => b.minAngle == disc.mTableBean!.minAngle);
            // The first 12 spins keep a picture each; later ones share one file, so after a
            // failure it holds the spin that failed.
            var image = Save(world, spin < 12 ? "wheel_spin_" + spin : "wheel_spin_last");
            // The tip and the points 11 degrees to either side must all show the drawn slice,
            // which fails a stop too close to a sector's edge.
            foreach (float beside in new[] { 0, -Clear, Clear })
            {
                var pixel = Pixel(image, world.Runtime, BesideTip(beside));
                Assert.True(SliceOf(pixel) == drawn,
                    $"spin {spin}: {disc.mTableBean!.name} at rest {disc.Node.LocalEulerAngles.Z}°: {beside}° beside the tip {pixel.ToHex()} looks like slice {SliceOf(pixel)}");
            }
            // The stop's banner: its words on the light, for a prize and for a stop that pays nothing alike.
            Assert.True(world.Host.RunUntil(() => fly.ActiveInHierarchy && words.Node.ActiveSelf, 200), $"spin {spin}: no banner for {disc.mTableBean!.name}");
            Assert.False(string.IsNullOrWhiteSpace(words.text));
            // Add is true only for a type not met before, so each kind of stop has its banner
            // saved once.
            if (seen.Add(disc.mTableBean!.type)) Save(world, "wheel_banner_" + disc.mTableBean.type);
            // The spin must be over before the next press, or the isMoving check in Spin would
            // pass on the old one.
            Assert.True(world.Host.RunUntil(() => !wheel.isMoving, 600));
        }
        Assert.Equal(6, seen.Count);
    }

    [DisplayFact]
    public void The_lose_card_and_the_countdown()
    {
        using var world = WheelWorld(sector: 0);
        world.Host.RunSeconds(0.5f);
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Lose, []);
        world.Host.RunSeconds(0.3f);
        Save(world, "lose");
        // The lose card is hidden first so that it does not lie in the countdown's picture.
        PanelMgr.Instance.HidePanel(PanelName.Panel_Lose);
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Time, []);
        world.Host.RunSeconds(2.3f);
        Save(world, "time");
        Assert.Equal("3", PanelMgr.Instance.panels[PanelName.Panel_Time].skin.FindDeep("Time")!.GetComponent<Velmora.Engine.Ui.Text>()!.text);
    }
}
