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
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static bool BadgeShown(Runtime runtime) => runtime.Scene.Find("AutoplayBadge") is { ActiveInHierarchy: true };

    [Fact]
    public async Task The_bot_plays_under_its_badge_until_a_person_clicks()
    {
        var options = AppOptions.Parse(["--skip-permission", "--ads", "test", "--autoplay", "--data", Path.Combine(root, "data")]);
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
        flow.Until(() => bot.LevelsPlayed == 0 && SceneMgr.Instance.current is Scene_Main { m_LevelObj: not null } && !Velmora.Acceptance.Tests.Rewards.GameFlow.AnyPanelOpen
            && DataManager.getCurrentMoney() > 0, "the bot to take the newcomer packet");
        var flights = new List<object[]>();
        MsgDispatcher.RegisterMsg(new Listener(), EventConst.FLY_EFFECT, p => flights.Add(p));
        var opened = new HashSet<string>();
        flow.Runtime.FrameStarting += () =>
        {
            foreach (var panel in PanelMgr.Instance.panels.Values.Where(p => p.IsAlive())) opened.Add(panel.type.ToString());
        };
        // Days of play later the player stands at the target at level 8: the cycle's speed-up page, then the bonus level.
        DataManager.setMoney(100m, false);
        MsgDispatcher.SendMsg(null, EventConst.REFRESH_CYCLE, []);
        Config.Instance!.CurrentLevel = 8;
        MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, [true]);

        flow.Until(() => Config.Instance!.CurrentLevel == 10 && !Velmora.Acceptance.Tests.Rewards.GameFlow.AnyPanelOpen, "the bot to play levels 8 and 9", 240);
        Assert.True(bot.Playing);
        Assert.Contains("Panel_Speed", opened);
        Assert.Contains("Panel_PigWin", opened);
        // Paid, not given up: the page's fragment (kind 2) and the piggy bank's money and fragment (kind 3).
        Assert.Contains(flights, f => (int)f[0] == 2 && (int)f[2] == 1);
        var pig = Assert.Single(flights, f => (int)f[0] == 3);
        Assert.Equal(2, (int)pig[2]);
        Assert.True(DataManager.getCurrentMoney() > 100m, "the piggy bank's money was not paid");
        Assert.Equal(2, HttpDataManager.getPuzzleFromEventLineAd());
    }

    sealed class Listener : IMsgReceiver;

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
        Assert.NotNull(AppOptions.Parse(["--record", "a.json"]).Seed);
        Assert.Equal(7, AppOptions.Parse(["--record", "a.json", "--seed", "7"]).Seed);
        var file = Path.Combine(root, "not-a-session.json");
        File.WriteAllText(file, "{\"version\": 99}");
        Assert.Throws<InvalidDataException>(() => PlaySession.Prepare(AppOptions.Parse(["--replay", file])));
        File.WriteAllText(file, "this is not json");
        Assert.Throws<InvalidDataException>(() => PlaySession.Prepare(AppOptions.Parse(["--replay", file])));
    }

    /// <summary>The smallest recording that replays: a session of ten frames with nothing in it.</summary>
    const string Sound = """{"version":2,"seed":5,"ads":"test","language":null,"skipPermission":true,"width":540,"height":960,"configuration":{},"pointer":[],"queue":[],"hashes":[],"results":[],"endFrame":10,"endBalance":0}""";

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
        var file = content switch
        {
            "folder" => Directory.CreateDirectory(Path.Combine(root, "a-folder")).FullName,
            "/dev/zero" => content,
            _ => Path.Combine(root, "recording.json"),
        };
        if (content == "huge")
            using (var big = File.Create(file)) big.SetLength(SessionRecord.MaxBytes + 1L);
        else if (file.EndsWith(".json", StringComparison.Ordinal)) File.WriteAllText(file, content);
        var e = Assert.Throws<InvalidDataException>(() => SessionRecord.Load(file));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);

        File.WriteAllText(file = Path.Combine(root, "sound.json"), Sound);
        Assert.Equal(10, SessionRecord.Load(file).EndFrame);
    }
}
