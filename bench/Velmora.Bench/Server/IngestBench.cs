/*
 * Measures what event ingestion costs over a raw insert, once on SQLite and once on PostgreSQL.
 * SetupAsync prepares an empty store, starts the collector on it and then clones the events table
 * the collector created, so the server must be up before the clone is made. CollectorIngest posts
 * JSON batches through HTTP, while BareInsert writes as many rows straight into the clone. Both
 * draw their event ids from one counter, so no row of a run repeats an id. Either benchmark throws
 * as soon as a batch or row is not stored whole, so a timing stands only for complete work.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmora.Server;

namespace Velmora.Bench.Server;

/// <summary>
/// The collector taking batches of 100 events from 8 concurrent clients over HTTP (checked, de-duplicated, stored
/// in one transaction per batch), against the store's bare insert of the same rows into a table of the same shape
/// and indexes, one transaction per 100 rows, as the baseline of each store. Mean is the time per event.
/// </summary>
[Config(typeof(IngestBenchConfig))]
public class IngestBench
{
    public const int Clients = 8;
    public const int BatchesPerClient = 8;
    public const int BatchSize = 100;
    /// <summary>
    /// 8 clients x 8 batches x 100 events = 6,400 events per invocation. Both benchmarks pass this
    /// as OperationsPerInvoke, so it has to equal what each really stores, or the mean per event is
    /// wrong.
    /// </summary>
    public const int Events = Clients * BatchesPerClient * BatchSize;
    private const string IngestKey = "bench-ingest-key";

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    private string _folder = "";
    /// <summary>
    /// Holds the store as a scheme and a connection text, "sqlite:" plus a file path or "postgres:"
    /// plus a connection string. The server takes it whole; the bare paths cut off the prefix
    /// first.
    /// </summary>
    private string _database = "";
    private RunningServer _server = null!;
    private System.Net.Http.HttpClient _http = null!;
    /// <summary>
    /// Last id handed out. It only grows, and is shared by concurrent clients, so it is changed
    /// through Interlocked alone.
    /// </summary>
    private long _nextId;
    /// <summary>
    /// Set only for PostgreSQL; the SQLite path opens its own connection, and cleanup skips this
    /// when null.
    /// </summary>
    private NpgsqlDataSource? _bareSource;

    // The shapes of a game's events: a level result, a video with its placement, an ad impression with revenue.
    private static readonly string[] Tails =
    [
        ""","type":"track","name":"level_pass","time":1766646000000,"zone_offset":8,"distinct_id":"0f3c1d2e4b5a69788796a5b4c3d2e1f0","device_id":"bench-device-{D}","properties":{"level":7,"distinct_id":"0f3c1d2e4b5a69788796a5b4c3d2e1f0","app_version":"1.0.0","Dollar_number":12.34,"CurrentLevel_number":7,"channel_id":"toutiao","is_newbie":false,"day_age":3,"daily_rv":5,"history_rv":21,"uid":1042}}""",
        ""","type":"track","name":"ad_rv_show","time":1766646000000,"zone_offset":8,"distinct_id":"0f3c1d2e4b5a69788796a5b4c3d2e1f0","device_id":"bench-device-{D}","properties":{"ad_rv_show":"rv_levelpass","app_version":"1.0.0","Dollar_number":12.34,"CurrentLevel_number":7,"channel_id":"toutiao","is_newbie":false,"day_age":3,"daily_rv":5,"history_rv":21,"uid":1042}}""",
        ""","type":"track","name":"zelvo_ilrd","time":1766646000000,"zone_offset":8,"distinct_id":"0f3c1d2e4b5a69788796a5b4c3d2e1f0","device_id":"bench-device-{D}","properties":{"adunit_id":"b1f0","adunit_format":"RewardedVideo","currency":"USD","publisher_revenue":0.0125,"af_revenue":0.0125,"network_name":8,"precision":"exact","uid":1042}}""",
    ];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _folder = Directory.CreateTempSubdirectory("velmora-ingest-bench-").FullName;
        // The schema name differs from the default one ServerBench uses, because the helper drops
        // and recreates the schema it is given.
        _database = Store == "sqlite" ? "sqlite:" + Path.Combine(_folder, "bench.db") : await ServerBench.FreshPostgresSchemaAsync("velmora_ingest_bench");
        _server = await GameServer.StartAsync(new ServerOptions
        {
            Database = _database, IngestKey = IngestKey, OpsToken = "bench-operator-token-0000", ConfigFolder = _folder,
            LogRequests = false, ConfigureLogging = _ => { },
        });
        // The connection limit equals the number of clients, so each can have a request under way
        // without queueing for a connection.
        _http = new System.Net.Http.HttpClient(new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = Clients });
        // Opened once and with prepared statements, like the store's own: the ceiling pays no connection set-up.
        if (Store == "postgres")
            _bareSource = new NpgsqlDataSourceBuilder(_database["postgres:".Length..] + ";Max Auto Prepare=16").Build();
        // Has to follow the server's start: it copies the definition of the events table, which
        // must exist by then.
        await CreateBareTableAsync();
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        // The users of the database go first: client, bare source, server. Clearing the SQLite
        // pools then closes connections still held open on the database file, before its folder is
        // deleted.
        _http.Dispose();
        if (_bareSource is not null) await _bareSource.DisposeAsync();
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public Task BareInsert() => Store == "sqlite" ? BareSqliteAsync() : BarePostgresAsync();

    /// <summary>
    /// Clients run side by side, but each sends its next batch only after reading the whole answer
    /// to the last, so at most 8 batches are in flight. Building the JSON is part of the measured
    /// time.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public Task CollectorIngest() => Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
    {
        for (var b = 0; b < BatchesPerClient; b++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.BaseUri, "collect/v1/batch"))
            {
                Content = new StringContent(Batch(client), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Ingest-Key", IngestKey);
            using var answer = await _http.SendAsync(request);
            var text = await answer.Content.ReadAsStringAsync();
            // A success status is not enough: the answer must also count all 100 events as
            // accepted. The comma after the number keeps a longer one such as 1000 from matching.
            if (!answer.IsSuccessStatusCode || !text.Contains($"\"accepted\":{BatchSize},", StringComparison.Ordinal))
                throw new InvalidOperationException($"the batch was not stored whole: {(int)answer.StatusCode} {text}");
        }
    })));

    private string Batch(int client)
    {
        // Reserves about 520 characters an event, 52,000 for a batch, to spare the builder
        // repeated growth while the clock runs.
        var body = new StringBuilder(BatchSize * 520);
        body.Append("""{"app_id":"velmora-analytics","sdk":"analytics","sent_at":1766646000000,"dropped":0,"events":[""");
        for (var i = 0; i < BatchSize; i++)
        {
            if (i > 0) body.Append(',');
            // Each tail begins at the comma after the id's closing quote and ends by closing the
            // event object. Taking them in turn gives 34 events of the first shape and 33 of each
            // other in a batch of 100.
            body.Append("{\"event_id\":\"").Append(NextId()).Append('"').Append(Tails[i % Tails.Length].Replace("{D}", client.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        return body.Append("]}").ToString();
    }

    /// <summary>
    /// Pads the counter to 32 lower-case hex digits: 1 becomes 31 zeros and a 1, and 255 ends in
    /// ff. A repeated id would be open to de-duplication in the collector, and its batch would then
    /// fail the accepted check.
    /// </summary>
    private string NextId() => Interlocked.Increment(ref _nextId).ToString("x32", CultureInfo.InvariantCulture);

    private const string BareColumns = "event_id, sdk, type, name, time, day, received_at, device_id, distinct_id, level, placement, revenue_micros, properties";
    private const string Properties = """{"level":7,"distinct_id":"0f3c1d2e4b5a69788796a5b4c3d2e1f0","app_version":"1.0.0","Dollar_number":12.34,"CurrentLevel_number":7,"channel_id":"toutiao","is_newbie":false,"day_age":3,"daily_rv":5,"history_rv":21,"uid":1042}""";

    // The writer of an SQLite store is one connection: the bare inserts run one transaction after another.
    private async Task BareSqliteAsync()
    {
        await using var connection = new SqliteConnection($"Data Source={_database["sqlite:".Length..]};Pooling=False");
        await connection.OpenAsync();
        await using var insert = connection.CreateCommand();
        // One command serves all rows; only the id and device change between executions, and the
        // other values are fixed.
        insert.CommandText = $"INSERT INTO bench_events ({BareColumns}) VALUES ($id, 'analytics', 'track', 'level_pass', 1766646000000, 20447, 1766646000000, $device, 'd', 7, NULL, NULL, $properties)";
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        var device = insert.Parameters.Add("$device", SqliteType.Text);
        insert.Parameters.AddWithValue("$properties", Properties);
        // 6,400 / 100 = 64 transactions, the number the collector gets as batches. The device
        // cycles through the 8 client numbers.
        for (var batch = 0; batch < Events / BatchSize; batch++)
        {
            await using var tx = (SqliteTransaction)await connection.BeginTransactionAsync();
            // The provider refuses to execute a command that does not carry its connection's open
            // transaction, so this is set anew for each batch.
            insert.Transaction = tx;
            for (var i = 0; i < BatchSize; i++)
            {
                id.Value = NextId();
                device.Value = "bench-device-" + (batch % Clients).ToString(CultureInfo.InvariantCulture);
                if (await insert.ExecuteNonQueryAsync() != 1) throw new InvalidOperationException("a bare insert stored nothing");
            }
            await tx.CommitAsync();
        }
    }

    private async Task BarePostgresAsync()
    {
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            // Each client keeps one connection for its 8 transactions. The command text is the
            // same every time, which lets the source's automatic preparation reuse the statement.
            await using var connection = await _bareSource!.OpenConnectionAsync();
            for (var b = 0; b < BatchesPerClient; b++)
            {
                await using var tx = await connection.BeginTransactionAsync();
                await using var insert = new NpgsqlCommand($"""
                    INSERT INTO bench_events ({BareColumns})
                    SELECT id, 'analytics', 'track', 'level_pass', 1766646000000, 20447, 1766646000000, @device, 'd', 7, NULL, NULL, @properties
                    FROM unnest(@ids) AS id
                    """, connection, tx);
                // ToArray draws the 100 ids at once; unnest turns the array into rows, so one
                // statement inserts the batch and its affected count can be checked against
                // BatchSize.
                insert.Parameters.AddWithValue("ids", Enumerable.Range(0, BatchSize).Select(_ => NextId()).ToArray());
                insert.Parameters.AddWithValue("device", "bench-device-" + client.ToString(CultureInfo.InvariantCulture));
                insert.Parameters.AddWithValue("properties", Properties);
                if (await insert.ExecuteNonQueryAsync() != BatchSize) throw new InvalidOperationException("a bare insert stored too little");
                await tx.CommitAsync();
            }
        })));
    }

    // The same columns, constraints and indexes as the collector's table.
    private async Task CreateBareTableAsync()
    {
        if (Store == "postgres")
        {
            await using var source = NpgsqlDataSource.Create(_database["postgres:".Length..]);
            // INCLUDING ALL brings over defaults, constraints and indexes along with the columns,
            // so the bare insert also pays for index upkeep.
            await using var command = source.CreateCommand("CREATE TABLE bench_events (LIKE events INCLUDING ALL)");
            await command.ExecuteNonQueryAsync();
            return;
        }
        await using var connection = new SqliteConnection($"Data Source={_database["sqlite:".Length..]};Pooling=False");
        await connection.OpenAsync();
        var statements = new List<string>();
        await using (var read = connection.CreateCommand())
        {
            // Selects the table and its indexes by tbl_name. Indexes SQLite makes itself for key
            // constraints have no SQL text; they are left out here and come back with the table's
            // own statement.
            read.CommandText = "SELECT sql FROM sqlite_master WHERE tbl_name = 'events' AND sql IS NOT NULL";
            await using var reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync()) statements.Add(Regex.Replace(reader.GetString(0), @"\bevents(_by_\w+)?\b", "bench_$0"));
        }
        // Runs after the reader is closed, in the order read, since an index can only be created
        // once its table exists. The renaming above turns events into bench_events and a name like
        // events_by_x into bench_events_by_x, so the copies don't clash with the originals.
        foreach (var sql in statements)
        {
            await using var create = connection.CreateCommand();
            create.CommandText = sql;
            await create.ExecuteNonQueryAsync();
        }
    }
}

public sealed class IngestBenchConfig : ManualConfig
{
    public IngestBenchConfig()
    {
        // One invocation per iteration makes each of the 10 measured iterations a single pass of
        // 6,400 events, after 3 warm-up passes. The unroll factor must be 1 as well, because the
        // invocation count has to be a multiple of it.
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
        AddColumn(new ThroughputColumn("Events", "events stored per second (1 / Mean)"));
    }
}
