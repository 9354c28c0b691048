using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Server.Storage;

namespace Velmora.Server.Config;

/// <summary>
/// The configuration the game downloads: the newest published version that applies to the requesting app version,
/// else the shipped copies (version 0). Drafts are checked here with the game's own record checks, so that what is
/// published is what the game accepts.
/// </summary>
internal sealed class LiveConfig(IConfigStore store, ConfigRecords shipped, RecordLimits limits)
{
    /// <summary>The record names, in the order the page and the answers list them.</summary>
    public static readonly IReadOnlyList<string> Names = [.. RecordValidator.Records.Keys];

    public IConfigStore Store => store;

    public RecordLimits Limits => limits;

    /// <summary>The limits of a server whose records are in <paramref name="configFolder"/>: its balance cap, and the level
    /// layouts beside the records (assets/Level next to assets/file), when that folder is there.</summary>
    public static RecordLimits LimitsFor(string configFolder, decimal maxMoney)
    {
        var levels = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(configFolder).TrimEnd(Path.DirectorySeparatorChar)) ?? "", "Level");
        // A server deployed without the layouts cannot tell which exist; the entries' numbering is still checked.
        if (!Directory.Exists(levels)) return new RecordLimits(maxMoney, _ => true);
        return new RecordLimits(maxMoney, n => File.Exists(Path.Combine(levels, $"Level_{n.ToString(CultureInfo.InvariantCulture)}.json")));
    }

    /// <summary>What the game's fetch of <paramref name="recordPath"/> answers.</summary>
    public async Task<(ConfigRecords.Outcome Outcome, string? Json)> ReadAsync(string recordPath, string? versionCode, CancellationToken ct)
    {
        var name = Names.FirstOrDefault(n => n.ToLowerInvariant() == recordPath);
        if (name is null) return (ConfigRecords.Outcome.UnknownRecord, null);
        int? code = null;
        if (!string.IsNullOrEmpty(versionCode))
        {
            if (versionCode.Length > 9 || !versionCode.All(char.IsAsciiDigit)) return (ConfigRecords.Outcome.BadVersion, null);
            code = int.Parse(versionCode, CultureInfo.InvariantCulture);
        }
        ConfigVersion? version;
        try { version = await store.NewestForAsync(code, ct); }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e) && !ct.IsCancellationRequested)
        {
            // Not the shipped copy: that would take back what was published. The game keeps its cached copy.
            return (ConfigRecords.Outcome.StoreFailed, null);
        }
        if (version is not null && JsonNode.Parse(version.Records)?[name] is { } record) return (ConfigRecords.Outcome.Found, record.ToJsonString());
        return await shipped.ReadAsync(recordPath, versionCode, ct);
    }

    /// <summary>The live configuration (the newest version for every app version, or the shipped copies as version 0)
    /// as one object of the seven records.</summary>
    public async Task<(int Version, JsonObject Records)> LiveAsync(CancellationToken ct)
    {
        if (await store.NewestForAsync(null, ct) is { } version) return (version.Version, (JsonObject)JsonNode.Parse(version.Records)!);
        return (0, await ShippedAsync(ct));
    }

    /// <summary>The records of <paramref name="version"/> (0: the shipped copies), or null when there is no such version.</summary>
    public async Task<JsonObject?> RecordsOfAsync(int version, CancellationToken ct) => version == 0
        ? await ShippedAsync(ct)
        : await store.ReadVersionAsync(version, ct) is { } v ? (JsonObject)JsonNode.Parse(v.Records)! : null;

    /// <summary>The shipped copies; a record missing or unreadable there is null.</summary>
    public async Task<JsonObject> ShippedAsync(CancellationToken ct)
    {
        var records = new JsonObject();
        foreach (var name in Names)
        {
            var (outcome, json) = await shipped.ReadAsync(name.ToLowerInvariant(), null, ct);
            records[name] = outcome == ConfigRecords.Outcome.Found ? JsonNode.Parse(json!) : null;
        }
        return records;
    }

    /// <summary>
    /// A draft's records: those named in <paramref name="given"/>, each whole, and live's for the rest; every one of
    /// them checked. The problems name the record and the field.
    /// </summary>
    public List<RecordProblem> Complete(JsonObject given, JsonObject live, out JsonObject records)
    {
        var problems = new List<RecordProblem>();
        records = new JsonObject();
        foreach (var (name, _) in given)
            if (!RecordValidator.Records.ContainsKey(name))
                problems.Add(new RecordProblem(name, "", $"there is no configuration record of this name (the names are {string.Join(", ", Names)})"));
        foreach (var name in Names)
        {
            var record = given.TryGetPropertyValue(name, out var g) ? g : live[name];
            if (record is not JsonObject)
            {
                problems.Add(new RecordProblem(name, "", "must be a JSON object"));
                continue;
            }
            problems.AddRange(RecordValidator.Read(name, record.ToJsonString(), limits).Problems);
            records[name] = record.DeepClone();
        }
        return problems;
    }
}
