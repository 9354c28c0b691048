/*
 * Opens one real panel at a time over level 1, with the player's state set up first, and saves a
 * picture whose colour count shows that something was drawn. Open builds the world and shows the
 * panel, Save and Variety measure the frame, and some tests also check which nodes of the panel
 * are active. The panel, money and puzzle state is reached through static members, so a test that
 * needs two worlds disposes of the first before it opens the second.
 */
using FrameWork;
using StbImageSharp;

namespace Velmora.Acceptance.Tests.MainScene;

/// <summary>The puzzle, piggy-bank, speed-up, withdrawal, settings and help windows drawn over the main scene under Xvfb.</summary>
[Collection("Display")]
public sealed class PanelScreenshotTests
{
    static readonly string Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "velmora-panel-shots")).FullName;

    /// <summary>
    /// Reads the saved PNG back as RGBA whatever the file holds, so Variety can step four bytes a
    /// pixel.
    /// </summary>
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
                // Rows lie one after another at four bytes a pixel. The key keeps the top four
                // bits of red, green and blue, so slight shading does not raise the count, and a
                // frame of one colour gives 1.
                int i = (y * image.Width + x) * 4;
                seen.Add(image.Data[i] >> 4 << 8 | image.Data[i + 1] >> 4 << 4 | image.Data[i + 2] >> 4);
            }
        return seen.Count;
    }

    /// <summary>
    /// The order matters. MainSceneWorld registers OpenedPanel for every panel name, so the real
    /// type has to be registered after it. The prepare action needs the world's Config and data
    /// folder, and runs before ShowPanel so that the panel opens on the prepared state. The caller
    /// owns the world returned and disposes of it.
    /// </summary>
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
        // The block ends this world before the next Open, so 42.5 and the second case's 128.88
        // never meet in one game.
        using (var below = Open(PanelName.Panel_WithDraw, typeof(Panel_WithDraw), () => DataManager.setMoney(42.5m, false)))
        {
            Assert.False(PanelMgr.Instance.panels[PanelName.Panel_WithDraw].skin.FindDeep("WithdrawalConditions")!.ActiveSelf);
            Assert.True(Variety(Save(below, "withdraw_hidden")) > 60);
        }
        using var reached = Open(PanelName.Panel_WithDraw, typeof(Panel_WithDraw), () =>
        {
            DataManager.setMoney(128.88m, false);
            // The second case differs in the day's ad count as well as in the money, so the
            // conditions are seen with some progress made.
            HttpDataManager.setCurrentDayAdCountWithDraw(4, false);
        });
        Assert.True(PanelMgr.Instance.panels[PanelName.Panel_WithDraw].skin.FindDeep("WithdrawalConditions")!.ActiveSelf);
        Assert.True(Variety(Save(reached, "withdraw_shown")) > 60);
    }

    /// <summary>
    /// Sets the number of copies held of each piece by position and leaves pieces past the end of
    /// the list as they were. The saved game must already have a puzzle list at least as long as
    /// the arguments.
    /// </summary>
    static void Hold(params int[] copies)
    {
        var info = HttpDataManager.GetGameInfo();
        for (int i = 0; i < copies.Length; i++) info.totalPuzzle![i].num = copies[i];
        HttpDataManager.saveGameInfo(info, false);
    }

    [DisplayFact]
    public void The_puzzle_page_with_some_pieces_and_the_video_buttons()
    {
        using var world = Open(PanelName.Panel_Puzzle, typeof(Panel_Puzzle), () => Hold(2, 1, 0, 1, 0, 0));
        var cells = PanelMgr.Instance.panels[PanelName.Panel_Puzzle].skin.GetComponentsInChildren<PuzzleCenter>();
        // Pieces 3, 5 and 6 are missing, yet only 5 and 6 are expected to offer the video: the
        // third cell is empty and shows no button.
        Assert.Equal([false, false, false, false, true, true], cells.Select(c => c.Node.Find("video")!.ActiveSelf));
        Assert.True(Variety(Save(world, "puzzle")) > 60);
    }

    [DisplayFact]
    public void The_completed_picture()
    {
        // One copy of each piece is enough to complete the picture; the spare copy of the last one
        // must not get in the way.
        using var world = Open(PanelName.Panel_Puzzle, typeof(Panel_Puzzle), () => Hold(1, 1, 1, 1, 1, 2));
        Assert.True(PanelMgr.Instance.panels[PanelName.Panel_Puzzle].skin.FindDeep("GetPuzzle")!.ActiveSelf);
        Assert.True(Variety(Save(world, "puzzle_complete")) > 60);
    }

    [DisplayFact]
    public void The_piggy_bank_and_the_speed_up_page()
    {
        using (var pig = Open(PanelName.Panel_PigWin, typeof(Panel_PigWin)))
        {
            // With the 0.2 seconds run in Open, the picture is taken 3.3 seconds after the panel
            // was shown.
            pig.Host.RunSeconds(3.1f);
            Assert.True(Variety(Save(pig, "piggy")) > 60);
        }
        using var speed = Open(PanelName.Panel_Speed, typeof(Panel_Speed));
        Assert.True(Variety(Save(speed, "speed")) > 60);
    }
}
