/*
 * Drives the puzzle page in a running main scene and checks what the player sees against what is
 * saved. A test sets the saved record and the piece counts through RewardWorld, then opens the
 * panel, since opening already runs the check that can use up a picture. It then reads the panel's
 * nodes and the saved values. The check turns one copy of pieces 1 to 6 into days taken off
 * targetTime and moves speedPage on by one. Tests that open the page again go through Close first,
 * because the completed-picture window has to be dismissed before the page.
 */
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// The puzzle page: the cells and their video buttons, the collection row, and the page check that exchanges a
/// complete picture for days off the withdrawal requirement. The shipped boost list gives 7, 5 and 3 days.
/// </summary>
public sealed class PuzzleTests : IDisposable
{
    readonly RewardWorld world = new();

    public PuzzleTests() => world.Play.Start(level: 1);

    public void Dispose() => world.Dispose();

    Panel_Puzzle Open() => world.Open<Panel_Puzzle>(PanelName.Panel_Puzzle);

    /// <summary>Closes the page as a player does: the completed-picture window first, when it shows.</summary>
    void Close(Panel_Puzzle panel)
    {
        if (WindowShown(panel)) world.Tap(panel, "Btn_get_day");
        world.Tap(panel, "Btn_Close");
        world.Host.Step();
        Assert.False(world.IsOpen(PanelName.Panel_Puzzle));
    }

    /// <summary>
    /// Sorted by the cell's own index, so list position n holds piece n + 1: cells[3] is piece 4
    /// and cells[5] is piece 6. Inactive nodes are included so that hidden cells still count.
    /// </summary>
    static List<PuzzleCenter> Cells(PanelBase panel) => panel.skin.GetComponentsInChildren<PuzzleCenter>(includeInactive: true).OrderBy(c => c.index).ToList();

    static bool WindowShown(PanelBase panel) => panel.skin.FindDeep("GetPuzzle")!.ActiveSelf;

    static string TextOf(PanelBase panel, string name) => panel.skin.SeachTrs<Text>(name)!.text;

    /// <summary>
    /// The days are targetTime minus loginTime, and the text must match the page's markup character
    /// for character.
    /// </summary>
    static string DaysTip(int days, int money) =>
        $"<color=#FFF514>您还有<color=#93ff4b> {days} </color>天可提<color=#93ff4b> {money} </color>元</color>";

    /// <summary>
    /// The six counts are the copies held of pieces 1 to 6. With 2, 1, 0, 1, 0, 1 pieces 3 and 5
    /// are missing, but only 5 gets a video, because piece 3 is outside the 4 to 6 range. With 0,
    /// 3, 1, 0, 0, 0 piece 1 is missing, so no video shows at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, new int[0])]
    [InlineData(new[] { 1, 0, 0, 0, 0, 0 }, new int[0])]
    [InlineData(new[] { 0, 3, 1, 0, 0, 0 }, new int[0])]
    [InlineData(new[] { 1, 1, 0, 0, 0, 0 }, new[] { 4, 5, 6 })]
    [InlineData(new[] { 2, 1, 0, 1, 0, 1 }, new[] { 5 })]
    [InlineData(new[] { 1, 1, 1, 1, 1, 0 }, new[] { 6 })]
    public void Pieces_4_to_6_offer_a_video_only_once_1_and_2_are_held_and_only_while_missing(int[] held, int[] videos)
    {
        world.Hold(held);
        var cells = Cells(Open());
        Assert.Equal(Enumerable.Range(1, 6), cells.Select(c => c.index));
        Assert.Equal(videos, cells.Where(c => c.Node.Find("video")!.ActiveSelf).Select(c => c.index));
        Assert.Equal(held.Select(n => n > 0), cells.Select(c => c.GetComponent<Toggle>()!.isOn));
        // The flag follows pieces 1 and 2 alone, whether or not a later piece is still missing.
        Assert.Equal(held[0] > 0 && held[1] > 0, cells[0].needShowVideo);
    }

    [Fact]
    public void The_collection_row_lights_the_pieces_held_with_their_copies()
    {
        world.Hold(3, 0, 1, 0, 0, 2);
        var row = Open().skin.GetComponentsInChildren<AllPuzzle>(includeInactive: true).OrderBy(c => c.index).ToList();
        Assert.Equal([true, false, true, false, false, true], row.Select(c => c.Node.GetComponentInChildren<Toggle>(includeInactive: true)!.isOn));
        // The count badge is hidden for a piece not held, yet its text is still written as x0,
        // which the next assertion relies on.
        Assert.Equal([true, false, true, false, false, true], row.Select(c => c.Node.Find("Num")!.ActiveSelf));
        Assert.Equal(["x3", "x0", "x1", "x0", "x0", "x2"], row.Select(c => c.Node.Find("Num/Text")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void Six_pieces_held_at_opening_show_the_days_and_take_them_off_once()
    {
        // Page 0 is worth 7 days, so targetTime goes from 60 to 53, and with 4 active days the tip
        // reads 53 - 4 = 49.
        world.Change(info => (info.targetTime, info.loginTime) = (60, 4));
        world.Hold(1, 1, 1, 1, 1, 1);
        var panel = Open();
        Assert.True(WindowShown(panel));
        Assert.Equal("7天", TextOf(panel, "win_num"));
        Assert.Equal(53, world.Info.targetTime);
        Assert.Equal(1, world.Info.speedPage);
        Assert.Equal([0, 0, 0, 0, 0, 0], world.Held);
        Assert.Equal(DaysTip(49, 100), TextOf(panel, "time_tip"));
        // The cells show the next, empty picture.
        Assert.All(Cells(panel), c => Assert.False(c.GetComponent<Toggle>()!.isOn));

        world.Tap(panel, "Btn_get_day");
        Assert.False(WindowShown(panel));
        Close(panel);

        // Opening again runs the check again. The pieces were used up the first time, so nothing
        // more comes off.
        panel = Open();
        Assert.False(WindowShown(panel));
        Assert.Equal(53, world.Info.targetTime);
        Assert.Equal(1, world.Info.speedPage);
    }

    [Fact]
    public void Two_copies_of_every_piece_complete_two_pictures_on_two_checks()
    {
        // One check uses a single copy of each piece even when a second full set is held: the
        // counts go 2, 1, 0 and the requirement 60, 53, 48.
        world.Change(info => info.targetTime = 60);
        world.Hold(2, 2, 2, 2, 2, 2);
        var panel = Open();
        Assert.Equal("7天", TextOf(panel, "win_num"));
        Assert.Equal((53, 1), (world.Info.targetTime, world.Info.speedPage));
        Assert.Equal([1, 1, 1, 1, 1, 1], world.Held);
        Close(panel);

        panel = Open();
        Assert.True(WindowShown(panel));
        Assert.Equal("5天", TextOf(panel, "win_num"));
        Assert.Equal((48, 2), (world.Info.targetTime, world.Info.speedPage));
        Assert.Equal([0, 0, 0, 0, 0, 0], world.Held);
        Close(panel);

        Assert.False(WindowShown(Open()));
        Assert.Equal((48, 2), (world.Info.targetTime, world.Info.speedPage));
    }

    /// <summary>
    /// speedPage is a zero-based position in the boost list, so 0, 1 and 2 give 7, 5 and 3 days. In
    /// the last row 3 - 3 reaches exactly 0, which starts again at 60.
    /// </summary>
    [Theory]
    [InlineData(5, 40, "3天", 37)]   // past the end of the three-entry list the last entry repeats
    [InlineData(1, 5, "5天", 60)]    // brought to exactly 0, the requirement starts again at 60
    [InlineData(0, 3, "7天", 1)]     // a picture worth more than is left leaves one day
    [InlineData(0, 0, "7天", 53)]    // a requirement not yet set is read as 60 before the days come off
    [InlineData(2, 3, "3天", 60)]
    public void A_complete_picture_takes_its_page_days_off_the_requirement(int speedPage, int targetTime, string shown, int after)
    {
        world.Change(info => (info.speedPage, info.targetTime) = (speedPage, targetTime));
        world.Hold(1, 1, 1, 1, 1, 1);
        var panel = Open();
        Assert.Equal(shown, TextOf(panel, "win_num"));
        Assert.Equal(after, world.Info.targetTime);
        // The page number keeps counting past the end of the list, so 5 becomes 6 although the
        // days stay at 3.
        Assert.Equal(speedPage + 1, world.Info.speedPage);
    }

    [Fact]
    public void An_unset_requirement_is_stored_as_60_when_the_page_is_checked()
    {
        world.Change(info => info.targetTime = 0);
        var panel = Open();
        Assert.False(WindowShown(panel));
        Assert.Equal(60, world.Info.targetTime);
        Assert.Equal(DaysTip(60, 100), TextOf(panel, "time_tip"));
    }

    [Fact]
    public void The_days_text_goes_negative_when_the_active_days_pass_the_requirement()
    {
        // 30 - 35 is shown as -5: the difference is not clamped at zero.
        world.Change(info => (info.targetTime, info.loginTime, info.targetMoney) = (30, 35, 300));
        Assert.Equal(DaysTip(-5, 300), TextOf(Open(), "time_tip"));
    }

    [Fact]
    public void The_page_checks_again_on_its_message_until_it_closes()
    {
        world.Change(info => info.targetTime = 60);
        var panel = Open();
        // The pieces arrive while the page is already open, so only the message can trigger the
        // check that finds them.
        world.Hold(1, 1, 1, 1, 1, 1);
        MsgDispatcher.SendMsg(null, EventConst.EVENT_REFRESH_PUZZLE_MAIN, []);
        Assert.True(WindowShown(panel));
        Assert.Equal(53, world.Info.targetTime);
        Close(panel);

        // A full set is held again with the page closed. Were the panel still registered for the
        // message, page 1 would take 5 more days and leave 48.
        world.Hold(1, 1, 1, 1, 1, 1);
        MsgDispatcher.SendMsg(null, EventConst.EVENT_REFRESH_PUZZLE_MAIN, []);
        Assert.Equal(53, world.Info.targetTime);
    }

    [Fact]
    public void The_main_scene_speed_up_button_opens_the_page_and_clears_its_red_dot()
    {
        world.Tap(world.Play.Scene.skin.FindDeep("Btn_Speed")!);
        Assert.True(world.IsOpen(PanelName.Panel_Puzzle));
        Assert.Contains(world.Messages, m => m.Name == EventConst.EVENT_SPEED_POINT && m.Params is [false]);
    }

    [Fact]
    public void A_cell_video_adds_its_piece_lights_it_and_the_last_piece_completes_the_picture()
    {
        // The ads have to be in the scene before a cell's video is tapped, because the piece is
        // granted only through the video that CloseAd ends.
        world.AddAds();
        world.Change(info => info.targetTime = 60);
        world.Hold(1, 1, 0, 0, 0, 0);
        var panel = Open();
        var cells = Cells(panel);
        world.Tap(cells[3].Node.Find("video")!);
        world.CloseAd();
        Assert.Equal([1, 1, 0, 1, 0, 0], world.Held);
        Assert.True(cells[3].GetComponent<Toggle>()!.isOn);
        Assert.Equal([5, 6], cells.Where(c => c.Node.Find("video")!.ActiveSelf).Select(c => c.index));
        Assert.Contains(world.Play.Dots, d => d.Operation == "sendEvent" && d.Name == "rv_puzzle_split" && d.Type == DottingType.Tga);
        Assert.False(WindowShown(panel));

        // Changing the counts directly does not redraw the cells, so the refresh message follows.
        // Piece 6 is left missing to keep the picture incomplete until its video is watched.
        world.Hold(1, 1, 1, 1, 1, 0);
        MsgDispatcher.SendMsg(null, EventConst.EVENT_REFRESH_PUZZLE, []);
        world.Tap(cells[5].Node.Find("video")!);
        world.CloseAd();
        // No main refresh message is sent by the test here: the piece gained from the video is
        // enough to run the check, which takes 60 down to 53 and empties the cells.
        Assert.True(WindowShown(panel));
        Assert.Equal(53, world.Info.targetTime);
        Assert.Equal([0, 0, 0, 0, 0, 0], world.Held);
        Assert.All(cells, c => Assert.False(c.GetComponent<Toggle>()!.isOn));
    }
}
