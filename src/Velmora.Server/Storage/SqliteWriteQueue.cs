using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The writes of concurrent requests, committed together. One loop owns the write connection: it takes every write
/// waiting (up to <see cref="MaxBatch"/>), runs each in a savepoint of one immediate transaction and commits once, so
/// a hundred increments cost one commit instead of a hundred. A write's caller hears of it only after the commit
/// that holds it; when that commit fails, every write of the batch fails and none has happened. A write that fails
/// on its own is rolled back to its savepoint and fails alone.
/// </summary>
internal sealed class SqliteWriteQueue : IAsyncDisposable
{
    public const int MaxBatch = 256;

    private readonly SqliteConnection _connection;
    private readonly Channel<PendingWrite> _pending = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private Task? _loop;
    private long _commits;

    /// <summary>Transactions committed so far: fewer than the writes when they were grouped.</summary>
    public long Commits => Interlocked.Read(ref _commits);

    // Prepared once: they run twice for every write.
    private readonly SqliteCommand _savepoint, _release, _rollBack;

    public SqliteWriteQueue(SqliteConnection connection)
    {
        _connection = connection;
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

    public void Start() => _loop ??= Task.Run(LoopAsync);

    public Task<T> WriteAsync<T>(Func<SqliteTransaction, Task<T>> write, CancellationToken ct)
    {
        var pending = new PendingWrite<T>(write, ct);
        if (!_pending.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteGameStore), "the store is closed");
        return pending.Answer;
    }

    private async Task LoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await _pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _pending.Reader.TryRead(out var write)) batch.Add(write);
            await RunAsync(batch);
        }
    }

    private async Task RunAsync(List<PendingWrite> batch)
    {
        SqliteTransaction tx;
        try { tx = _connection.BeginTransaction(deferred: false); }
        catch (Exception e)
        {
            foreach (var write in batch) write.Fail(e);
            return;
        }
        await using (tx)
        {
            foreach (var write in batch)
            {
                // A caller that has gone before its write began does not need it done.
                if (write.CancelIfGone()) continue;
                try
                {
                    Run(_savepoint, tx);
                    await write.RunAsync(tx);
                    Run(_release, tx);
                }
                catch (Exception e)
                {
                    write.Fail(e);
                    // When SQLite has already given up the whole transaction this throws too; the commit then fails
                    // and fails the batch.
                    try { Run(_rollBack, tx); Run(_release, tx); }
                    catch (SqliteException) { }
                }
            }
            try { await tx.CommitAsync(); }
            catch (Exception e)
            {
                foreach (var write in batch) write.Fail(e);
                try { await tx.RollbackAsync(); }
                catch (Exception) { /* already rolled back by SQLite */ }
                return;
            }
        }
        Interlocked.Increment(ref _commits);
        foreach (var write in batch) write.Acknowledge();
    }

    public async ValueTask DisposeAsync()
    {
        _pending.Writer.TryComplete();
        if (_loop is not null) await _loop;
        foreach (var command in new[] { _savepoint, _release, _rollBack }) await command.DisposeAsync();
    }

    private abstract class PendingWrite
    {
        public abstract bool CancelIfGone();
        public abstract Task RunAsync(SqliteTransaction tx);
        /// <summary>The commit holding the write is done: the caller gets its result (or its own failure).</summary>
        public abstract void Acknowledge();
        public abstract void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<SqliteTransaction, Task<T>> write, CancellationToken ct) : PendingWrite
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
