using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using FrameWork;
using Velmora.Engine.Core;

namespace Velmora.App.Autoplay;

/// <summary>A pointer event of a recorded frame, in screen pixels of the recorded window size.</summary>
public sealed record RecordedPointer(long Frame, PointerAction Action, float X, float Y, PointerButton Button);

/// <summary>A level's end: which level, won or lost, the balance then and where every block lay before the last shot.</summary>
public sealed record LevelResult(long Frame, int Level, string Result, decimal Balance, IReadOnlyList<string> Blocks);

/// <summary>The state's fingerprint at a frame.</summary>
public sealed record StateHash(long Frame, string Hash);

/// <summary>
/// One recorded session: the configuration in force, the seed of every random draw, the pointer events by frame,
/// the frames in which the answers of other threads were taken, and what the game reached (level results, state
/// fingerprints every <see cref="HashEvery"/> frames).
/// </summary>
public sealed record SessionRecord
{
    public const int FormatVersion = 1;

    /// <summary>Frames between two state fingerprints: a divergence is found within this many frames.</summary>
    public const int HashEvery = 30;

    public int Version { get; init; } = FormatVersion;
    public int Seed { get; init; }
    public string Ads { get; init; } = "test";
    public string? Language { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>The game's configuration files and build settings by their SHA-256.</summary>
    public Dictionary<string, string> Configuration { get; init; } = new();

    public List<RecordedPointer> Pointer { get; init; } = new();
    public List<MainThreadQueue.Run> Queue { get; init; } = new();
    public List<StateHash> Hashes { get; init; } = new();
    public List<LevelResult> Results { get; init; } = new();
    public long EndFrame { get; set; }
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

    /// <summary>Reads a recording; a file that is not one throws <see cref="InvalidDataException"/>.</summary>
    public static SessionRecord Load(string path)
    {
        SessionRecord? record;
        try { record = JsonSerializer.Deserialize<SessionRecord>(File.ReadAllText(path), Json); }
        catch (JsonException e) { throw new InvalidDataException($"{path} is not a recorded session: {e.Message}"); }
        if (record is null || record.Version != FormatVersion)
            throw new InvalidDataException($"{path} is not a recorded session of this version ({FormatVersion})");
        return record;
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
    /// <summary>The level, the balance, the balls left and every body's position and rotation, hashed.</summary>
    public static string Hash(Runtime runtime)
    {
        var text = new StringBuilder();
        text.Append(Config.Instance?.CurrentLevel).Append('|').Append(DataManager.getCurrentMoney().ToString(CultureInfo.InvariantCulture))
            .Append('|').Append(Config.Instance?.m_currentBallNum);
        foreach (var body in runtime.Scene.FindAll<Velmora.Engine.Physics.RigidBody>())
        {
            var p = body.Node.Position;
            var r = body.Node.Rotation;
            text.Append('|').Append(body.Node.Name).Append(':')
                .Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Z))
                .Append(',').Append(BitConverter.SingleToInt32Bits(r.X)).Append(',').Append(BitConverter.SingleToInt32Bits(r.Y))
                .Append(',').Append(BitConverter.SingleToInt32Bits(r.Z)).Append(',').Append(BitConverter.SingleToInt32Bits(r.W));
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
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
