/*
 * Checks by pixels that each real panel is drawn over level 1. A test calls Open, which builds a
 * world, pictures the bare scene and then shows the panel; AssertDrawnOverScene takes a second
 * picture and compares the two. State a panel depends on goes into Open's prepare callback, which
 * runs after the world exists and before the panel is shown. The caller disposes the returned
 * world. Panels are reached through the static PanelMgr.Instance, so a test needing two worlds
 * disposes the first before opening the second.
 */
using System.Numerics;
using FrameWork;
using StbImageSharp;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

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
        // Forcing four channels fixes the layout at four bytes a pixel, which the index arithmetic
        // in AssertDrawnOverScene relies on.
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>
    /// Asserts that the open panel is drawn: inside the rectangle its shown parts cover, over a third of the samples
    /// differ from the scene shot just before it opened, dimmed as the panel's mask alone would dim it (a panel whose
    /// parts are not drawn differs in none; the see-through rays keep the piggy bank's share near 40%).
    /// </summary>
    static void AssertDrawnOverScene(MainSceneWorld world, PanelName name, ImageResult without, string shot)
    {
        var panel = PanelMgr.Instance.panels[name];
        var with = Save(world, shot);
        var (left, top, right, bottom) = ScreenRectOf(world.Runtime, panel, with);
        // The share of the scene's brightness left under the mask: with alpha 0.5, a channel of
        // 200 is expected at 100, and only a departure from that counts as the panel's own
        // drawing.
        float kept = 1 - panel.alpha;
        int samples = 0, drawn = 0;
        // Samples every eighth pixel both ways, so 1000 samples stand for about 64,000 pixels. An
        // empty or inverted rectangle gives no samples and fails the first assertion below.
        for (int y = top; y < bottom; y += 8)
            for (int x = left; x < right; x += 8)
            {
                // The offset is computed from the second picture's width but used in both, so the
                // two must have the same size.
                int i = (y * with.Width + x) * 4, difference = 0;
                for (int c = 0; c < 3; c++) difference += Math.Abs(with.Data[i + c] - (int)(without.Data[i + c] * kept));
                samples++;
                // The sum runs over red, green and blue, so 48 is an average of 16 a channel;
                // exactly 48 does not count.
                if (difference > 48) drawn++;
            }
        Assert.True(samples > 1000, $"{shot}: the panel covers only {samples} samples");
        Assert.True(drawn > samples / 3, $"{shot}: {drawn} of {samples} samples in the panel differ from the dimmed scene");
    }

    /// <summary>The screen pixels the skin's shown parts cover, clipped to the picture.</summary>
    static (int Left, int Top, int Right, int Bottom) ScreenRectOf(Runtime runtime, PanelBase panel, ImageResult image)
    {
        // Only the skin's direct children are measured, not their descendants. If none is active
        // with a rect, Min throws on the empty list.
        var corners = panel.skin.Children.Where(c => c.ActiveSelf && c.Rect is not null)
            .SelectMany(c => c.Rect!.WorldCorners()).Select(p => Canvas.ScreenPointOf(runtime, new Vector2(p.X, p.Y))).ToList();
        // Clipping keeps the pixel index inside the image: a corner at -50 becomes 0, and right
        // and bottom are exclusive, so they may equal the width and height.
        return ((int)Math.Max(0, corners.Min(p => p.X)), (int)Math.Max(0, corners.Min(p => p.Y)),
            (int)Math.Min(image.Width, corners.Max(p => p.X)), (int)Math.Min(image.Height, corners.Max(p => p.Y)));
    }

    /// <summary>Opens the panel over level 1 and gives the scene shot just before it opened.</summary>
    static MainSceneWorld Open(PanelName panel, Type type, out ImageResult without, Action? prepare = null)
    {
        var world = new MainSceneWorld(1);
        // Must follow the world's constructor, which registers OpenedPanel for every panel name
        // and would replace the real type.
        ViewTypes.Use(panel.ToString(), type);
        prepare?.Invoke();
        world.Host.RunSeconds(0.3f);
        // Both withdrawal openings use this same file name; the comparison works on the image
        // already read into memory.
        without = Save(world, panel + "_without");
        PanelMgr.Instance.ShowPanel(panel, []);
        // The scene runs on too, so whatever moves in it between the pictures also counts as a
        // difference.
        world.Host.RunSeconds(0.2f);
        Assert.True(PanelMgr.Instance.isShowPanel(panel));
        return world;
    }

    [DisplayFact]
    public void The_settings_window()
    {
        // Vibration off, so both looks of a switch are in the picture.
        using var world = Open(PanelName.Panel_Setting, typeof(Panel_Setting), out var without, () => Config.Instance!.isShock = false);
        AssertDrawnOverScene(world, PanelName.Panel_Setting, without, "settings");
    }

    [DisplayFact]
    public void The_help_window()
    {
        using var world = Open(PanelName.Panel_Help, typeof(Panel_Help), out var without);
        AssertDrawnOverScene(world, PanelName.Panel_Help, without, "help");
    }

    [DisplayFact]
    public void The_withdrawal_window_below_the_target_and_with_its_conditions()
    {
        using (var below = Open(PanelName.Panel_WithDraw, typeof(Panel_WithDraw), out var withoutBelow, () => DataManager.setMoney(42.5m, false)))
        {
            Assert.False(PanelMgr.Instance.panels[PanelName.Panel_WithDraw].skin.FindDeep("WithdrawalConditions")!.ActiveSelf);
            AssertDrawnOverScene(below, PanelName.Panel_WithDraw, withoutBelow, "withdraw_hidden");
        }
        using var reached = Open(PanelName.Panel_WithDraw, typeof(Panel_WithDraw), out var withoutReached, () =>
        {
            DataManager.setMoney(128.88m, false);
            HttpDataManager.setCurrentDayAdCountWithDraw(4, false);
        });
        Assert.True(PanelMgr.Instance.panels[PanelName.Panel_WithDraw].skin.FindDeep("WithdrawalConditions")!.ActiveSelf);
        AssertDrawnOverScene(reached, PanelName.Panel_WithDraw, withoutReached, "withdraw_shown");
    }

    static void Hold(params int[] copies)
    {
        var info = HttpDataManager.GetGameInfo();
        // Counts are set by position from the first piece; pieces beyond the given counts keep
        // theirs.
        for (int i = 0; i < copies.Length; i++) info.totalPuzzle![i].num = copies[i];
        HttpDataManager.saveGameInfo(info, false);
    }

    [DisplayFact]
    public void The_puzzle_page_with_some_pieces_and_the_video_buttons()
    {
        using var world = Open(PanelName.Panel_Puzzle, typeof(Panel_Puzzle), out var without, () => Hold(2, 1, 0, 1, 0, 0));
        var cells = PanelMgr.Instance.panels[PanelName.Panel_Puzzle].skin.GetComponentsInChildren<PuzzleCenter>();
        // Three counts are zero but only two cells offer a video, so lacking a piece is not enough
        // to show the button.
        Assert.Equal([false, false, false, false, true, true], cells.Select(c => c.Node.Find("video")!.ActiveSelf));
        AssertDrawnOverScene(world, PanelName.Panel_Puzzle, without, "puzzle");
    }

    [DisplayFact]
    public void The_completed_picture()
    {
        using var world = Open(PanelName.Panel_Puzzle, typeof(Panel_Puzzle), out var without, () => Hold(1, 1, 1, 1, 1, 2));
        Assert.True(PanelMgr.Instance.panels[PanelName.Panel_Puzzle].skin.FindDeep("GetPuzzle")!.ActiveSelf);
        AssertDrawnOverScene(world, PanelName.Panel_Puzzle, without, "puzzle_complete");
    }

    [DisplayFact]
    public void The_piggy_bank_and_the_speed_up_page()
    {
        using (var pig = Open(PanelName.Panel_PigWin, typeof(Panel_PigWin), out var withoutPig))
        {
            // With the 0.2 seconds in Open, the picture is taken 3.3 seconds after the panel is
            // shown.
            pig.Host.RunSeconds(3.1f);
            AssertDrawnOverScene(pig, PanelName.Panel_PigWin, withoutPig, "piggy");
        }
        using var speed = Open(PanelName.Panel_Speed, typeof(Panel_Speed), out var withoutSpeed);
        AssertDrawnOverScene(speed, PanelName.Panel_Speed, withoutSpeed, "speed");
    }
}
