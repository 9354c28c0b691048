using System.Globalization;
using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;

namespace Velmora.App.Autoplay;

/// <summary>
/// What the command line adds to a game: the bot, the level or time limit, recording and replay. Made after the
/// game's start and before its first frame; <see cref="End"/> gives the closing line and the exit code.
/// </summary>
public sealed class PlaySession : IMsgReceiver
{
    /// <summary>Exit code of a replay that did not reach the recorded state.</summary>
    public const int Diverged = 4;

    /// <summary>Seconds the game runs on after the limit, so that the last answers reach the server.</summary>
    const float WindDownSeconds = 3f;

    readonly Runtime runtime;
    readonly AppOptions options;
    readonly SessionRecord? recording;
    readonly SessionRecord? replaying;
    int replayAt, hashAt, resultAt;
    List<string> atRest = [];
    int levelPlayed;
    double? quitAt;
    long? divergedAt;
    string? divergence;

    public AutoplayBot? Bot { get; }

    PlaySession(Runtime runtime, AppOptions options, SessionRecord? replaying)
    {
        this.runtime = runtime;
        this.options = options;
        this.replaying = replaying;
        if (options.Autoplay)
        {
            Bot = new AutoplayBot(runtime, options.Levels);
            Bot.Finished += () => WindDown();
        }
        if (options.Record is not null)
        {
            recording = new SessionRecord
            {
                Seed = options.Seed!.Value, Ads = options.Ads, Language = options.Language?.ToString(), SkipPermission = options.SkipPermission,
                Width = runtime.Screen.Width, Height = runtime.Screen.Height, Configuration = SessionRecord.ConfigurationOf(runtime),
            };
            runtime.MainThread.Record(recording.Queue);
            runtime.Input.FrameTaken += RecordPointer;
        }
        if (replaying is not null)
        {
            var changed = SessionRecord.Changed(replaying.Configuration, SessionRecord.ConfigurationOf(runtime));
            if (changed.Count > 0) runtime.Log.Warn("Replay", "the configuration differs from the recording's: " + string.Join(", ", changed));
            runtime.MainThread.Replay(replaying.Queue);
            runtime.MainThread.ReplayMissed += frame => Diverge(frame, MissedAnswer());
        }
        if (recording is not null || replaying is not null)
        {
            // The reward draws are clock-seeded in normal play; a recorded session seeds them from its own seed.
            RewardManager.Generator = new Random(options.Seed!.Value);
            HttpClient.OneAtATime = true;
            // The ball count changes as a shot leaves: the blocks are at rest from the shot before, and the level is
            // the one played (a win moves it on before its panel shows).
            MsgDispatcher.RegisterMsg(this, EventConst.SET_CURRENT_BALL, _ =>
            {
                atRest = SessionState.Blocks();
                levelPlayed = Config.Instance?.CurrentLevel ?? 0;
            });
        }
        foreach (var name in new[] { EventConst.LOAD_EVENT_PANEL, EventConst.LOSE })
            MsgDispatcher.RegisterMsg(this, name, _ => LevelEnded(name == EventConst.LOSE ? "lost" : "won"));
        runtime.FrameStarting += EachFrame;
    }

    /// <summary>
    /// The options a session runs with: a replay takes the recording's seed, ad mode, language and first-start
    /// notice. A recording
    /// starts from a fresh data folder; so does its replay, in a folder of its own that the caller removes when the
    /// replay ends, unless one is named.
    /// </summary>
    public static (AppOptions Options, SessionRecord? Replay, ReplayFolder? Folder) Prepare(AppOptions options)
    {
        if (options.Replay is null) return (options, null, null);
        var record = SessionRecord.Load(options.Replay);
        var language = record.Language is null ? options.Language : Enum.Parse<Velmora.Engine.Platform.SystemLanguage>(record.Language);
        var folder = options.DataDirectory is null ? new ReplayFolder() : null;
        var data = options.DataDirectory ?? folder!.Path;
        return (options with { Seed = record.Seed, Ads = record.Ads, Language = language, SkipPermission = record.SkipPermission, DataDirectory = data }, record, folder);
    }

    public static PlaySession? Start(Runtime runtime, AppOptions options, SessionRecord? replay)
    {
        bool needed = options.Autoplay || options.Levels is not null || options.Minutes is not null || options.Record is not null || replay is not null;
        return needed ? new PlaySession(runtime, options, replay) : null;
    }

    /// <summary>Record and replay step every frame by 1/60 s: the window's frame time must not change the game.</summary>
    public static bool NeedsFixedStep(AppOptions options) => options.Record is not null || options.Replay is not null;

    /// <summary>Levels played: the bot's count, or without the bot the levels ended (won or lost).</summary>
    public int LevelsPlayed => Bot?.LevelsPlayed ?? levelEnds;

    int levelEnds;

    void WindDown()
    {
        quitAt ??= runtime.Time.UnscaledTime + WindDownSeconds;
    }

    void EachFrame()
    {
        long frame = runtime.Time.FrameCount;
        if (options.Minutes is double minutes && runtime.Time.UnscaledTime >= minutes * 60 && quitAt is null)
        {
            if (Bot is not null) Bot.Stop();
            WindDown();
        }
        if (options.Levels is int limit && Bot is null && LevelsPlayed >= limit) WindDown();
        if (quitAt is double at && runtime.Time.UnscaledTime >= at) runtime.Quit();
        if (frame % SessionRecord.HashEvery == 0 && (recording is not null || replaying is not null)) CheckHash(frame);
        if (replaying is not null) FeedReplay(frame);
    }

    void RecordPointer(IReadOnlyList<PointerEvent> events)
    {
        long frame = runtime.Time.FrameCount;
        foreach (var e in events) recording!.Pointer.Add(new RecordedPointer(frame, e.Action, e.Position.X, e.Position.Y, e.Button));
    }

    void FeedReplay(long frame)
    {
        var pointer = replaying!.Pointer;
        while (replayAt < pointer.Count && pointer[replayAt].Frame <= frame)
        {
            var p = pointer[replayAt++];
            runtime.Input.Feed(new PointerEvent(p.Action, new Vector2(p.X, p.Y), p.Button));
        }
        if (frame >= replaying.EndFrame && quitAt is null) runtime.Quit();
    }

    void CheckHash(long frame)
    {
        var now = SessionState.Take(runtime, frame);
        if (recording is not null)
        {
            recording.Hashes.Add(now);
            return;
        }
        var hashes = replaying!.Hashes;
        while (hashAt < hashes.Count && hashes[hashAt].Frame < frame) hashAt++;
        if (hashAt < hashes.Count && hashes[hashAt].Frame == frame && now.Difference(hashes[hashAt]) is { } difference)
            Diverge(frame, difference);
    }

    void LevelEnded(string result)
    {
        levelEnds++;
        if (recording is null && replaying is null) return;
        var now = new LevelResult(runtime.Time.FrameCount, levelPlayed, result, DataManager.getCurrentMoney(), atRest);
        if (recording is not null)
        {
            recording.Results.Add(now);
            return;
        }
        var results = replaying!.Results;
        if (resultAt >= results.Count) Diverge(now.Frame, $"level {now.Level} ended ({now.Result}) where the recording had no more results");
        else if (now.Difference(results[resultAt]) is { } difference) Diverge(now.Frame, difference);
        resultAt++;
    }

    /// <summary>Which recorded answer of another thread the replay waited for in vain.</summary>
    string MissedAnswer()
    {
        var queue = replaying!.Queue;
        int at = runtime.MainThread.ReplayedRuns;
        var lane = at < queue.Count && queue[at].Paced ? "one-per-frame" : "immediate";
        return $"answer {at + 1} of {queue.Count} (the server's or the ad network's, {lane} lane, recorded in frame {(at < queue.Count ? queue[at].Frame : 0)}) "
            + $"did not come within {runtime.MainThread.ReplayWait.TotalSeconds:0} s";
    }

    void Diverge(long frame, string why)
    {
        if (divergedAt is not null) return;
        divergedAt = frame;
        divergence = why;
        runtime.Log.Warn("Replay", $"the replay diverges at frame {frame}: {why}");
    }

    /// <summary>Whether the replay reached the recorded state; null while nothing diverged.</summary>
    public long? DivergedAt => divergedAt;

    /// <summary>What differed where the replay left the recording; null while nothing did.</summary>
    public string? Divergence => divergence;

    /// <summary>Results of the replay so far (the recording's count when it ran to the end).</summary>
    public int ResultsReplayed => resultAt;

    /// <summary>Writes the recording, prints the closing line and gives the exit code.</summary>
    public int End()
    {
        decimal balance = DataManager.getCurrentMoney();
        string money = balance.ToString("0.00", CultureInfo.InvariantCulture);
        if (recording is not null)
        {
            recording.EndFrame = runtime.Time.FrameCount;
            recording.EndBalance = balance;
            recording.Save(options.Record!);
            Console.WriteLine($"velmora: recorded {Count(recording.Results.Count, "level result")} over {Count(recording.EndFrame, "frame")} to {Path.GetFullPath(options.Record!)}");
        }
        if (replaying is not null)
        {
            long frame = runtime.Time.FrameCount;
            if (divergedAt is null && frame < replaying.EndFrame)
                Diverge(frame, $"the replay stopped at frame {frame}, before the recording's end at frame {replaying.EndFrame}");
            if (divergedAt is null && resultAt < replaying.Results.Count)
                Diverge(runtime.Time.FrameCount, $"the replay ended after {resultAt} of {Count(replaying.Results.Count, "level result")}");
            if (divergedAt is null && balance != replaying.EndBalance)
                Diverge(runtime.Time.FrameCount, $"the balance is {money} 元, recorded {replaying.EndBalance} 元");
            if (divergedAt is long at)
            {
                Console.Error.WriteLine($"velmora: the replay diverges at frame {at}: {divergence}");
                return Diverged;
            }
            Console.WriteLine($"velmora: the replay reached the recorded state: {Count(resultAt, "level result")}, {Count(replaying.EndFrame, "frame")}, balance {money} 元");
            return 0;
        }
        if (Bot is not null) Console.WriteLine($"velmora: autoplay played {Count(Bot.LevelsPlayed, "level")}, balance {money} 元");
        return 0;
    }

    static string Count(long n, string thing) => string.Create(CultureInfo.InvariantCulture, $"{n} {thing}{(n == 1 ? "" : "s")}");
}
