using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Whole numbers and texts by key, kept in one JSON file. Every write is durable when it returns: the whole store
/// is written to a temporary file, flushed to disk and renamed over the old file, so a crash at any moment leaves
/// either the old or the new store, never a torn one.
/// </summary>
public sealed class Preferences
{
    readonly string path;
    readonly Log log;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    readonly object gate = new();

    public Preferences(string path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string FilePath => path;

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

    void Load()
    {
        // A leftover temporary file is a write that never finished: the store on disk is the last committed one.
        if (!File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path));
            if (stored?.ints is not null) foreach (var (k, v) in stored.ints) ints[k] = v;
            if (stored?.texts is not null) foreach (var (k, v) in stored.texts) texts[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Cannot happen through this class; keep the damaged file for inspection and start empty.
            var kept = path + ".damaged";
            log.Error("Preferences", $"{path} cannot be read ({e.Message}); kept as {kept}");
            try { File.Copy(path, kept, overwrite: true); } catch (IOException) { }
        }
    }

    void Save()
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { ints = ints, texts = texts });
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
