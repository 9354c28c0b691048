namespace Velmora.Server.Collector;

/// <summary>One event of a batch, checked, with the fields the dashboard reads already pulled out of its properties.</summary>
/// <param name="Day">The local day it happened on (days since 1970-01-01 in the server's time zone).</param>
/// <param name="Properties">The event's properties as the client sent them (a JSON object text).</param>
/// <param name="UserChanges">For user_set, user_set_once and user_add: the property names and their values as JSON text.</param>
public sealed record CollectedEvent(
    string EventId, string Sdk, string Type, string Name, long Time, int Day, string DeviceId, string DistinctId,
    int? Level, string? Placement, long? RevenueMicros, string Properties, IReadOnlyList<KeyValuePair<string, string>> UserChanges);

/// <summary>A batch that passed every check: all of it is stored, or none.</summary>
public sealed record CollectedBatch(string AppId, string Sdk, long Dropped, int Day, IReadOnlyList<CollectedEvent> Events)
{
    /// <summary>Events whose revenue was beyond belief and was left out.</summary>
    public int RevenueRefused { get; init; }
}

/// <summary>What storing a batch did: events new to the store and those it already held.</summary>
public sealed record IngestOutcome(int Accepted, int Duplicates);

/// <summary>The first install of a device as stored; later calls for the device answer it unchanged.</summary>
public sealed record InstallRecord(string DeviceId, string AppId, string Channel, long InstallTime);

public static class EventTypes
{
    public const string Track = "track";
    public const string UserSet = "user_set";
    public const string UserSetOnce = "user_set_once";
    public const string UserAdd = "user_add";
    public const string Attribution = "attribution";

    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
        { Track, UserSet, UserSetOnce, UserAdd, Attribution };

    public static bool ChangesUser(string type) => type is UserSet or UserSetOnce or UserAdd;
}
