using FrameWork;
using StbImageSharp;

namespace Velmora.Acceptance.Tests.MainScene;

/// <summary>The puzzle, piggy-bank, speed-up, withdrawal, settings and help windows drawn over the main scene under Xvfb.</summary>
[Collection("Display")]
public sealed class PanelScreenshotTests
{
    static readonly string Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "velmora-panel-shots")).FullName;

    static ImageResult Save(MainSceneWorld world, string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        world.Host.SaveScreenshot(path);
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Distinct colours in a grid of samples: a blank or one-colour frame has very few.</summary>
    static int Variety(ImageResult image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 16)
            for (int x = 0; x < image.Width; x += 16)
            {
                int i = (y * image.Width + x) * 4;
                seen.Add(image.Data[i] >> 4 << 8 | image.Data[i + 1] >> 4 << 4 | image.Data[i + 2] >> 4);
            }
        return seen.Count;
    }

    static MainSceneWorld Open(PanelName panel, Type type, Action? prepare = null)
    {
        var world = new MainSceneWorld(1);
        ViewTypes.Use(panel.ToString(), type);
        prepare?.Invoke();
        world.Host.RunSeconds(0.3f);
        PanelMgr.Instance.ShowPanel(panel, []);
        world.Host.RunSeconds(0.2f);
        Assert.True(PanelMgr.Instance.isShowPanel(panel));
        return world;
    }

    [DisplayFact]
    public void The_settings_window()
    {
        // Vibration off, so both looks of a switch are in the picture.
        using var world = Open(PanelName.Panel_Setting, typeof(Panel_Setting), () => Config.Instance!.isShock = false);
        Assert.True(Variety(Save(world, "settings")) > 60);
    }

    [DisplayFact]
    public void The_help_window()
    {
        using var world = Open(PanelName.Panel_Help, typeof(Panel_Help));
        Assert.True(Variety(Save(world, "help")) > 60);
    }

    [DisplayFact]
    public void The_withdrawal_window_below_the_target_and_with_its_conditions()
    {
        using (var below = Open(PanelName.Panel_WithDraw, typeof(Panel_WithDraw), () => DataManager.setMoney(42.5m, false)))
        {
            Assert.False(PanelMgr.Instance.panels[PanelName.Panel_WithDraw].skin.FindDeep("WithdrawalConditions")!.ActiveSelf);
            Assert.True(Variety(Save(below, "withdraw_hidden")) > 60);
        }
        using var reached = Open(PanelName.Panel_WithDraw, typeof(Panel_WithDraw), () =>
        {
            DataManager.setMoney(128.88m, false);
            HttpDataManager.setCurrentDayAdCountWithDraw(4, false);
        });
        Assert.True(PanelMgr.Instance.panels[PanelName.Panel_WithDraw].skin.FindDeep("WithdrawalConditions")!.ActiveSelf);
        Assert.True(Variety(Save(reached, "withdraw_shown")) > 60);
    }
}
