using FrameWork;
using Microsoft.Data.Sqlite;
using Velmora.App;
using Velmora.App.Autoplay;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Xunit.Abstractions;

namespace Velmora.Acceptance.Tests.Autoplay;

/// <summary>
/// A session the bot plays from a fresh data folder (embedded server, test-mode ads) is recorded, then replayed
/// from another fresh folder by its input alone: the same level results, balances and block positions. A changed
/// configuration file makes the replay say where it left the recording.
/// </summary>
public sealed class ReplayTests(ITestOutputHelper output) : IDisposable
{
    const int Levels = 4;
    static readonly TimeSpan MaxTime = TimeSpan.FromMinutes(3);

    readonly string root = Directory.CreateTempSubdirectory("velmora-replay-test-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    string Record => Path.Combine(root, "session.json");

    /// <summary>Runs one game to its end in a headless host; the session's exit code.</summary>
    async Task<(int Code, PlaySession Session)> Run(AppOptions options, SessionRecord? replay, string? assets = null, int? frames = null)
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = options.DataDirectory, Seed = options.Seed, QuietLog = true, AssetsDirectory = assets });
        await using var game = await GameStart.StartAsync(host.Runtime, options);
        var session = PlaySession.Start(host.Runtime, options, replay)!;
        // Frames run far faster than the embedded server and the ad network answer on a busy machine: an open-ended
        // session is bounded by time, not by a number of frames that a slow answer could use up.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; (frames is { } cut ? i < cut : clock.Elapsed < MaxTime) && !host.Runtime.IsQuitting; i++)
        {
            host.Step();
            Thread.Yield();
        }
        Assert.True(frames is not null || host.Runtime.IsQuitting, "the session did not end");
        return (session.End(), session);
    }

    Task<(int, PlaySession)> RecordSession() =>
        Run(AppOptions.Parse(["--skip-permission", "--ads", "test", "--autoplay", "--levels", $"{Levels}", "--record", Record, "--data", Path.Combine(root, "rec")]), null);

    Task<(int Code, PlaySession Session)> Replay(string data, string? assets = null, int? frames = null)
    {
        // The recording keeps every option that changes the session (here the first-start notice taken as read).
        var (options, record, _) = PlaySession.Prepare(AppOptions.Parse(["--replay", Record, "--data", Path.Combine(root, data)]));
        return Run(options, record, assets, frames);
    }

    [Fact]
    public async Task A_recorded_session_replays_to_the_same_results_and_block_positions()
    {
        var (recorded, _) = await RecordSession();
        Assert.Equal(0, recorded);
        var record = SessionRecord.Load(Record);
        output.WriteLine($"recorded: {record.Results.Count} results, {record.Pointer.Count} pointer events, {record.Queue.Count} queued answers, {record.EndFrame} frames, balance {record.EndBalance}");
        Assert.True(record.Results.Count(r => r.Result == "won") >= Levels - 1, "the bot won too few levels");
        Assert.All(record.Results, r => Assert.NotEmpty(r.Blocks));
        // Each result names the level played: a fresh folder starts at level 1, and only a win moves it on.
        Assert.Equal(1, record.Results[0].Level);
        for (int i = 1; i < record.Results.Count; i++)
            Assert.Equal(record.Results[i - 1].Level + (record.Results[i - 1].Result == "won" ? 1 : 0), record.Results[i].Level);
        Assert.True(record.EndBalance > 66m, "no packet was paid after the newcomer's");

        var (code, session) = await Replay("replay");
        Assert.Null(session.DivergedAt);
        Assert.Equal(0, code);
        Assert.Equal(record.Results.Count, session.ResultsReplayed);
        Assert.Equal(record.EndBalance, DataManagerBalance(Path.Combine(root, "replay")));

        // A replay stopped before the recording's end did not reach its state, whatever it matched so far.
        var (cut, shortened) = await Replay("cut", frames: (int)record.EndFrame / 2);
        Assert.Equal(PlaySession.Diverged, cut);
        Assert.Contains("before the recording's end", shortened.Divergence);
    }

    [Fact]
    public async Task A_changed_configuration_makes_the_replay_say_where_it_diverged()
    {
        var (recorded, _) = await RecordSession();
        Assert.Equal(0, recorded);
        // The same game with a level-pass packet worth twice as much.
        var assets = Path.Combine(root, "assets");
        CopyFolder(Repo("assets"), assets);
        var config = Path.Combine(assets, "file", "RedPackRewardConfig.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"baseMoney\": 0.10", "\"baseMoney\": 0.20"));

        var (code, session) = await Replay("changed", assets);
        Assert.Equal(PlaySession.Diverged, code);
        var record = SessionRecord.Load(Record);
        Assert.NotNull(session.DivergedAt);
        Assert.InRange(session.DivergedAt!.Value, 1, record.EndFrame);
        output.WriteLine($"diverged at frame {session.DivergedAt} of {record.EndFrame}: {session.Divergence}");
        // The packet's worth is what changed: the divergence names the balance.
        Assert.Contains("元", session.Divergence);
    }

    /// <summary>The balance the replayed game stored in its data folder.</summary>
    static decimal DataManagerBalance(string data)
    {
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(data, "server.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT money_cents FROM users";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) / 100m;
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    static string Repo(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("no Velmora.sln above " + AppContext.BaseDirectory);
    }
}
