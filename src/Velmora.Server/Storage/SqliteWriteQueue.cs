using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The writes of concurrent requests, committed together. One batch at a time owns the write connection: it takes
/// every write waiting (up to <see cref="MaxBatch"/>), runs each in a savepoint of one immediate transaction and
/// commits once, so a hundred increments cost one commit instead of a hundred. A write's caller hears of it only
/// after the commit that holds it; when that commit fails, every write of the batch fails and none has happened. A
/// write that fails on its own is rolled back to its savepoint and fails alone; a write of one statement needs no
/// savepoint, since SQLite undoes a failing statement by itself.
/// </summary>
internal sealed class SqliteWriteQueue : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private readonly SqliteConnection _connection;
    private readonly Batcher<PendingWrite> _batcher;
    private long _commits;

    /// <summary>Transactions committed so far: fewer than the writes when they were grouped.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    // Prepared once: they run twice for every write.
    private readonly SqliteCommand _savepoint, _release, _rollBack;

    public SqliteWriteQueue(SqliteConnection connection)
    {
        _connection = connection;
        _batcher = new Batcher<PendingWrite>(runners: 1, MaxBatch, RunAsync);
        _savepoint = Command("SAVEPOINT write");
        _release = Command("RELEASE write");
        _rollBack = Command("ROLLBACK TO write");
    }

    private SqliteCommand Command(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Run(SqliteCommand command, SqliteTransaction tx)
    {
        command.Transaction = tx;
        command.ExecuteNonQuery();
    }

    /// <summary>Queues the write; <paramref name="oneStatement"/> when it runs a single statement and nothing after it
    /// can fail, so it goes without a savepoint.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteTransaction, Task<T>> write, CancellationToken ct, bool oneStatement = false)
    {
        var pending = new PendingWrite<T>(write, ct, oneStatement);
        if (!_batcher.TryAdd(pending)) throw new ObjectDisposedException(nameof(SqliteGameStore), "the store is closed");
        return pending.Answer;
    }

    private async Task RunAsync(List<PendingWrite> batch)
    {
        try
        {
            await using var tx = _connection.BeginTransaction(deferred: false);
            // A write alone needs no savepoint: when it fails, the transaction is not committed.
            var alone = batch.Count == 1;
            foreach (var write in batch)
            {
                // A caller that has gone before its write began does not need it done.
                if (write.CancelIfGone()) continue;
                var savepoint = !alone && !write.OneStatement;
                try
                {
                    if (savepoint) Run(_savepoint, tx);
                    await write.RunAsync(tx);
                    if (savepoint) Run(_release, tx);
                }
                catch (Exception e)
                {
                    write.Fail(e);
                    // The transaction's disposal rolls the lone write back.
                    if (alone) return;
                    // A one-statement write was undone by SQLite itself. When SQLite has given up the whole transaction
                    // (after some errors: the disk full, out of memory), this and every later statement of the
                    // transaction throw, and the batch fails.
                    if (savepoint) { Run(_rollBack, tx); Run(_release, tx); }
                }
            }
            await tx.CommitAsync();
        }
        catch (Exception e)
        {
            // Not begun or not committed (the transaction's disposal rolled back what was left): none of it happened.
            foreach (var write in batch) write.Fail(e);
            return;
        }
        Interlocked.Increment(ref _commits);
        foreach (var write in batch) write.Acknowledge();
    }

    public async ValueTask DisposeAsync()
    {
        await _batcher.DisposeAsync();
        foreach (var command in new[] { _savepoint, _release, _rollBack }) await command.DisposeAsync();
    }

    private abstract class PendingWrite(bool oneStatement)
    {
        public bool OneStatement => oneStatement;
        public abstract bool CancelIfGone();
        public abstract Task RunAsync(SqliteTransaction tx);
        /// <summary>The commit holding the write is done: the caller gets its result (or its own failure).</summary>
        public abstract void Acknowledge();
        public abstract void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<SqliteTransaction, Task<T>> write, CancellationToken ct, bool oneStatement)
        : PendingWrite(oneStatement)
    {
        // Continuations run off the loop, so a caller's work never holds up the next batch.
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private bool _done;

        public Task<T> Answer => _answer.Task;
        public override bool CancelIfGone() => ct.IsCancellationRequested && _answer.TrySetCanceled(ct);

        public override async Task RunAsync(SqliteTransaction tx)
        {
            _result = await write(tx);
            _done = true;
        }

        public override void Acknowledge()
        {
            if (_done) _answer.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => _answer.TrySetException(e);
    }
}
