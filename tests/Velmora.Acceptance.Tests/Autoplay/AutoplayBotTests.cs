/*
 * Tests the bot against the running game, stepped by hand without a window. The first test lets
 * the bot win a level and then clicks as a person would, which must stop it for good; the second
 * sets up a late state of the game and watches which panels open and what is paid. The remaining
 * tests need no running game: they check how options are parsed and how a replay file is prepared.
 * Game state such as the balance and the level sits in static managers, so the asserts read it
 * there.
 */
using System.Numerics;
using FrameWork;
using Microsoft.Data.Sqlite;
using Velmora.App;
using Velmora.App.Autoplay;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

namespace Velmora.Acceptance.Tests.Autoplay;

/// <summary>The bot in the whole game (embedded server, test-mode ads): its badge, a person taking over, the options.</summary>
public sealed class AutoplayBotTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-autoplay-test-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed; emptying
        // the pools first lets the folder be deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The pattern is false both when no such node exists and when the node or one of its parents
    /// is inactive.
    /// </summary>
    static bool BadgeShown(Runtime runtime) => runtime.Scene.Find("AutoplayBadge") is { ActiveInHierarchy: true };

    [Fact]
    public async Task The_bot_plays_under_its_badge_until_a_person_clicks()
    {
        var options = AppOptions.Parse(["--skip-permission", "--ads", "test", "--autoplay", "--data", Path.Combine(root, "data")]);
        // The fixed seed makes the random draws repeatable from run to run.
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = options.DataDirectory, Seed = 3, QuietLog = true });
        await using var game = await GameStart.StartAsync(host.Runtime, options);
        var session = PlaySession.Start(host.Runtime, options, null)!;
        var bot = session.Bot!;
        // The bot takes the newcomer packet and plays the first level on its own.
        for (int i = 0; i < 60 * 120 && bot.LevelsPlayed < 1; i++)
        {
            host.Step();
            Thread.Yield();
        }
        Assert.Equal(1, bot.LevelsPlayed);
        Assert.True(bot.Playing);
        Assert.True(BadgeShown(host.Runtime));
        Assert.True(DataManager.getCurrentMoney() > 66m, "the level's packet was not paid");

        // A click of the person's own hands control back: the badge goes and nothing more is tapped.
        host.Click(new Vector2(20, 500));
        Assert.False(bot.Playing);
        host.Step(3);
        Assert.False(BadgeShown(host.Runtime));
        // Listens from here on, after the person's click, so that click's own press is not
        // counted. Over the next 600 steps the list must stay empty.
        var pressesAfter = new List<PointerEvent>();
        host.Runtime.Input.FrameTaken += events => pressesAfter.AddRange(events.Where(e => e.Action == PointerAction.Press));
        host.Step(60 * 10);
        Assert.Empty(pressesAfter);
        Assert.Equal(1, bot.LevelsPlayed);
    }

    [Fact]
    public async Task At_the_withdrawal_target_the_bot_opens_and_pays_the_speed_up_page_and_the_piggy_bank()
    {
        using var flow = new Velmora.Acceptance.Tests.Rewards.GameFlow("autoplay-target");
        await using var game = await flow.Start();
        var bot = new AutoplayBot(flow.Runtime, null);
        // The set-up below would be disturbed by the newcomer packet, so this waits until it is
        // paid and closed and a level is loaded.
        flow.Until(() => bot.LevelsPlayed == 0 && SceneMgr.Instance.current is Scene_Main { m_LevelObj: not null } && !Velmora.Acceptance.Tests.Rewards.GameFlow.AnyPanelOpen
            && DataManager.getCurrentMoney() > 0, "the bot to take the newcomer packet");
        var flights = new List<object[]>();
        // Records the argument array of each flight message; the asserts below read the kind at
        // index 0 and another value at index 2.
        MsgDispatcher.RegisterMsg(new Listener(), EventConst.FLY_EFFECT, p => flights.Add(p));
        var opened = new HashSet<string>();
        // Looks at the open panels at the start of each frame, because the bot may close a panel
        // long before the test looks again.
        flow.Runtime.FrameStarting += () =>
        {
            foreach (var panel in PanelMgr.Instance.panels.Values.Where(p => p.IsAlive())) opened.Add(panel.type.ToString());
        };
        // Days of play later the player stands at the target at level 8: the cycle's speed-up page, then the bonus level.
        DataManager.setMoney(100m, false);
        MsgDispatcher.SendMsg(null, EventConst.REFRESH_CYCLE, []);
        Config.Instance!.CurrentLevel = 8;
        MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, [true]);

        // Level 10 is reached once 8 and 9 are done; waiting for closed panels as well makes sure
        // the rewards have been dealt with.
        flow.Until(() => Config.Instance!.CurrentLevel == 10 && !Velmora.Acceptance.Tests.Rewards.GameFlow.AnyPanelOpen, "the bot to play levels 8 and 9", 240);
        Assert.True(bot.Playing);
        Assert.Contains("Panel_Speed", opened);
        Assert.Contains("Panel_PigWin", opened);
        // Paid, not given up: the page's fragment (kind 2) and the piggy bank's money and fragment (kind 3).
        Assert.Contains(flights, f => (int)f[0] == 2 && (int)f[2] == 1);
        // Exactly one flight of kind 3 may occur, so a piggy bank paid twice fails here.
        var pig = Assert.Single(flights, f => (int)f[0] == 3);
        Assert.Equal(2, (int)pig[2]);
        Assert.True(DataManager.getCurrentMoney() > 100m, "the piggy bank's money was not paid");
        Assert.Equal(2, HttpDataManager.getPuzzleFromEventLineAd());
    }

    /// <summary>
    /// Has no behaviour of its own; RegisterMsg needs a receiver to tie the callback to.
    /// </summary>
    sealed class Listener : IMsgReceiver;

    [Theory]
    [InlineData("--levels 0", "--levels takes a whole number above 0")]
    [InlineData("--levels x", "--levels takes a whole number above 0")]
    [InlineData("--minutes -1", "--minutes takes a number of minutes above 0")]
    [InlineData("--record a.json --replay b.json", "--record and --replay cannot go together")]
    [InlineData("--replay b.json --autoplay", "--autoplay cannot go with it")]
    public void Bad_options_say_what_is_wrong(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_recording_keeps_a_seed_and_a_replay_that_is_not_a_recording_is_refused()
    {
        // Without --seed a recording gets a seed from Parse, since a replay needs the same one; a
        // given seed is kept as it is.
        Assert.NotNull(AppOptions.Parse(["--record", "a.json"]).Seed);
        Assert.Equal(7, AppOptions.Parse(["--record", "a.json", "--seed", "7"]).Seed);
        var file = Path.Combine(root, "not-a-session.json");
        // Valid JSON with an unknown version and text that is no JSON at all must both end in the
        // same InvalidDataException.
        File.WriteAllText(file, "{\"version\": 99}");
        Assert.Throws<InvalidDataException>(() => PlaySession.Prepare(AppOptions.Parse(["--replay", file])));
        File.WriteAllText(file, "this is not json");
        Assert.Throws<InvalidDataException>(() => PlaySession.Prepare(AppOptions.Parse(["--replay", file])));
    }
}
