using System.Text.Json;

namespace Velmora.Server.Config;

/// <summary>
/// The configuration records, read from a folder at every request so that an edited file takes effect at once.
/// A record path maps to a fixed file name, so nothing the caller sends ever becomes part of a path except the
/// version code, which must be digits.
/// </summary>
internal sealed class ConfigRecords(string folder)
{
    private static readonly Dictionary<string, string> FileByPath = new(StringComparer.Ordinal)
    {
        ["levelconfig"] = "LevelConfig.json",
        ["pigrewardconfig"] = "PigRewardConfig.json",
        ["puzzlerewardconfig"] = "PuzzleRewardConfig.json",
        ["turntableconfig"] = "TurnTableConfig.json",
        ["withdrawconfig"] = "WithdrawConfig.json",
        ["redpackrewardconfig"] = "RedPackRewardConfig.json",
        ["eventlineconfig"] = "EventLineConfig.json",
    };

    public enum Outcome { Found, UnknownRecord, BadVersion, Missing, Unreadable, StoreFailed }

    /// <summary>The record's JSON text: the version's own copy when its sub-folder has one, else the shared copy.</summary>
    public async Task<(Outcome Outcome, string? Json)> ReadAsync(string recordPath, string? versionCode, CancellationToken ct)
    {
        if (!FileByPath.TryGetValue(recordPath, out var fileName)) return (Outcome.UnknownRecord, null);
        if (!string.IsNullOrEmpty(versionCode) && (versionCode.Length > 9 || !versionCode.All(char.IsAsciiDigit)))
            return (Outcome.BadVersion, null);

        var path = Path.Combine(folder, fileName);
        if (!string.IsNullOrEmpty(versionCode))
        {
            var versioned = Path.Combine(folder, versionCode, fileName);
            if (File.Exists(versioned)) path = versioned;
        }
        string text;
        try { text = await File.ReadAllTextAsync(path, ct); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return (Outcome.Missing, null); }

        // A broken file must not turn into a broken envelope.
        try { using var _ = JsonDocument.Parse(text); }
        catch (JsonException) { return (Outcome.Unreadable, null); }
        return (Outcome.Found, text.Trim());
    }
}
