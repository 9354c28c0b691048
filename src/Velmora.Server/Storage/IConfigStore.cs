namespace Velmora.Server.Storage;

/// <summary>The app versions a configuration applies to: every one when both ends are null, else from/to an
/// app_version_code (both inclusive; a null end is open).</summary>
public sealed record AppVersions(int? From, int? To)
{
    public static readonly AppVersions All = new(null, null);
}

/// <summary>A published configuration: the seven records as one JSON object keyed by record name.</summary>
public sealed record ConfigVersion(int Version, string Records, string Note, AppVersions AppVersions, long PublishedAt,
    string PublishedBy, int? RollbackOf);

public sealed record ConfigDraft(string Id, string Records, string Note, AppVersions AppVersions, long CreatedAt, string CreatedBy,
    int? PublishedVersion);

public sealed record AuditEntry(long At, string Session, string Action, string Detail);

/// <summary>
/// Configuration versions, drafts and the operators' audit list. A version, once published, is never changed:
/// a rollback publishes the older records again under a new number.
/// </summary>
public interface IConfigStore
{
    /// <summary>The newest version that applies to <paramref name="appVersionCode"/> (null: a request naming none).</summary>
    Task<ConfigVersion?> NewestForAsync(int? appVersionCode, CancellationToken ct = default);

    Task<ConfigVersion?> ReadVersionAsync(int version, CancellationToken ct = default);

    /// <summary>Every version, newest first.</summary>
    Task<IReadOnlyList<ConfigVersion>> HistoryAsync(CancellationToken ct = default);

    /// <summary>Publishes a new version, numbered one above the newest, and returns it.</summary>
    Task<ConfigVersion> PublishAsync(string records, string note, AppVersions appVersions, string by, long now, int? rollbackOf,
        CancellationToken ct = default);

    Task SaveDraftAsync(ConfigDraft draft, CancellationToken ct = default);

    Task<ConfigDraft?> ReadDraftAsync(string id, CancellationToken ct = default);

    /// <summary>Publishes the draft unless it already was (then its version is returned with false); null when there is no such draft.</summary>
    Task<(ConfigVersion Version, bool New)?> PublishDraftAsync(string id, string by, long now, CancellationToken ct = default);

    Task AuditAsync(AuditEntry entry, CancellationToken ct = default);

    /// <summary>The newest <paramref name="count"/> entries, newest first.</summary>
    Task<IReadOnlyList<AuditEntry>> AuditListAsync(int count, CancellationToken ct = default);
}
