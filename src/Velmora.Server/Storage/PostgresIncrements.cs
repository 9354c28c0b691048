using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// Counter increments of concurrent requests, stored by one statement and one commit per batch instead of one per
/// request. Up to eight batches run at once, each taking whatever is waiting (<see cref="Batcher{T}"/>). A batch adds
/// up the increments of the same counter, upserts the counters in one fixed order (so batches running at once, in
/// this process or others, never wait on each other in a cycle) and hands every caller the value its own increment
/// reached, as if they had run one after another. A caller hears of its increment only after the commit; when the
/// statement fails, every increment of the batch fails and none is stored.
/// </summary>
internal sealed class PostgresIncrements(NpgsqlDataSource dataSource) : IAsyncDisposable
{
    private const int Runners = 8;
    private const int MaxBatch = 512;

    private const string Upsert = """
        INSERT INTO counters (user_id, key, period, value)
        SELECT user_id, key, period, amount
        FROM unnest(@users, @keys, @periods, @amounts) WITH ORDINALITY AS i(user_id, key, period, amount, position)
        ORDER BY position
        ON CONFLICT (user_id, key, period) DO UPDATE SET value = counters.value + excluded.value
        RETURNING user_id, key, period, value
        """;

    private const string UpsertOne = """
        INSERT INTO counters (user_id, key, period, value) VALUES (@user, @key, @period, @amount)
        ON CONFLICT (user_id, key, period) DO UPDATE SET value = counters.value + excluded.value
        RETURNING user_id, key, period, value
        """;

    private readonly Batcher<Pending> _batcher = new(Runners, MaxBatch, batch => RunAsync(dataSource, batch));

    private sealed record Pending(long UserId, string Key, string Period, long Amount, CancellationToken Ct)
    {
        public TaskCompletionSource<long> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public Task<long> AddAsync(long userId, string key, string period, long amount, CancellationToken ct)
    {
        var pending = new Pending(userId, key, period, amount, ct);
        if (!_batcher.TryAdd(pending)) throw new ObjectDisposedException(nameof(PostgresGameStore), "the store is closed");
        return pending.Answer.Task;
    }

    private static async Task RunAsync(NpgsqlDataSource dataSource, List<Pending> batch)
    {
        // A caller that has gone before its increment began does not need it done.
        batch.RemoveAll(p => p.Ct.IsCancellationRequested && p.Answer.TrySetCanceled(p.Ct));
        var counters = batch.GroupBy(p => (p.UserId, p.Key, p.Period))
            .OrderBy(g => g.Key.UserId).ThenBy(g => g.Key.Key, StringComparer.Ordinal).ThenBy(g => g.Key.Period, StringComparer.Ordinal)
            .ToList();
        var values = new Dictionary<(long, string, string), long>(counters.Count);
        try
        {
            if (counters.Count == 0) return;
            // One counter (a lone request) takes the plain statement: cheaper for the server to run than the arrays.
            await using var command = dataSource.CreateCommand(counters.Count == 1 ? UpsertOne : Upsert);
            if (counters.Count == 1)
            {
                command.Parameters.AddWithValue("user", counters[0].Key.UserId);
                command.Parameters.AddWithValue("key", counters[0].Key.Key);
                command.Parameters.AddWithValue("period", counters[0].Key.Period);
                command.Parameters.AddWithValue("amount", counters[0].Sum(p => p.Amount));
            }
            else
            {
                command.Parameters.AddWithValue("users", counters.Select(c => c.Key.UserId).ToArray());
                command.Parameters.AddWithValue("keys", counters.Select(c => c.Key.Key).ToArray());
                command.Parameters.AddWithValue("periods", counters.Select(c => c.Key.Period).ToArray());
                command.Parameters.AddWithValue("amounts", counters.Select(c => c.Sum(p => p.Amount)).ToArray());
            }
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) values[(reader.GetInt64(0), reader.GetString(1), reader.GetString(2))] = reader.GetInt64(3);
            if (values.Count != counters.Count) throw new InvalidOperationException("a counter row was not returned");
        }
        catch (Exception e)
        {
            foreach (var pending in batch) pending.Answer.TrySetException(e);
            return;
        }
        foreach (var counter in counters)
        {
            // The last increment of a counter reached the stored value; each earlier one that value less the later ones.
            var reached = values[counter.Key];
            foreach (var pending in counter.Reverse())
            {
                pending.Answer.TrySetResult(reached);
                reached -= pending.Amount;
            }
        }
    }

    public ValueTask DisposeAsync() => _batcher.DisposeAsync();
}
