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

    static ImageResult Save(MainSceneWorld world, string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        world.Host.SaveScreenshot(path);
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    static Color Pixel(ImageResult image, Runtime runtime, System.Numerics.Vector2 canvas)
    {
        var at = Velmora.Engine.Ui.Canvas.ScreenPointOf(runtime, canvas);
        int i = ((int)at.Y * image.Width + (int)at.X) * 4;
        return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2], 255);
    }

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
        weights[sector] = 100;
        config.Turntable_Weight = new TurnTableWeight { weights = weights.Select(w => new WeightItem { weight = w }).ToList() };
        HttpDataManager.saveTurnTableConfig(config);
        DataManager.setMoney(money, false);
        MsgDispatcher.SendMsg(null, "event_refresh_main_money", []);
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

    [DisplayFact]
    public void The_lose_card_and_the_countdown()
    {
        using var world = WheelWorld(sector: 0);
        world.Host.RunSeconds(0.5f);
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Lose, []);
        world.Host.RunSeconds(0.3f);
        Save(world, "lose");
        PanelMgr.Instance.HidePanel(PanelName.Panel_Lose);
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Time, []);
        world.Host.RunSeconds(2.3f);
        Save(world, "time");
        Assert.Equal("3", PanelMgr.Instance.panels[PanelName.Panel_Time].skin.FindDeep("Time")!.GetComponent<Velmora.Engine.Ui.Text>()!.text);
    }
}
