using System.Text.Json;
using Velmora.Server.Storage;

namespace Velmora.Server;

/// <summary>The options with every default filled in from the environment, the build settings and the disk.</summary>
internal sealed record ResolvedSettings(string PayloadKey, string PayloadIv, string ConfigFolder, string Database)
{
    private const string SettingsPath = "assets/settings/build.json";
    private const string ConfigPath = "assets/file";

    public static ResolvedSettings From(ServerOptions options)
    {
        var settingsFile = options.SettingsFile ?? FindUp(SettingsPath, File.Exists);
        if (options.SettingsFile is not null && !File.Exists(options.SettingsFile))
            throw new ArgumentException($"settings file not found: {options.SettingsFile}");
        (string? Key, string? Iv)? file = settingsFile is null ? null : ReadPayloadSettings(settingsFile);

        var key = options.PayloadKey ?? Environment.GetEnvironmentVariable("VELMORA_PAYLOAD_KEY") ?? file?.Key
            ?? throw new ArgumentException($"no payload key: found no {SettingsPath}; pass --settings FILE or set VELMORA_PAYLOAD_KEY");
        var iv = options.PayloadIv ?? Environment.GetEnvironmentVariable("VELMORA_PAYLOAD_IV") ?? file?.Iv
            ?? throw new ArgumentException($"no payload IV: found no {SettingsPath}; pass --settings FILE or set VELMORA_PAYLOAD_IV");

        var config = options.ConfigFolder ?? FindUp(ConfigPath, Directory.Exists) ?? Path.GetFullPath(ConfigPath);
        var database = options.Database ?? "sqlite:" + Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Velmora", "server.db");
        return new ResolvedSettings(key, iv, config, database);
    }

    public IGameStore OpenStore() => Database switch
    {
        _ when Database.StartsWith("sqlite:", StringComparison.Ordinal) => new SqliteGameStore(Database["sqlite:".Length..]),
        _ when Database.StartsWith("postgres:", StringComparison.Ordinal) => new PostgresGameStore(Database["postgres:".Length..]),
        _ => throw new ArgumentException("--db must be sqlite:PATH or postgres:CONNSTRING"),
    };

    /// <summary>The first folder, walking up from the program's folder and then from the current one, that holds
    /// <paramref name="relative"/>.</summary>
    private static string? FindUp(string relative, Func<string, bool> exists)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, relative);
                if (exists(candidate)) return candidate;
            }
        return null;
    }

    private static (string? Key, string? Iv) ReadPayloadSettings(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        string? Text(string name) =>
            doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        return (Text("payloadKey"), Text("payloadIv"));
    }

    // Never print the key or IV, not even in a debugger's view of this record.
    public override string ToString() => $"ResolvedSettings {{ ConfigFolder = {ConfigFolder} }}";
}
