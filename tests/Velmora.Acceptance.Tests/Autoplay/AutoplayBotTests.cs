/*
 * Drives the autoplay bot through the whole game in a headless host, and checks the option parser,
 * the soak's fault rule and the loading of recordings beside it. A bot case parses options, builds
 * the host on their data folder, starts the game and then the play session, which supplies the
 * bot. Until then steps frames by hand while the embedded server answers on other threads. Scenes,
 * panels, money and messages are read through static members of the game, so those checks concern
 * whichever game was started last.
 */
using System.Numerics;
using FrameWork;
using Microsoft.Data.Sqlite;
using Velmora.App;
using Velmora.App.Autoplay;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Acceptance.Tests.Autoplay;

/// <summary>The bot in the whole game (embedded server, test-mode ads): its badge, a person taking over, the options.</summary>
public sealed class AutoplayBotTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-autoplay-test-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep their database files open after they are closed; they are
        // let go first so that the folder can be deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A badge that is missing and one that is present but inactive both count as not shown.
    /// </summary>
    static bool BadgeShown(Runtime runtime) => runtime.Scene.Find("AutoplayBadge") is { ActiveInHierarchy: true };

    /// <summary>The whole game with the bot on a fresh data folder, started with these options.</summary>
    async Task<(HeadlessHost Host, GameStart Game, AutoplayBot Bot)> StartBot(params string[] args)
    {
        // The autoplay switch and the data folder are added here, so callers pass only the options
        // that differ. The autoplay switch is also why the bot can be taken as non-null below.
        var options = AppOptions.Parse([.. args, "--autoplay", "--data", Path.Combine(root, "data")]);
        var host = new HeadlessHost(new RuntimeOptions { DataDirectory = options.DataDirectory, Seed = 3, QuietLog = true });
        // The order matters: the host's runtime exists first, the game starts on it, and only then
        // does the session put the bot into that game. Callers dispose in reverse, the game before
        // its host.
        var game = await GameStart.StartAsync(host.Runtime, options);
        return (host, game, PlaySession.Start(host.Runtime, options, null)!.Bot!);
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, letting the server answer meanwhile. Frames run far faster
    /// than the embedded server answers on a busy machine, so the wait is bounded by time, not by a number of frames.
    /// </summary>
    static void Until(HeadlessHost host, Func<bool> condition, string what, double seconds = 120)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !condition())
        {
            host.Step();
            // Offers the processor to the server's threads, which would otherwise compete with a
            // loop that never pauses.
            Thread.Yield();
        }
        // Asked once more after the loop, so a condition met by the very last step still counts.
        // It may therefore be called again after it has held and should not change anything.
        Assert.True(condition(), "timed out waiting for " + what);
    }


    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task On_a_fresh_data_folder_the_first_start_notice_is_acknowledged_and_a_tap_on_it_is_no_take_over(bool personAcknowledges)
    {
        // --skip-permission is left out, so the notice appears.
        var (host, game, bot) = await StartBot("--ads", "test");
        using (host)
        await using (game)
        {
            var desktop = (DesktopHost)HostActivity.Current(host.Runtime);
            Until(host, () => desktop.NoticeNode is not null, "the first-start notice");
            // A person reads it: a tap on the dim around its panel, and perhaps on its button.
            host.Click(new Vector2(20, 500));
            if (personAcknowledges) host.Click(Canvas.ScreenPointOf(desktop.NoticeNode!.FindDeep(Notice.ButtonName)!));
            // The same tap at (20, 500) ends the bot's play in the badge test below; on the notice
            // it must not.
            Assert.True(bot.Playing);

            Until(host, () => bot.LevelsPlayed >= 1, "the bot to play the first level");
            Assert.True(bot.Playing);
            // Holds in both rows: when the person leaves the button alone, the bot has to
            // acknowledge the notice itself, or the first level would never be played.
            Assert.Equal(1, host.Runtime.Preferences.GetInt(DesktopHost.AcknowledgedKey));
        }
    }

    [Fact]
    public async Task Without_videos_the_bot_gives_each_reward_up_after_the_tip_and_plays_on()
    {
        var (host, game, bot) = await StartBot("--skip-permission", "--ads", "nofill", "--levels", "5");
        using (host)
        await using (game)
        {
            bool finished = false;
            // Subscribed before any further frame is stepped, so the event cannot be missed.
            bot.Finished += () => finished = true;
            // Level 1's packet is the newcomer's, free; the packets and the wheel after it need a video.
            Until(host, () => finished, "the bot to play five levels", 600);
            var givenUp = host.Runtime.Log.Recent.Where(e => e.Message.EndsWith("no video is ready, gives it up", StringComparison.Ordinal)).ToList();
            // Five levels less the free first packet leave four packets to give up; the wheel can
            // add more, hence at least.
            Assert.True(givenUp.Count >= 4, "given up: " + string.Join(", ", givenUp.Select(e => e.Message)));
            Assert.Equal(5, bot.LevelsPlayed);
        }
    }

    [Fact]
    public async Task A_fault_of_the_bot_is_logged_as_an_error_with_its_type_and_trace_and_fails_the_soak()
    {
        var (host, game, bot) = await StartBot("--skip-permission", "--ads", "test");
        using (host)
        await using (game)
        {
            // Waits for a loaded level with no panel alive, so the bot's next job is to aim and
            // the missing camera is what it runs into.
            Until(host, () => SceneMgr.Instance.current is Scene_Main { m_LevelObj: not null } && !PanelMgr.Instance.panels.Values.Any(p => p.IsAlive()),
                "the first level to be playable");
            // Without a camera the bot cannot aim: a fault of its own, not a scene being torn down.
            Camera.MainOf(host.Runtime)!.Node.SetActive(false);
            // Five seconds instead of the usual 120: the bot needs the camera at once, and a fault
            // that is swallowed should fail the test soon.
            Until(host, () => host.Runtime.Log.Of(LogLevel.Error).Any(e => e.Tag == "Autoplay"), "the bot's fault to be logged", 5);
            var fault = host.Runtime.Log.Of(LogLevel.Error).First(e => e.Tag == "Autoplay");
            Assert.StartsWith("System.NullReferenceException", fault.Message);
            Assert.Contains("AutoplayBot", fault.Message); // the trace
            Assert.True(SoakRun.IsFault(fault));
            // A fault is not a person taking over, so the bot stays in play after it.
            Assert.True(bot.Playing);
        }
    }

    /// <summary>
    /// An error counts whatever its text says. A warning counts when it reports an exception, as
    /// "(IOException: gone)" does, and not when it merely notes a difference. An info line does not
    /// count even though it names an exception.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, "no active Main component", true)]
    [InlineData(LogLevel.Warning, "the language table cannot be read (IOException: gone)", true)]
    [InlineData(LogLevel.Warning, "the configuration differs from the recording's: seed", false)]
    [InlineData(LogLevel.Info, "the bot looks again after InvalidOperationException: node 'Cube' is destroyed", false)]
    public void The_soak_counts_errors_and_warnings_of_exceptions(LogLevel level, string message, bool fault) =>
        Assert.Equal(fault, SoakRun.IsFault(new LogEntry(level, "Tag", message)));

    /// <summary>
    /// The sign follows the rounded value: -0.01 and 0.04 both round to zero and lose it. A tie
    /// goes away from zero, so -1.25 becomes -1.3.
    /// </summary>
    [Theory]
    [InlineData(2.34, "+2.3")]
    [InlineData(-1.25, "-1.3")]
    [InlineData(-0.01, "0.0")]
    [InlineData(0.04, "0.0")]
    public void The_soak_writes_a_memory_change_with_its_sign(double mb, string written) => Assert.Equal(written, SoakRun.Change(mb));

    [Fact]
    public async Task The_bot_plays_under_its_badge_until_a_person_clicks()
    {
        var options = AppOptions.Parse(["--skip-permission", "--ads", "test", "--autoplay", "--data", Path.Combine(root, "data")]);
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = options.DataDirectory, Seed = 3, QuietLog = true });
        await using var game = await GameStart.StartAsync(host.Runtime, options);
        var session = PlaySession.Start(host.Runtime, options, null)!;
        var bot = session.Bot!;
        // The bot takes the newcomer packet and plays the first level on its own.
        Until(host, () => bot.LevelsPlayed >= 1, "the bot to play the first level");
        // Until stops at the first frame on which the count reaches 1, so a higher number would
        // mean a level was counted twice.
        Assert.Equal(1, bot.LevelsPlayed);
        Assert.True(bot.Playing);
        Assert.True(BadgeShown(host.Runtime));
        // The newcomer packet alone pays 66 yuan; only a sum strictly above it shows that the
        // level's own packet was paid as well.
        Assert.True(DataManager.getCurrentMoney() > 66m, "the level's packet was not paid");

        // A click of the person's own hands control back: the badge goes and nothing more is tapped.
        host.Click(new Vector2(20, 500));
        Assert.False(bot.Playing);
        // Play ends with the click itself, while the badge gets a few frames to go.
        host.Step(3);
        Assert.False(BadgeShown(host.Runtime));
        var pressesAfter = new List<PointerEvent>();
        // Attached only after the person's click has been handled, so a press recorded over the
        // next 600 frames could come only from the bot.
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
        // The level count of zero pins the moment: money has arrived but no level is finished, so
        // it can only be the newcomer packet.
        flow.Until(() => bot.LevelsPlayed == 0 && SceneMgr.Instance.current is Scene_Main { m_LevelObj: not null } && !Velmora.Acceptance.Tests.Rewards.GameFlow.AnyPanelOpen
            && DataManager.getCurrentMoney() > 0, "the bot to take the newcomer packet");
        var flights = new List<object[]>();
        // Keeps the arguments of every reward flight from here on; the checks below read the kind
        // at index 0 and a count at index 2.
        MsgDispatcher.RegisterMsg(new Listener(), EventConst.FLY_EFFECT, p => flights.Add(p));
        var opened = new HashSet<string>();
        // Panels are noted on every frame, because one can open and close again before the end of
        // the wait; the set keeps each type once.
        flow.Runtime.FrameStarting += () =>
        {
            foreach (var panel in PanelMgr.Instance.panels.Values.Where(p => p.IsAlive())) opened.Add(panel.type.ToString());
        };
        // Days of play later the player stands at the target at level 8: the cycle's speed-up page, then the bonus level.
        DataManager.setMoney(100m, false);
        // Sent after the balance is set, so whatever recomputes the cycle finds 100 yuan; the
        // level is changed and loaded only after that.
        MsgDispatcher.SendMsg(null, EventConst.REFRESH_CYCLE, []);
        Config.Instance!.CurrentLevel = 8;
        MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, [true]);

        // Level 10 is current once 8 and 9 are done; waiting for closed panels as well lets the
        // last reward finish.
        flow.Until(() => Config.Instance!.CurrentLevel == 10 && !Velmora.Acceptance.Tests.Rewards.GameFlow.AnyPanelOpen, "the bot to play levels 8 and 9", 240);
        Assert.True(bot.Playing);
        Assert.Contains("Panel_Speed", opened);
        Assert.Contains("Panel_PigWin", opened);
        // Paid, not given up: the page's fragment (kind 2) and the piggy bank's money and fragment (kind 3).
        Assert.Contains(flights, f => (int)f[0] == 2 && (int)f[2] == 1);
        // Exactly one flight of this kind: a second would mean the piggy bank had paid twice.
        var pig = Assert.Single(flights, f => (int)f[0] == 3);
        Assert.Equal(2, (int)pig[2]);
        // The balance was set to exactly 100, so anything above it was earned after that.
        Assert.True(DataManager.getCurrentMoney() > 100m, "the piggy bank's money was not paid");
        // Agrees with one fragment from the speed-up page and one from the piggy bank.
        Assert.Equal(2, HttpDataManager.getPuzzleFromEventLineAd());
    }

    /// <summary>
    /// Registration asks for a receiver object; the callback passed beside it does the work, so
    /// this one needs no members.
    /// </summary>
    sealed class Listener : IMsgReceiver;

    /// <summary>
    /// These go straight to the parser without starting a process. "-1" follows --minutes as its
    /// value and must be refused as a number, not taken for an option.
    /// </summary>
    [Theory]
    [InlineData("--levels 0", "--levels takes a whole number above 0")]
    [InlineData("--levels x", "--levels takes a whole number above 0")]
    [InlineData("--minutes -1", "--minutes takes a number of minutes above 0")]
    [InlineData("--record a.json --replay b.json", "--record and --replay cannot go together")]
    [InlineData("--replay b.json --autoplay", "--autoplay cannot go with it")]
    [InlineData("--levels 3", "--levels counts the bot's levels; it needs --autoplay")]
    [InlineData("--sandbox --record a.json", "--record and --replay play the game, not the sandbox")]
    public void Bad_options_say_what_is_wrong(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_recording_keeps_a_seed_and_a_replay_that_is_not_a_recording_is_refused()
    {
        // No seed was given, yet one must be set: a recording has to carry the seed its session
        // ran with.
        Assert.NotNull(AppOptions.Parse(["--record", "a.json"]).Seed);
        Assert.Equal(7, AppOptions.Parse(["--record", "a.json", "--seed", "7"]).Seed);
        var file = Path.Combine(root, "not-a-session.json");
        File.WriteAllText(file, "{\"version\": 99}");
        // Valid JSON of a version the loader does not know; the second file is not JSON at all.
        // Both must end in the same exception type, so a caller needs to handle only one.
        Assert.Throws<InvalidDataException>(() => PlaySession.Prepare(AppOptions.Parse(["--replay", file])));
        File.WriteAllText(file, "this is not json");
        Assert.Throws<InvalidDataException>(() => PlaySession.Prepare(AppOptions.Parse(["--replay", file])));
    }

    /// <summary>The smallest recording that replays: a session of ten frames with nothing in it.</summary>
    const string Sound = """{"version":2,"seed":5,"ads":"test","language":null,"skipPermission":true,"width":540,"height":960,"configuration":{},"pointer":[],"queue":[],"hashes":[],"results":[],"endFrame":10,"endBalance":0}""";

    /// <summary>
    /// Each JSON row changes one thing in Sound, so the message can only be about that; the pointer
    /// event at frame 11, for instance, lies past endFrame 10. Replace leaves the text alone when
    /// it finds nothing, so after a change to Sound's spelling a row could become a good recording
    /// and fail for not being refused. The first three rows are markers that the test turns into
    /// paths.
    /// </summary>
    public static TheoryData<string, string> HostileRecordings() => new()
    {
        { "folder", "is a folder" },
        { "/dev/zero", "larger than 64 MB" },
        { "huge", "larger than 64 MB" },
        { Sound.Replace("\"ads\":\"test\"", "\"ads\":\"bogus\""), "ads is 'bogus'" },
        { Sound.Replace("\"endFrame\":10", "\"endFrame\":-1"), "endFrame is -1" },
        { Sound.Replace("\"seed\":5,", ""), "seed" },
        { Sound.Replace("\"language\":null", "\"language\":\"Klingon\""), "language is 'Klingon'" },
        { Sound.Replace("\"pointer\":[]", "\"pointer\":null"), "pointer" },
        { Sound.Replace("\"pointer\":[]", "\"pointer\":[{\"frame\":11,\"action\":\"Press\",\"x\":1,\"y\":1,\"button\":\"Left\"}]"), "pointer event 1" },
        { Sound.Replace("\"pointer\":[]", "\"pointer\":[{\"frame\":1,\"action\":7,\"x\":1,\"y\":1,\"button\":\"Left\"}]"), "not a press, release or move" },
        { Sound.Replace("\"results\":[]", "\"results\":[{\"frame\":3,\"level\":1,\"result\":\"won\",\"balance\":1,\"blocks\":null}]"), "level result" },
    };

    [Theory]
    [MemberData(nameof(HostileRecordings))]
    public void A_recording_that_cannot_be_replayed_is_refused_in_one_line(string content, string message)
    {
        // The folder is created on the spot, the device path is used as it is, and the rest share
        // one file name.
        var file = content switch
        {
            "folder" => Directory.CreateDirectory(Path.Combine(root, "a-folder")).FullName,
            "/dev/zero" => content,
            _ => Path.Combine(root, "recording.json"),
        };
        // SetLength gives the file its size without writing the content, one byte over the limit,
        // which is the smallest size to be refused.
        if (content == "huge")
            using (var big = File.Create(file)) big.SetLength(SessionRecord.MaxBytes + 1L);
        else if (file.EndsWith(".json", StringComparison.Ordinal)) File.WriteAllText(file, content);
        var e = Assert.Throws<InvalidDataException>(() => SessionRecord.Load(file));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);

        // The counter-check: Sound unchanged does load, so the JSON rows were refused for their
        // alteration and not for a flaw in the text they share.
        File.WriteAllText(file = Path.Combine(root, "sound.json"), Sound);
        Assert.Equal(10, SessionRecord.Load(file).EndFrame);
    }
}
