/*
 * Walks a new player through the game by taps and checks that the money agrees in the panel, the
 * client and the server's database. Both tests begin with StartAsNewPlayer, which takes the
 * newcomer packet and leaves 66 yuan on level 1; one then wins that level, the other jumps to
 * level 6 for the rain. GameFlow does the tapping, shooting and ad closing, and the small members
 * here narrow it to the red packet. Waits go through Until, because the server and the ads answer
 * in their own time.
 */
using System.Globalization;
using FrameWork;
using Microsoft.Data.Sqlite;
using Velmora.App;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Ui;

namespace Velmora.Acceptance.Tests.Rewards;

/// <summary>
/// The main loop as a new player meets it, from a fresh data folder with the embedded server and the ad network in
/// its test mode, driven by taps only: the newcomer packet, a won level, its packet paid after a video, the next
/// level; and a rain level through to its paid result.
/// </summary>
public sealed class RedPacketFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own data folder and
    /// starts as a new player.
    /// </summary>
    readonly GameFlow flow = new("redflow");

    public void Dispose() => flow.Dispose();

    HeadlessHost host => flow.Host;

    Runtime Runtime => flow.Runtime;

    /// <summary>
    /// The limit is wall-clock time, while RunSeconds counts the game's. Each pass steps one frame,
    /// so the game moves on while the test waits.
    /// </summary>
    void Until(Func<bool> condition, string what, double seconds = 30) => flow.Until(condition, what, seconds);

    /// <summary>
    /// Looked up afresh on each use and null once the packet has closed, so a test that needs the
    /// panel for longer keeps it in a local.
    /// </summary>
    static Panel_Red? RedPacket => (Panel_Red?)GameFlow.Open(PanelName.Panel_Red);

    void Tap(Node node) => flow.Tap(node);

    /// <summary>
    /// Waits up to ten seconds for the button to show, clicks it and steps one frame. A packet must
    /// be open.
    /// </summary>
    void TapOnPacket(string button) => flow.Tap(RedPacket!, button);

    Scene_Main Scene => flow.Scene;

    /// <summary>The bot shoots the level loaded now until a reward panel opens.</summary>
    void WinTheLevel() => flow.WinTheLevel(() => RedPacket is not null);

    /// <summary>The rewarded video that is showing: the player waits for it to end and closes it.</summary>
    void WatchTheVideo() => flow.CloseTheAd();

    /// <summary>
    /// Opened read-only beside the running server, and unpooled so that disposing closes the file.
    /// The scalar is the first row's cents, so 6610 reads as 66.10; with no user yet it is null,
    /// which converts to 0 and keeps a waiting Until going.
    /// </summary>
    decimal ServerBalance()
    {
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(Runtime.DataDirectory, "server.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT money_cents FROM users";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) / 100m;
    }

    /// <summary>
    /// Returns the running game, which the caller must dispose of. The newcomer packet has kind 5
    /// and pays with no video in between.
    /// </summary>
    async Task<GameStart> StartAsNewPlayer()
    {
        var game = await flow.Start();
        Until(() => SceneMgr.Instance.current is Scene_Main, "the main scene");
        Until(() => RedPacket is not null, "the newcomer packet");
        Assert.Equal([5], RedPacket!.panelArgs!);
        TapOnPacket("Btn_lock_open");
        // Checked without a wait: the money has to be there after the one frame that the tap
        // steps.
        Assert.Equal(66m, DataManager.getCurrentMoney());
        Assert.Equal("66.00元", RedPacket.skin.SeachTrs<Text>("open_reward_value")!.text);
        TapOnPacket("Btn_open_close");
        Until(() => RedPacket is null, "the newcomer packet to close");
        Until(() => Scene.m_Text_Money!.text == "66.00", "the balance to show 66.00");
        return game;
    }

    [Fact]
    public async Task A_new_player_takes_the_newcomer_packet_wins_level_one_and_is_paid_its_packet_after_a_video()
    {
        await using var game = await StartAsNewPlayer();
        Assert.Equal("Level_1", Scene.m_LevelObj!.Name);

        // Ends on a red packet, not on any panel as GameFlow does by default; if another panel
        // opened instead, the bot would run into its limit of 40 shots.
        WinTheLevel();
        var packet = RedPacket!;
        Assert.Equal([1], packet.panelArgs!);
        Assert.Equal("通关红包", packet.skin.SeachTrs<Text>("lock_red_title")!.text);
        // The tap leads to a video, so one has to be loaded first; a missing AdManager counts as
        // not ready.
        Until(() => AdManager.Instance?.hasRewardAd() == true, "a rewarded video to load", 10);
        TapOnPacket("Btn_lock_open");
        WatchTheVideo();
        Until(() => packet.mReward is not null, "the packet to open", 10);

        // The amount varies, so it is read from the packet and every other figure is checked
        // against it: 0.10 must give a balance of 66.10 and the text "0.10元".
        decimal amount = packet.mReward!.reward;
        Assert.InRange(amount, 0.01m, 1m);
        Assert.Equal(66m + amount, DataManager.getCurrentMoney());
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0:F2}元", amount), packet.skin.SeachTrs<Text>("open_reward_value")!.text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "当前余额:{0:F2}元", 66m + amount), packet.skin.SeachTrs<Text>("open_leave_money")!.text);

        TapOnPacket("Btn_open_close");
        Until(() => RedPacket is null && Scene.m_LevelObj?.Name == "Level_2", "level 2");
        // The client's money was checked at once, but the server learns of it later, so its
        // balance is polled.
        Until(() => ServerBalance() == 66m + amount, "the server's balance to be the client's");
        Until(() => Scene.m_Text_Money!.text == (66m + amount).ToString("f2", CultureInfo.InvariantCulture), "the balance display");
    }

    [Fact]
    public async Task A_rain_level_rains_and_pays_its_amount_after_a_video()
    {
        await using var game = await StartAsNewPlayer();
        // The rain follows level 6 of the first cycle: the player is put there and the level is loaded afresh.
        Config.Instance!.CurrentLevel = 6;
        // The message loads the level that CurrentLevel now names, and one frame must be enough
        // for it.
        MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, [true]);
        host.Step();
        Assert.Equal("Level_6", Scene.m_LevelObj!.Name);

        WinTheLevel();
        var packet = RedPacket!;
        Assert.Equal([4], packet.panelArgs!);
        var drop = packet.skin.FindDeep("rain_drop")!;
        Until(() => drop.ActiveInHierarchy, "the bags to fall", 5);
        host.RunSeconds(2f);
        // Interface heights run upwards from the middle of the screen, so the limit of 700 leaves
        // out bags still higher up. First throws if none has come that low after the two seconds.
        var bag = drop.Children.First(c => c.Name.StartsWith("rain_Item") && c.ActiveInHierarchy && c.Position.Y < 700);
        Tap(bag);
        host.RunSeconds(0.6f);
        // ActiveSelf, unlike ActiveInHierarchy, shows that the bag itself was switched off and not
        // just a parent.
        Assert.False(bag.ActiveSelf);

        var result = packet.skin.FindDeep("rain_open")!;
        Until(() => result.ActiveInHierarchy, "the rain's result", 15);
        // The rain settles its amount before the video, where the level packet has none until
        // after it.
        decimal amount = packet.mReward!.reward;
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0:F2}元", amount), packet.skin.SeachTrs<Text>("rain_reward")!.text);
        Until(() => AdManager.Instance?.hasRewardAd() == true, "a rewarded video to load", 10);
        TapOnPacket("Btn_ran_open");
        WatchTheVideo();
        // The rain panel closes by itself after the video, with no further button to tap. The
        // money is compared after that, since the video is what earns it.
        Until(() => RedPacket is null, "the rain panel to close", 10);
        Assert.Equal(66m + amount, DataManager.getCurrentMoney());
        Until(() => Scene.m_LevelObj?.Name == "Level_7", "level 7");
        Until(() => ServerBalance() == 66m + amount, "the server's balance to be the client's");
    }
}
