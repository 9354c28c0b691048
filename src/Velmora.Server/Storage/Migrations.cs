/*
 * Holds the database schema as an ordered list of SQL steps, each in a SQLite and a PostgreSQL
 * form, and brings a database up to the end of such a list. ApplyAsync checks the list's
 * numbering, makes sure the schema_version table exists, reads the highest version recorded there
 * and runs the steps above it, adding one row per step. The caller picks the dialect through a
 * delegate and owns the transaction: nothing here commits or rolls back, so an exception leaves
 * that decision to the caller. A step's place in the list and its version number are tied
 * together, and both the choice of missing steps and the check for a too new database rest on
 * that.
 */
using System.Data.Common;

namespace Velmora.Server.Storage;

/// <summary>One change of the schema, written once in each store's SQL.</summary>
internal sealed record Migration(int Version, string Sqlite, string Postgres);

/// <summary>
/// The schema's history. Each store records the versions it has applied in <c>schema_version</c> and at start
/// applies the missing ones in order, in one transaction, so a failed step leaves the database as it was.
/// To change the tables, append a step with the next version number. Never edit, remove or reorder a step that has
/// been released: stored databases have already run it.
/// </summary>
internal static class Migrations
{
    // The step that brings the dashboard's rollups fills them from the events already stored, in SQL both stores run.
    private const string RollupBackfill = """
                INSERT INTO device_first (device_id, day) SELECT device_id, MIN(day) FROM events GROUP BY device_id;
                INSERT INTO device_days (device_id, day) SELECT DISTINCT device_id, day FROM events;
                INSERT INTO funnel_devices (level, device_id, passed, failed)
                    SELECT level, device_id, MAX(CASE WHEN name = 'level_pass' THEN 1 ELSE 0 END), MAX(CASE WHEN name = 'level_fail' THEN 1 ELSE 0 END)
                    FROM events WHERE name IN ('level_pass', 'level_fail') AND sdk = 'analytics' AND type = 'track' AND level IS NOT NULL
                    GROUP BY level, device_id;
                INSERT INTO funnel_counts (level, shard, reached, passed, failed, fails)
                    SELECT level, 0, COUNT(*), SUM(passed), SUM(failed), 0 FROM funnel_devices GROUP BY level;
                UPDATE funnel_counts SET fails = (SELECT COUNT(*) FROM events e WHERE e.level = funnel_counts.level AND e.name = 'level_fail'
                    AND e.sdk = 'analytics' AND e.type = 'track');
                INSERT INTO daily_counts (day, metric, key, shard, value) SELECT day, 'events', '', 0, COUNT(*) FROM events GROUP BY day;
                INSERT INTO daily_counts (day, metric, key, shard, value) SELECT day, 'active', '', 0, COUNT(*) FROM device_days GROUP BY day;
                INSERT INTO daily_counts (day, metric, key, shard, value) SELECT day, 'new_devices', '', 0, COUNT(*) FROM device_first GROUP BY day;
                INSERT INTO daily_counts (day, metric, key, shard, value)
                    SELECT f.day, 'returned', '', 0, COUNT(*) FROM device_first f JOIN device_days d ON d.device_id = f.device_id AND d.day = f.day + 1
                    GROUP BY f.day;
                INSERT INTO daily_counts (day, metric, key, shard, value)
                    SELECT day, 'rewarded', COALESCE(placement, ''), 0, COUNT(*) FROM events
                    WHERE name = 'ad_rv_show' AND sdk = 'analytics' AND type = 'track' GROUP BY day, COALESCE(placement, '');
                INSERT INTO daily_counts (day, metric, key, shard, value)
                    SELECT day, 'interstitials', '', 0, COUNT(*) FROM events
                    WHERE name = 'ad_inter_show' AND sdk = 'analytics' AND type = 'track' GROUP BY day;
                INSERT INTO daily_counts (day, metric, key, shard, value)
                    SELECT day, 'revenue_micros', '', 0, SUM(revenue_micros) FROM events
                    WHERE name = 'zelvo_ilrd' AND sdk = 'analytics' AND type = 'track' AND revenue_micros IS NOT NULL GROUP BY day;
                INSERT INTO daily_counts (day, metric, key, shard, value)
                    SELECT day, 'impressions', '', 0, COUNT(*) FROM events
                    WHERE name = 'zelvo_ilrd' AND sdk = 'analytics' AND type = 'track' AND revenue_micros IS NOT NULL GROUP BY day;
        """;

    /// <summary>
    /// Index i holds version i + 1, which ApplyAsync checks and Latest relies on when it returns
    /// the count. The two texts of a step must leave equivalent tables, though the types differ: a
    /// SQLite INTEGER holds 64 bits while a PostgreSQL integer holds 32, so millisecond times and
    /// money are bigint there. Within a step the statements depend on their order. Step 3 creates
    /// the rollup tables before RollupBackfill fills them, and that fills funnel_devices before
    /// funnel_counts, which is summed from it. Step 7 drops the old sessions table first, which
    /// frees its name and that of its index sessions_by_user.
    /// </summary>
    public static readonly IReadOnlyList<Migration> All =
    [
        // Databases made before versions were recorded already hold these tables; IF NOT EXISTS keeps their rows.
        new(1,
            Sqlite: """
                CREATE TABLE IF NOT EXISTS users (
                    user_id     INTEGER PRIMARY KEY AUTOINCREMENT,
                    device_id   TEXT    NOT NULL UNIQUE,
                    country     TEXT    NOT NULL,
                    money_cents INTEGER NOT NULL DEFAULT 0 CHECK (money_cents >= 0),
                    create_time INTEGER NOT NULL,
                    login_time  INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS sessions (
                    token_hash TEXT    PRIMARY KEY,
                    user_id    INTEGER NOT NULL REFERENCES users (user_id),
                    expires_at INTEGER NOT NULL) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions (user_id, expires_at);
                CREATE TABLE IF NOT EXISTS counters (
                    user_id INTEGER NOT NULL REFERENCES users (user_id),
                    key     TEXT    NOT NULL,
                    period  TEXT    NOT NULL,
                    value   INTEGER NOT NULL,
                    PRIMARY KEY (user_id, key, period)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS game_info (
                    user_id    INTEGER PRIMARY KEY REFERENCES users (user_id),
                    body       TEXT    NOT NULL,
                    updated_at INTEGER NOT NULL);
                """,
            Postgres: """
                CREATE TABLE IF NOT EXISTS users (
                    user_id     bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    device_id   text   NOT NULL UNIQUE,
                    country     text   NOT NULL,
                    money_cents bigint NOT NULL DEFAULT 0 CHECK (money_cents >= 0),
                    create_time bigint NOT NULL,
                    login_time  bigint NOT NULL);
                CREATE TABLE IF NOT EXISTS sessions (
                    token_hash text   PRIMARY KEY,
                    user_id    bigint NOT NULL REFERENCES users (user_id),
                    expires_at bigint NOT NULL);
                CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions (user_id, expires_at);
                CREATE TABLE IF NOT EXISTS counters (
                    user_id bigint NOT NULL REFERENCES users (user_id),
                    key     text   NOT NULL,
                    period  text   NOT NULL,
                    value   bigint NOT NULL,
                    PRIMARY KEY (user_id, key, period));
                CREATE TABLE IF NOT EXISTS game_info (
                    user_id    bigint PRIMARY KEY REFERENCES users (user_id),
                    body       text   NOT NULL,
                    updated_at bigint NOT NULL);
                """),
        // The collector: events as received (with the few fields the dashboard reads pulled into columns), the
        // user properties of each device, the first install of each device and the events the clients dropped.
        new(2,
            Sqlite: """
                CREATE TABLE events (
                    seq            INTEGER PRIMARY KEY AUTOINCREMENT,
                    event_id       TEXT    NOT NULL UNIQUE,
                    sdk            TEXT    NOT NULL,
                    type           TEXT    NOT NULL,
                    name           TEXT    NOT NULL,
                    time           INTEGER NOT NULL,
                    day            INTEGER NOT NULL,
                    received_at    INTEGER NOT NULL,
                    device_id      TEXT    NOT NULL,
                    distinct_id    TEXT    NOT NULL,
                    level          INTEGER,
                    placement      TEXT,
                    revenue_micros INTEGER,
                    properties     TEXT    NOT NULL);
                CREATE INDEX events_by_name ON events (name, day);
                CREATE INDEX events_by_device ON events (device_id, day);
                CREATE INDEX events_by_arrival ON events (received_at, time, seq);
                CREATE TABLE device_properties (
                    device_id  TEXT    NOT NULL,
                    key        TEXT    NOT NULL,
                    value      TEXT    NOT NULL,
                    updated_at INTEGER NOT NULL,
                    PRIMARY KEY (device_id, key)) WITHOUT ROWID;
                CREATE TABLE installs (
                    device_id    TEXT    PRIMARY KEY,
                    app_id       TEXT    NOT NULL,
                    channel      TEXT    NOT NULL,
                    install_time INTEGER NOT NULL) WITHOUT ROWID;
                CREATE TABLE client_drops (
                    sdk     TEXT    NOT NULL,
                    day     INTEGER NOT NULL,
                    dropped INTEGER NOT NULL,
                    PRIMARY KEY (sdk, day)) WITHOUT ROWID;
                """,
            Postgres: """
                CREATE TABLE events (
                    seq            bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    event_id       text   NOT NULL UNIQUE,
                    sdk            text   NOT NULL,
                    type           text   NOT NULL,
                    name           text   NOT NULL,
                    time           bigint NOT NULL,
                    day            integer NOT NULL,
                    received_at    bigint NOT NULL,
                    device_id      text   NOT NULL,
                    distinct_id    text   NOT NULL,
                    level          integer,
                    placement      text,
                    revenue_micros bigint,
                    properties     text   NOT NULL);
                CREATE INDEX events_by_name ON events (name, day);
                CREATE INDEX events_by_device ON events (device_id, day);
                CREATE INDEX events_by_arrival ON events (received_at, time, seq);
                CREATE TABLE device_properties (
                    device_id  text   NOT NULL,
                    key        text   NOT NULL,
                    value      text   NOT NULL,
                    updated_at bigint NOT NULL,
                    PRIMARY KEY (device_id, key));
                CREATE TABLE installs (
                    device_id    text   PRIMARY KEY,
                    app_id       text   NOT NULL,
                    channel      text   NOT NULL,
                    install_time bigint NOT NULL);
                CREATE TABLE client_drops (
                    sdk     text    NOT NULL,
                    day     integer NOT NULL,
                    dropped bigint  NOT NULL,
                    PRIMARY KEY (sdk, day));
                """),
        // The dashboard's daily rollups, filled from the events already stored. On PostgreSQL the events are
        // partitioned by day (one partition a day, made ahead by the server; the default one takes any other day), so
        // old days leave as whole partitions; the event id is unique within its day.
        new(3,
            Sqlite: """
                DROP INDEX events_by_name;
                CREATE INDEX events_by_day ON events (day);
                CREATE TABLE device_first (
                    device_id TEXT    PRIMARY KEY,
                    day       INTEGER  NOT NULL);
                CREATE TABLE device_days (
                    device_id TEXT    NOT NULL,
                    day       INTEGER  NOT NULL,
                    PRIMARY KEY (device_id, day)) WITHOUT ROWID;
                CREATE INDEX device_days_by_day ON device_days (day);
                CREATE TABLE funnel_devices (
                    level     INTEGER  NOT NULL,
                    device_id TEXT    NOT NULL,
                    passed    INTEGER  NOT NULL,
                    failed    INTEGER  NOT NULL,
                    PRIMARY KEY (level, device_id)) WITHOUT ROWID;
                CREATE TABLE daily_counts (
                    day    INTEGER  NOT NULL,
                    metric TEXT    NOT NULL,
                    key    TEXT    NOT NULL,
                    shard  INTEGER  NOT NULL,
                    value  INTEGER  NOT NULL,
                    PRIMARY KEY (day, metric, key, shard)) WITHOUT ROWID;
                CREATE TABLE funnel_counts (
                    level   INTEGER NOT NULL,
                    shard   INTEGER NOT NULL,
                    reached INTEGER NOT NULL,
                    passed  INTEGER NOT NULL,
                    failed  INTEGER NOT NULL,
                    fails   INTEGER NOT NULL,
                    PRIMARY KEY (level, shard)) WITHOUT ROWID;
                """ + "\n" + RollupBackfill,
            Postgres: """
                ALTER TABLE events RENAME TO events_unpartitioned;
                ALTER TABLE events_unpartitioned RENAME CONSTRAINT events_pkey TO events_unpartitioned_pkey;
                ALTER TABLE events_unpartitioned RENAME CONSTRAINT events_event_id_key TO events_unpartitioned_event_id_key;
                ALTER INDEX events_by_name RENAME TO events_unpartitioned_by_name;
                ALTER INDEX events_by_device RENAME TO events_unpartitioned_by_device;
                ALTER INDEX events_by_arrival RENAME TO events_unpartitioned_by_arrival;
                CREATE TABLE events (
                    seq            bigint GENERATED BY DEFAULT AS IDENTITY,
                    event_id       text   NOT NULL,
                    sdk            text   NOT NULL,
                    type           text   NOT NULL,
                    name           text   NOT NULL,
                    time           bigint NOT NULL,
                    day            integer NOT NULL,
                    received_at    bigint NOT NULL,
                    device_id      text   NOT NULL,
                    distinct_id    text   NOT NULL,
                    level          integer,
                    placement      text,
                    revenue_micros bigint,
                    properties     text   NOT NULL,
                    PRIMARY KEY (day, seq),
                    UNIQUE (event_id, day)) PARTITION BY RANGE (day);
                CREATE INDEX events_by_seq ON events (seq);
                CREATE INDEX events_by_device ON events (device_id, day);
                CREATE INDEX events_by_arrival ON events (received_at, time, seq);
                CREATE TABLE events_default PARTITION OF events DEFAULT;
                DO $$
                DECLARE d integer;
                BEGIN
                    FOR d IN SELECT DISTINCT day FROM events_unpartitioned LOOP
                        EXECUTE format('CREATE TABLE %I PARTITION OF events FOR VALUES FROM (%s) TO (%s)',
                            CASE WHEN d >= 0 THEN 'events_d' || d ELSE 'events_dm' || -d END, d, d + 1);
                    END LOOP;
                END $$;
                INSERT INTO events (seq, event_id, sdk, type, name, time, day, received_at, device_id, distinct_id, level, placement,
                                    revenue_micros, properties)
                    SELECT seq, event_id, sdk, type, name, time, day, received_at, device_id, distinct_id, level, placement,
                           revenue_micros, properties FROM events_unpartitioned;
                SELECT setval(pg_get_serial_sequence('events', 'seq'), COALESCE((SELECT MAX(seq) FROM events_unpartitioned), 0) + 1, false);
                DROP TABLE events_unpartitioned;
                CREATE TABLE device_first (
                    device_id text    PRIMARY KEY,
                    day       integer  NOT NULL);
                CREATE TABLE device_days (
                    device_id text    NOT NULL,
                    day       integer  NOT NULL,
                    PRIMARY KEY (device_id, day));
                CREATE INDEX device_days_by_day ON device_days (day);
                CREATE TABLE funnel_devices (
                    level     integer  NOT NULL,
                    device_id text    NOT NULL,
                    passed    integer  NOT NULL,
                    failed    integer  NOT NULL,
                    PRIMARY KEY (level, device_id));
                CREATE TABLE daily_counts (
                    day    integer  NOT NULL,
                    metric text    NOT NULL,
                    key    text    NOT NULL,
                    shard  integer  NOT NULL,
                    value  bigint   NOT NULL,
                    PRIMARY KEY (day, metric, key, shard));
                CREATE TABLE funnel_counts (
                    level   integer NOT NULL,
                    shard   integer NOT NULL,
                    reached bigint  NOT NULL,
                    passed  bigint  NOT NULL,
                    failed  bigint  NOT NULL,
                    fails   bigint  NOT NULL,
                    PRIMARY KEY (level, shard));
                """ + "\n" + RollupBackfill),
        // Live operations: published configuration versions (never changed once written), the operators' drafts,
        // and the audit list of everything done on the configuration page.
        new(4,
            Sqlite: """
                CREATE TABLE config_versions (
                    version      INTEGER PRIMARY KEY,
                    records      TEXT    NOT NULL,
                    note         TEXT    NOT NULL,
                    app_from     INTEGER,
                    app_to       INTEGER,
                    published_at INTEGER NOT NULL,
                    published_by TEXT    NOT NULL,
                    rollback_of  INTEGER);
                CREATE TABLE config_drafts (
                    id                TEXT    PRIMARY KEY,
                    records           TEXT    NOT NULL,
                    note              TEXT    NOT NULL,
                    app_from          INTEGER,
                    app_to            INTEGER,
                    created_at        INTEGER NOT NULL,
                    created_by        TEXT    NOT NULL,
                    published_version INTEGER) WITHOUT ROWID;
                CREATE TABLE ops_audit (
                    seq     INTEGER PRIMARY KEY AUTOINCREMENT,
                    at      INTEGER NOT NULL,
                    session TEXT    NOT NULL,
                    action  TEXT    NOT NULL,
                    detail  TEXT    NOT NULL);
                """,
            Postgres: """
                CREATE TABLE config_versions (
                    version      integer PRIMARY KEY,
                    records      text    NOT NULL,
                    note         text    NOT NULL,
                    app_from     integer,
                    app_to       integer,
                    published_at bigint  NOT NULL,
                    published_by text    NOT NULL,
                    rollback_of  integer);
                CREATE TABLE config_drafts (
                    id                text    PRIMARY KEY,
                    records           text    NOT NULL,
                    note              text    NOT NULL,
                    app_from          integer,
                    app_to            integer,
                    created_at        bigint  NOT NULL,
                    created_by        text    NOT NULL,
                    published_version integer);
                CREATE TABLE ops_audit (
                    seq     bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    at      bigint NOT NULL,
                    session text   NOT NULL,
                    action  text   NOT NULL,
                    detail  text   NOT NULL);
                """),
        // Operator sessions signed out, so that every server of a database refuses their cookies.
        new(5,
            Sqlite: """
                CREATE TABLE ops_signed_out (
                    session_id TEXT    PRIMARY KEY,
                    expires_at INTEGER NOT NULL) WITHOUT ROWID;
                """,
            Postgres: """
                CREATE TABLE ops_signed_out (
                    session_id text   PRIMARY KEY,
                    expires_at bigint NOT NULL);
                """),
        // The money ledger: every change of a balance, written in the transaction that changes it; the credits that
        // may explain an increase (verified videos, the newcomer packet); and the increases nothing explained.
        // Users made before it get one opening row with their balance.
        new(6,
            Sqlite: """
                CREATE TABLE money_ledger (
                    seq               INTEGER PRIMARY KEY AUTOINCREMENT,
                    user_id           INTEGER NOT NULL REFERENCES users (user_id),
                    time              INTEGER NOT NULL,
                    old_cents         INTEGER NOT NULL,
                    new_cents         INTEGER NOT NULL,
                    claimed_cents     INTEGER NOT NULL,
                    kind              TEXT    NOT NULL,
                    session           TEXT    NOT NULL,
                    reconciled_at     INTEGER,
                    unexplained_cents INTEGER NOT NULL DEFAULT 0,
                    source            TEXT    NOT NULL DEFAULT '',
                    explained_by      TEXT    NOT NULL DEFAULT '');
                CREATE INDEX money_ledger_by_user ON money_ledger (user_id, seq);
                CREATE INDEX money_ledger_due ON money_ledger (time) WHERE reconciled_at IS NULL;
                CREATE TABLE money_credits (
                    id             INTEGER PRIMARY KEY AUTOINCREMENT,
                    user_id        INTEGER NOT NULL REFERENCES users (user_id),
                    source         TEXT    NOT NULL,
                    transaction_id TEXT    UNIQUE,
                    nonce          TEXT    NOT NULL,
                    key_id         TEXT    NOT NULL,
                    reward_time    INTEGER NOT NULL,
                    verified_at    INTEGER NOT NULL,
                    credit_cents   INTEGER NOT NULL,
                    credits        INTEGER NOT NULL,
                    credits_left   INTEGER NOT NULL,
                    usable_from    INTEGER NOT NULL,
                    usable_until   INTEGER);
                CREATE INDEX money_credits_by_user ON money_credits (user_id, verified_at);
                CREATE TABLE money_flags (
                    ledger_seq        INTEGER PRIMARY KEY REFERENCES money_ledger (seq),
                    user_id           INTEGER NOT NULL REFERENCES users (user_id),
                    unexplained_cents INTEGER NOT NULL,
                    flagged_at        INTEGER NOT NULL);
                CREATE INDEX money_flags_by_user ON money_flags (user_id);
                INSERT INTO money_ledger (user_id, time, old_cents, new_cents, claimed_cents, kind, session, reconciled_at)
                    SELECT user_id, login_time, money_cents, money_cents, money_cents, 'opening', '', login_time FROM users;
                """,
            Postgres: """
                CREATE TABLE money_ledger (
                    seq               bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    user_id           bigint NOT NULL REFERENCES users (user_id),
                    time              bigint NOT NULL,
                    old_cents         bigint NOT NULL,
                    new_cents         bigint NOT NULL,
                    claimed_cents     bigint NOT NULL,
                    kind              text   NOT NULL,
                    session           text   NOT NULL,
                    reconciled_at     bigint,
                    unexplained_cents bigint NOT NULL DEFAULT 0,
                    source            text   NOT NULL DEFAULT '',
                    explained_by      text   NOT NULL DEFAULT '');
                CREATE INDEX money_ledger_by_user ON money_ledger (user_id, seq);
                CREATE INDEX money_ledger_due ON money_ledger (time) WHERE reconciled_at IS NULL;
                CREATE TABLE money_credits (
                    id             bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                    user_id        bigint NOT NULL REFERENCES users (user_id),
                    source         text   NOT NULL,
                    transaction_id text   UNIQUE,
                    nonce          text   NOT NULL,
                    key_id         text   NOT NULL,
                    reward_time    bigint NOT NULL,
                    verified_at    bigint NOT NULL,
                    credit_cents   bigint NOT NULL,
                    credits        integer NOT NULL,
                    credits_left   integer NOT NULL,
                    usable_from    bigint NOT NULL,
                    usable_until   bigint);
                CREATE INDEX money_credits_by_user ON money_credits (user_id, verified_at);
                CREATE TABLE money_flags (
                    ledger_seq        bigint PRIMARY KEY REFERENCES money_ledger (seq),
                    user_id           bigint NOT NULL REFERENCES users (user_id),
                    unexplained_cents bigint NOT NULL,
                    flagged_at        bigint NOT NULL);
                CREATE INDEX money_flags_by_user ON money_flags (user_id);
                INSERT INTO money_ledger (user_id, time, old_cents, new_cents, claimed_cents, kind, session, reconciled_at)
                    SELECT user_id, login_time, money_cents, money_cents, money_cents, 'opening', '', login_time FROM users;
                """),
        // Sessions get an increasing id, so a login appends to the table instead of writing at a random place of an
        // index of random hashes. The client's token names the id and carries a secret whose hash is kept; sessions
        // from before keep working until they expire, found by the hash of their whole token (legacy).
        new(7,
            Sqlite: """
                CREATE TABLE sessions_next (
                    session_id  INTEGER PRIMARY KEY,
                    user_id     INTEGER NOT NULL REFERENCES users (user_id),
                    expires_at  INTEGER NOT NULL,
                    secret_hash TEXT    NOT NULL,
                    legacy      INTEGER NOT NULL DEFAULT 0);
                INSERT INTO sessions_next (user_id, expires_at, secret_hash, legacy)
                    SELECT user_id, expires_at, token_hash, 1 FROM sessions ORDER BY expires_at;
                DROP TABLE sessions;
                ALTER TABLE sessions_next RENAME TO sessions;
                CREATE INDEX sessions_by_user ON sessions (user_id, expires_at);
                CREATE UNIQUE INDEX sessions_legacy ON sessions (secret_hash) WHERE legacy = 1;
                """,
            Postgres: """
                CREATE TABLE sessions_next (
                    session_id  bigint  GENERATED BY DEFAULT AS IDENTITY CONSTRAINT sessions_by_id PRIMARY KEY,
                    user_id     bigint  NOT NULL REFERENCES users (user_id),
                    expires_at  bigint  NOT NULL,
                    secret_hash text    NOT NULL,
                    legacy      boolean NOT NULL DEFAULT false);
                INSERT INTO sessions_next (user_id, expires_at, secret_hash, legacy)
                    SELECT user_id, expires_at, token_hash, true FROM sessions ORDER BY expires_at;
                DROP TABLE sessions;
                ALTER TABLE sessions_next RENAME TO sessions;
                CREATE INDEX sessions_by_user ON sessions (user_id, expires_at);
                CREATE UNIQUE INDEX sessions_legacy ON sessions (secret_hash) WHERE legacy;
                """),
    ];

    /// <summary>
    /// Brings the database to the last version of <paramref name="steps"/> inside <paramref name="tx"/>, which the
    /// caller opened holding whatever lock keeps other processes from migrating at the same time. Ends with a write,
    /// so a store that cannot be written fails here, at start, rather than at the first request.
    /// </summary>
    public static async Task ApplyAsync(DbTransaction tx, IReadOnlyList<Migration> steps, Func<Migration, string> sqlOf,
        long now, CancellationToken ct)
    {
        // Checks the whole list before the database is touched, because the code below treats the
        // count as the last version and a version as a number of list items to skip. With versions
        // 1, 2, 4 the loop stops at i = 2 and reports that migration 3 is numbered 4. Were that
        // list let through, the highest recorded version would become 4 with a count of 3, and the
        // next start would refuse the database as too new. A repeated number fails the same way:
        // 1, 2, 2 also stops at i = 2. An empty list passes.
        for (var i = 0; i < steps.Count; i++)
            if (steps[i].Version != i + 1) throw new InvalidOperationException($"migration {i + 1} is numbered {steps[i].Version}");

        // Has to come before the version is read, since that query fails when the table does not
        // exist. It stands outside the numbered steps because recording a step already needs it.
        // On later starts IF NOT EXISTS makes it do nothing. Both stores accept this one text, so
        // it does not go through sqlOf. The primary key allows a single row per version, so
        // recording the same step twice would raise an error instead of passing unnoticed. Created
        // inside the transaction, the table disappears again if the caller rolls back.
        await ExecuteAsync(tx, "CREATE TABLE IF NOT EXISTS schema_version (version integer PRIMARY KEY, applied_at bigint NOT NULL)", ct);
        // Gives 0 when the table was only just created, which makes every step count as missing.
        // The read belongs to the same transaction as the steps that follow, and together with the
        // caller's lock this keeps two starting processes from both seeing version 5 and both
        // running step 6: the second reads only after the first has finished, and finds nothing
        // left to do.
        var current = await CurrentVersionAsync(tx, ct);
        // Only a strictly greater version is refused; an equal one passes and leaves no steps to
        // run. A database at version 8 with a list of 7 stops here, before any step. The test is
        // needed because Skip(8) on seven items simply yields nothing, so without it the server
        // would carry on against tables it does not know. It also bounds the value that the loop
        // below casts to int.
        if (current > steps.Count)
            throw new StoreUnavailableException(
                $"its schema is version {current}, newer than this server knows ({steps.Count}); run a newer server");
        // Since index i holds version i + 1, skipping as many items as the current version leaves
        // exactly the later ones. At version 5 of 7, Skip(5) starts at index 5 and yields versions
        // 6 and 7; at 0 it yields the whole list, at 7 nothing. The cast loses nothing, because
        // current is at most steps.Count here. Only the highest recorded version counts: the steps
        // below it are taken as applied without looking for their rows.
        foreach (var step in steps.Skip((int)current))
        {
            // Runs the step's whole text, many statements long, as one command in list order,
            // since later steps alter or read tables of earlier ones. Step 3 on PostgreSQL shows
            // why order matters inside a step too: it makes a partition for each stored day before
            // copying the events, so that rows go to their own day and not to events_default. Day
            // 20000 gets events_d20000 covering 20000 up to but not including 20001, and day -3
            // gets events_dm3 covering -3 up to -2. It then sets the sequence so that the next seq
            // is the highest copied one plus 1, or 1 for an empty table.
            await ExecuteAsync(tx, sqlOf(step), ct);
            // Written after the step's SQL has succeeded and in the same transaction, so the
            // tables and the recorded version are committed or undone together. Without this row
            // the next start would run the step again, and a plain CREATE TABLE would fail on the
            // table already there. Both values are numbers, so they can stand in the text without
            // quotes or parameters. A new database gets one row per step, all with the same now,
            // because the time is taken once by the caller. The closing UPDATE relies on the row
            // with the last version being present by then.
            await ExecuteAsync(tx, $"INSERT INTO schema_version (version, applied_at) VALUES ({step.Version}, {now})", ct);
        }
        // Rewrites the last version's row with itself: a real write that changes nothing.
        await ExecuteAsync(tx, $"UPDATE schema_version SET applied_at = applied_at WHERE version = {steps.Count}", ct);
    }

    /// <summary>
    /// On an empty table max gives NULL, which coalesce turns into 0, the version before the first
    /// step; with rows 1 to 7 the result is 7. It takes the maximum and not the row count, so it
    /// names the last step recorded. The text is valid in both stores and needs no parameters, but
    /// it fails when schema_version does not exist, so it can run only once ApplyAsync has created
    /// that table.
    /// </summary>
    public const string CurrentVersionSql = "SELECT coalesce(max(version), 0) FROM schema_version";

    /// <summary>The version a server of this build migrates to.</summary>
    public static int Latest => All.Count;

    /// <summary>
    /// Reads the highest recorded version through the given transaction, so it also sees rows and
    /// tables that the transaction has written but not yet committed. ApplyAsync depends on this on
    /// a new database, where schema_version was created a moment earlier in the same transaction.
    /// The table must exist, and the transaction must still be open. The result is 0 when no step
    /// has been recorded.
    /// </summary>
    public static async Task<long> CurrentVersionAsync(DbTransaction tx, CancellationToken ct)
    {
        // DbTransaction.Connection becomes null once the transaction has been committed or rolled
        // back; the exclamation mark only quiets the compiler, so a finished transaction would end
        // in a NullReferenceException here. Disposal covers the command alone. The connection
        // belongs to the caller and has to stay open for the steps that follow.
        await using var command = tx.Connection!.CreateCommand();
        // In ADO.NET a command is bound to a transaction through this property, and some providers
        // refuse a command that leaves it unset while its connection has a transaction open. Set
        // this way, the read works on the same state that the steps are about to change.
        command.Transaction = tx;
        // Uses the shared constant and not a text chosen by sqlOf, as coalesce and max mean the
        // same in both stores. A change to the constant therefore changes what ApplyAsync takes as
        // the starting point for the missing steps.
        command.CommandText = CurrentVersionSql;
        // ExecuteScalarAsync returns a boxed value whose type depends on the store: a PostgreSQL
        // integer column comes back as an int, a SQLite one as a long. A direct cast to long would
        // throw on the boxed int, while Convert accepts both. The coalesce in the query matters
        // here as well, since without it an empty table would give DBNull, which Convert.ToInt64
        // rejects with an InvalidCastException.
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Runs SQL for its effect only, inside the caller's transaction; ApplyAsync sends its table
    /// creation, its steps, their version rows and the closing UPDATE through here. It neither
    /// commits nor catches anything, so the first error ends ApplyAsync and leaves the later steps
    /// unrun. It takes no parameters, which means that values must already be part of the text.
    /// </summary>
    private static async Task ExecuteAsync(DbTransaction tx, string sql, CancellationToken ct)
    {
        // Each call gets a command of its own, disposed even when the SQL fails, so no text or
        // state carries over from one step to the next. As in CurrentVersionAsync, the transaction
        // must still be open for its Connection to be set, and that connection is left open for
        // the caller.
        await using var command = tx.Connection!.CreateCommand();
        // Ties the statement to the transaction that the caller ends. The promise that a failed
        // step leaves the database as it was rests on this, together with the fact that SQLite and
        // PostgreSQL can both roll back CREATE, ALTER and DROP. Work done outside it would outlast
        // a rollback, and the next start would meet half of a step.
        command.Transaction = tx;
        // The text goes to the store as written. The steps are raw strings without interpolation,
        // so the percent placeholders and dollar quotes in step 3 are PostgreSQL's own, read by
        // its format function and its DO block, and C# leaves them alone. A new step can use
        // quotes and braces in the same way without escaping them.
        command.CommandText = sql;
        // The number of affected rows is dropped on purpose of the callers' logic: zero is a
        // normal outcome, as when the table already exists or when the closing UPDATE runs for an
        // empty list and looks for version 0. Success is simply the absence of an exception. A SQL
        // error or a cancellation through ct throws from here, before ApplyAsync reaches the
        // INSERT that would record the step. The row returned by the setval query in step 3 is
        // ignored too, as only its effect on the sequence is wanted.
        await command.ExecuteNonQueryAsync(ct);
    }
}
