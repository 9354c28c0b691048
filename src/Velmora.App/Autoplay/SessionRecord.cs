using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.App.Autoplay;

/// <summary>A pointer event of a recorded frame, in screen pixels of the recorded window size.</summary>
public sealed record RecordedPointer(long Frame, PointerAction Action, float X, float Y, PointerButton Button);

/// <summary>A level's end: which level, won or lost, the balance then and where every block lay before the last shot.</summary>
public sealed record LevelResult(long Frame, int Level, string Result, decimal Balance, IReadOnlyList<string> Blocks)
{
    /// <summary>What differs between this level's end and the recorded one, or null when nothing does.</summary>
    public string? Difference(LevelResult recorded)
    {
        if (Level != recorded.Level) return $"level {Level} ended where the recording had level {recorded.Level}";
        if (Result != recorded.Result) return $"level {Level} was {Result}, recorded {recorded.Result}";
        if (Frame != recorded.Frame) return $"level {Level} ended ({Result}) in frame {Frame}, recorded in frame {recorded.Frame}";
        if (Balance != recorded.Balance) return $"level {Level} ended with {Balance} 元, recorded {recorded.Balance} 元";
        if (Blocks.Count != recorded.Blocks.Count) return $"level {Level} ended with {Blocks.Count} blocks, recorded {recorded.Blocks.Count}";
        int i = Enumerable.Range(0, Blocks.Count).FirstOrDefault(i => Blocks[i] != recorded.Blocks[i], -1);
        return i < 0 ? null : $"level {Level}: block {i + 1} rested at {Blocks[i]}, recorded {recorded.Blocks[i]}";
    }
}

/// <summary>The state at a frame: the level, the balance and the balls left in clear, every body's place hashed.</summary>
public sealed record StateHash(long Frame, int Level, decimal Balance, int Balls, string Bodies)
{
    /// <summary>What differs between this state and the recorded one, or null when nothing does.</summary>
    public string? Difference(StateHash recorded) =>
        Level != recorded.Level ? $"the level is {Level}, recorded {recorded.Level}"
        : Balance != recorded.Balance ? $"the balance is {Balance} 元, recorded {recorded.Balance} 元"
        : Balls != recorded.Balls ? $"{Balls} balls are left, recorded {recorded.Balls}"
        : Bodies != recorded.Bodies ? "a block or ball lies elsewhere than recorded (level, balance and balls are the same)"
        : null;
}

/// <summary>
/// One recorded session: the configuration in force, the seed of every random draw, the pointer events by frame,
/// the frames in which the answers of other threads were taken, and what the game reached (level results, state
/// fingerprints every <see cref="HashEvery"/> frames).
/// </summary>
public sealed record SessionRecord
{
    /// <summary>2: the options that change a session, the state in clear beside the bodies' hash, the level played.</summary>
    public const int FormatVersion = 2;

    /// <summary>The largest recording read: hours of play are a few megabytes.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>Frames between two state fingerprints: a divergence is found within this many frames.</summary>
    public const int HashEvery = 30;

    [JsonRequired] public int Version { get; init; } = FormatVersion;
    [JsonRequired] public int Seed { get; init; }
    [JsonRequired] public string Ads { get; init; } = "test";
    public string? Language { get; init; }

    /// <summary>The first-start notice was taken as acknowledged (--skip-permission).</summary>
    public bool SkipPermission { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>The game's configuration files and build settings by their SHA-256.</summary>
    public Dictionary<string, string> Configuration { get; init; } = new();

    public List<RecordedPointer> Pointer { get; init; } = new();
    public List<MainThreadQueue.Run> Queue { get; init; } = new();
    public List<StateHash> Hashes { get; init; } = new();
    public List<LevelResult> Results { get; init; } = new();
    [JsonRequired] public long EndFrame { get; set; }
    public decimal EndBalance { get; set; }

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = false,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Reads a recording; a file that is not one, cannot be read or is larger than <see cref="MaxBytes"/>
    /// throws <see cref="InvalidDataException"/> saying why.</summary>
    public static SessionRecord Load(string path)
    {
        byte[] bytes;
        try { bytes = ReadBounded(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the recording {path} cannot be read: {e.Message}");
        }
        SessionRecord? record;
        try { record = JsonSerializer.Deserialize<SessionRecord>(bytes, Json); }
        catch (JsonException e) { throw new InvalidDataException($"{path} is not a recorded session: {e.Message}"); }
        if (record is null || record.Version != FormatVersion)
            throw new InvalidDataException($"{path} is not a recorded session of this version ({FormatVersion})");
        if (record.Problem() is { } problem) throw new InvalidDataException($"{path} is not a sound recording: {problem}");
        return record;
    }

    static byte[] ReadBounded(string path)
    {
        if (Directory.Exists(path)) throw new InvalidDataException($"the recording {path} is a folder");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var tooLarge = new InvalidDataException($"the recording {path} is larger than {MaxBytes / 1024 / 1024} MB, which no recording is");
        if (file.CanSeek && file.Length > MaxBytes) throw tooLarge;
        // A device or a pipe says no length: read up to the bound and one byte more.
        using var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = file.Read(buffer)) > 0)
        {
            if (bytes.Length + n > MaxBytes) throw tooLarge;
            bytes.Write(buffer, 0, n);
        }
        return bytes.ToArray();
    }

    /// <summary>What makes the recording one that cannot be replayed, or null: checked as the command line is.</summary>
    string? Problem()
    {
        if (Ads is not ("real" or "test" or "nofill")) return $"ads is '{Ads}', not real, test or nofill";
        if (Language is not null && !Enum.GetNames<SystemLanguage>().Contains(Language, StringComparer.Ordinal))
            return $"language is '{Language}', not a language name";
        if (EndFrame < 1) return $"endFrame is {EndFrame}; a session lasts at least one frame";
        if (Width <= 0 || Height <= 0) return $"the window size is {Width}×{Height}";
        if (Configuration is null || Pointer is null || Queue is null || Hashes is null || Results is null)
            return "configuration, pointer, queue, hashes and results must all be there";
        if (Pointer.Any(p => p is null || !Enum.IsDefined(p.Action) || !Enum.IsDefined(p.Button) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
            return "a pointer event is not a press, release or move of a button at a point";
        if (Results.Any(r => r is null || r.Blocks is null || r.Result is not ("won" or "lost")))
            return "a level result is not a level won or lost with its blocks";
        if (Hashes.Any(h => h is null || h.Bodies is null)) return "a state fingerprint is empty";
        if (OutOfOrder(Pointer.Select(p => p.Frame)) is { } pointer) return $"pointer event {pointer + 1} is out of the frames' order or beyond endFrame";
        if (OutOfOrder(Queue.Select(q => q.Frame)) is { } queued) return $"queued answer {queued + 1} is out of the frames' order or beyond endFrame";
        if (OutOfOrder(Hashes.Select(h => h.Frame)) is { } hash) return $"state fingerprint {hash + 1} is out of the frames' order or beyond endFrame";
        if (OutOfOrder(Results.Select(r => r.Frame)) is { } result) return $"level result {result + 1} is out of the frames' order or beyond endFrame";
        return null;
    }

    /// <summary>The index of the first frame that is before the one ahead of it or outside the session, or null.</summary>
    int? OutOfOrder(IEnumerable<long> frames)
    {
        long last = 0;
        int i = 0;
        foreach (var frame in frames)
        {
            if (frame < last || frame > EndFrame) return i;
            last = frame;
            i++;
        }
        return null;
    }

    /// <summary>The configuration files a session depends on, by their SHA-256.</summary>
    public static Dictionary<string, string> ConfigurationOf(Runtime runtime)
    {
        var files = Directory.EnumerateFiles(Path.Combine(runtime.AssetsDirectory, "file"), "*.json")
            .Select(f => ("file/" + Path.GetFileName(f), f))
            .Append(("settings/build.json", BuildSettings.DefaultFile));
        var result = new Dictionary<string, string>();
        foreach (var (name, file) in files.OrderBy(f => f.Item1, StringComparer.Ordinal))
            result[name] = File.Exists(file) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))) : "missing";
        return result;
    }

    /// <summary>The names of configuration entries that differ between two sessions.</summary>
    public static List<string> Changed(Dictionary<string, string> recorded, Dictionary<string, string> now) =>
        recorded.Keys.Union(now.Keys).Where(k => recorded.GetValueOrDefault(k) != now.GetValueOrDefault(k)).OrderBy(k => k, StringComparer.Ordinal).ToList();
}

/// <summary>What a session's state is made of, for fingerprints and level results.</summary>
public static class SessionState
{
    /// <summary>The level, the balance and the balls left, and every body's position and rotation hashed.</summary>
    public static StateHash Take(Runtime runtime, long frame)
    {
        var text = new StringBuilder();
        foreach (var body in runtime.Scene.FindAll<Velmora.Engine.Physics.RigidBody>())
        {
            var p = body.Node.Position;
            var r = body.Node.Rotation;
            text.Append('|').Append(body.Node.Name).Append(':')
                .Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Z))
                .Append(',').Append(BitConverter.SingleToInt32Bits(r.X)).Append(',').Append(BitConverter.SingleToInt32Bits(r.Y))
                .Append(',').Append(BitConverter.SingleToInt32Bits(r.Z)).Append(',').Append(BitConverter.SingleToInt32Bits(r.W));
        }
        var bodies = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
        return new StateHash(frame, Config.Instance?.CurrentLevel ?? 0, DataManager.getCurrentMoney(), Config.Instance?.m_currentBallNum ?? 0, bodies);
    }

    /// <summary>Every block of the level on screen: its name and position, exactly.</summary>
    public static List<string> Blocks() =>
        SceneMgr.Instance.current is Scene_Main { m_LevelObj: { } level }
            ? level.GetComponentsInChildren<ObstaclesClass>().Select(o =>
            {
                var p = o.Node.Position;
                return string.Create(CultureInfo.InvariantCulture, $"{o.Node.Name} {p.X:R} {p.Y:R} {p.Z:R}");
            }).ToList()
            : [];
}
