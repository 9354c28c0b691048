/*
 * Turns the server options into the concrete values a start needs: payload key and IV, folders,
 * database, tokens and ad keys. From does the work once, before the host is built: for most values
 * an explicit option wins, then an environment variable, then the JSON settings file, then a
 * default. FindUp locates the settings file and configuration folder, and ReadPayloadSettings
 * extracts the strings. The finished record then opens the database through OpenDatabase.
 */
using System.Text.Json;
using Velmora.Server.Storage;

namespace Velmora.Server;

/// <summary>The options with every default filled in from the environment, the build settings and the disk.</summary>
internal sealed record ResolvedSettings(string PayloadKey, string PayloadIv, string ConfigFolder, string Database, string? IngestKey,
    string? OpsToken, string DataFolder)
{
    private const string SettingsPath = "assets/settings/build.json";

    /// <summary>The ad network's public keys by key id (SPKI, Base64).</summary>
    public IReadOnlyDictionary<string, string> AdNetworkKeys { get; init; } = new Dictionary<string, string>();
    private const string ConfigPath = "assets/file";

    public static ResolvedSettings From(ServerOptions options)
    {
        // A settings file that is found is parsed even when key and IV come from elsewhere, so
        // malformed JSON stops the start either way.
        var settingsFile = options.SettingsFile ?? FindUp(SettingsPath, File.Exists);
        if (options.SettingsFile is not null && !File.Exists(options.SettingsFile))
            throw new ArgumentException($"settings file not found: {options.SettingsFile}");
        (string? Key, string? Iv, string? Ingest)? file = settingsFile is null ? null : ReadPayloadSettings(settingsFile);

        var key = options.PayloadKey ?? Environment.GetEnvironmentVariable("VELMORA_PAYLOAD_KEY") ?? file?.Key
            ?? throw new ArgumentException($"no payload key: found no {SettingsPath}; pass --settings FILE or set VELMORA_PAYLOAD_KEY");
        var iv = options.PayloadIv ?? Environment.GetEnvironmentVariable("VELMORA_PAYLOAD_IV") ?? file?.Iv
            ?? throw new ArgumentException($"no payload IV: found no {SettingsPath}; pass --settings FILE or set VELMORA_PAYLOAD_IV");

        // When no folder is found, this still yields an absolute path under the current directory,
        // whether or not it exists.
        var config = options.ConfigFolder ?? FindUp(ConfigPath, Directory.Exists) ?? Path.GetFullPath(ConfigPath);
        // Create makes the base folder if it is missing; otherwise GetFolderPath would return an
        // empty string and the path would become relative. The sub-folder is only named here.
        var userFolder = Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velmora");
        var database = options.Database ?? "sqlite:" + Path.Combine(userFolder, "server.db");
        // An empty variable counts as unset and falls through to the file.
        var ingest = options.IngestKey ?? (Environment.GetEnvironmentVariable("VELMORA_INGEST_KEY") is { Length: > 0 } e ? e : file?.Ingest);
        var ops = options.OpsToken ?? (Environment.GetEnvironmentVariable("VELMORA_OPS_TOKEN") is { Length: > 0 } t ? t : null);
        // The data folder is the SQLite database's; a PostgreSQL server keeps its files in the user's data folder.
        var dataFolder = database.StartsWith("sqlite:", StringComparison.Ordinal)
            ? Path.GetDirectoryName(Path.GetFullPath(database["sqlite:".Length..]))!
            : userFolder;
        // The first source that yields a dictionary is used whole; keys from several sources are
        // not merged.
        var adKeys = options.AdNetworkKeys
            ?? (Environment.GetEnvironmentVariable("VELMORA_AD_KEYS") is { Length: > 0 } k ? Money.CallbackKeys.ParseList(k) : null)
            ?? (settingsFile is null ? null : Money.CallbackKeys.FromSettingsFile(settingsFile))
            ?? new Dictionary<string, string>();
        // An empty ingest key becomes null, because the server hashes any non-null key and would
        // otherwise accept the hash of an empty one.
        return new ResolvedSettings(key, iv, config, database, string.IsNullOrEmpty(ingest) ? null : ingest, ops, dataFolder)
        {
            AdNetworkKeys = adKeys,
        };
    }

    public IDatabase OpenDatabase() => IDatabase.Open(Database);

    /// <summary>The first folder, walking up from the program's folder and then from the current one, that holds
    /// <paramref name="relative"/>.</summary>
    private static string? FindUp(string relative, Func<string, bool> exists)
    {
        // For /a/b this tries /a/b, /a and /, so the nearest match wins, and the program's folder
        // comes before the current one.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, relative);
                if (exists(candidate)) return candidate;
            }
        return null;
    }

    private static (string? Key, string? Iv, string? Ingest) ReadPayloadSettings(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // A missing or non-string property gives null, which lets the caller's ?? chain go on.
        string? Text(string name) =>
            doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        return (Text("payloadKey"), Text("payloadIv"), Text("ingestKey"));
    }

    // Never print the keys or the token, not even in a debugger's view of this record.
    public override string ToString() => $"ResolvedSettings {{ ConfigFolder = {ConfigFolder} }}";
}
