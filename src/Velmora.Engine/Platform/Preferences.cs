using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Whole numbers and texts by key, kept in one JSON file. Every write is durable when it returns: the whole store
/// is written to a temporary file, flushed to disk and renamed over the old file, so a crash at any moment leaves
/// either the old or the new store, never a torn one. When the file cannot be written (a read-only folder, a full
/// disk, a directory in the file's place) the values stay in memory, so the game plays on; the first such failure
/// is logged and raises <see cref="WriteFailed"/>, and every later write tries the disk again.
/// </summary>
public sealed partial class Preferences
{
    readonly string path;
    readonly Log log;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly object gate = new();
    bool writeFailed;

    /// <summary>Raised once, on the writing thread, the first time a write cannot reach the disk.</summary>
    public event Action? WriteFailed;

    public Preferences(string path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    Preferences(Log log)
    {
        path = "";
        this.log = log;
    }

    /// <summary>A store that never touches the disk: for runs that are thrown away, such as simulated players.</summary>
    public static Preferences InMemory(Log log) => new(log);

    /// <summary>The store's file; empty for a store kept in memory.</summary>
    public string FilePath => path;

    /// <summary>Whether a write has failed since the store was opened.</summary>
    public bool HasWriteFailed
    {
        get { lock (gate) return writeFailed; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return texts.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || texts.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (ints.TryGetValue(key, out var old) && old == value && !texts.ContainsKey(key)) return;
            texts.Remove(key);
            ints[key] = value;
            Save();
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (texts.TryGetValue(key, out var old) && old == value && !ints.ContainsKey(key)) return;
            ints.Remove(key);
            texts[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (ints.Remove(key) | texts.Remove(key)) Save();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ints.Clear();
            texts.Clear();
            Save();
        }
    }

    sealed class Stored
    {
        public Dictionary<string, int>? ints { get; set; }
        public Dictionary<string, string>? texts { get; set; }
    }

    // Generated at build time: the store is read at every start, before anything else could pay for reflection.
    [System.Text.Json.Serialization.JsonSerializable(typeof(Stored))]
    sealed partial class StoredJson : System.Text.Json.Serialization.JsonSerializerContext;

    void Load()
    {
        // A leftover temporary file is a write that never finished: the store on disk is the last committed one.
        if (!File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllBytes(path), StoredJson.Default.Stored);
            if (stored?.ints is not null) foreach (var (k, v) in stored.ints) ints[k] = v;
            if (stored?.texts is not null) foreach (var (k, v) in stored.texts) texts[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Cannot happen through this class; keep the damaged file for inspection and start empty.
            var kept = DamagedFile.SetAside(path);
            log.Error("Preferences", $"{path} cannot be read ({e.Message}); " + (kept is null ? "it could not be set aside" : "kept as " + kept));
        }
    }

    void Save()
    {
        if (path.Length == 0) return;
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { ints = ints, texts = texts }, StoredJson.Default.Stored);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file (a full disk) is no use to anyone; a directory in its place is not ours.
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            if (writeFailed) return;
            writeFailed = true;
            log.Error("Preferences", $"{path} cannot be written ({e.Message}); progress is kept only until the game closes");
            WriteFailed?.Invoke();
        }
    }
}
