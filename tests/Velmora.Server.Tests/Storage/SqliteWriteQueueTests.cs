/*
 * Tests SqliteWriteQueue on a temporary WAL database: which writes share a commit, when callers
 * are answered, and how far a failure spreads. The queue and the SQL inside the queued writes use
 * one connection, _writer, while Count opens another and so sees only committed rows. The usual
 * path is HoldWriterAsync, then queued writes, then _release, then awaiting the held write and the
 * results. Two tests go without the hold: one sends a lone write, the other drives a whole
 * SqliteDatabase in a file of its own.
 */
using Microsoft.Data.Sqlite;
using Velmora.Server.Storage;

namespace Velmora.Server.Tests.Storage;

/// <summary>
/// The grouped commit of the SQLite writer. Each test first holds the writer in a write of its own, queues the writes
/// it means to batch meanwhile and then lets the writer go, so those writes are certain to share one transaction.
/// </summary>
public sealed class SqliteWriteQueueTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-queue-").FullName;
    private SqliteConnection _writer = null!;
    private SqliteWriteQueue _queue = null!;
    /// <summary>
    /// Completed from inside a queued write. Without asynchronous continuations the waiting test
    /// could go on running on the writer's own call stack and keep it from proceeding.
    /// </summary>
    private readonly TaskCompletionSource _writerHeld = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Without pooling, disposing a connection really closes the file, so the folder can be deleted
    /// and each Count starts on a new connection.
    /// </summary>
    private string ConnectionString => $"Data Source={Path.Combine(_folder, "queue.db")};Pooling=False";

    public async Task InitializeAsync()
    {
        _writer = new SqliteConnection(ConnectionString);
        await _writer.OpenAsync();
        // WAL lets Count read while the writer has a transaction open. Foreign keys are enforced
        // per connection in SQLite, so they are switched on here, on the one that writes.
        await Run(_writer, null, """
            PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;
            CREATE TABLE parents (id INTEGER PRIMARY KEY);
            CREATE TABLE rows (id INTEGER PRIMARY KEY, parent INTEGER REFERENCES parents (id));
            """);
        _queue = new SqliteWriteQueue(_writer);
    }

    public async Task DisposeAsync()
    {
        // A test that failed before its release would leave the writer waiting, so it is let go
        // before the queue is disposed. TrySetResult does nothing where the test has already
        // released it. The queue goes before the connection it writes on, and the folder last.
        _release.TrySetResult();
        await _queue.DisposeAsync();
        await _writer.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Occupies the writer until <see cref="_release"/>; returns once it is in the write.</summary>
    private async Task<Task<int>> HoldWriterAsync()
    {
        // The task is returned inside another task, so that awaiting this method waits only until
        // the write has begun; the inner task ends after the release. SetResult throws if called
        // twice, so a test can hold the writer once.
        var held = _queue.WriteAsync(async _ =>
        {
            _writerHeld.SetResult();
            await _release.Task;
            return 0;
        }, CancellationToken.None);
        await _writerHeld.Task;
        return held;
    }

    /// <summary>
    /// Leaves parent NULL, which satisfies the foreign key, so an insert fails by itself only on a
    /// duplicate id.
    /// </summary>
    private Task<int> Insert(int id, CancellationToken ct = default, bool oneStatement = false) =>
        _queue.WriteAsync(tx => Run(_writer, tx, $"INSERT INTO rows (id) VALUES ({id})"), ct, oneStatement);

    [Fact]
    public async Task Writes_waiting_together_share_one_commit_and_each_is_answered_only_once_it_is_committed()
    {
        var held = await HoldWriterAsync();
        // Read while the held write is still uncommitted, so that write's own commit is counted in
        // the difference below.
        var commitsBefore = _queue.Commits;
        // Each caller looks from a connection of its own the moment it is answered: its row must be there.
        var writes = Enumerable.Range(1, 200).Select(async id =>
        {
            await Insert(id);
            return await Count($"id = {id}");
        }).ToArray();

        Assert.All(writes, w => Assert.False(w.IsCompleted));
        _release.SetResult();
        await held;

        Assert.All(await Task.WhenAll(writes), seen => Assert.Equal(1, seen));
        // One commit for the held write and one for all 200 inserts. Separate commits would have
        // given 201.
        Assert.Equal(commitsBefore + 2, _queue.Commits);
        Assert.Equal(200, await Count("1"));
    }

    [Fact]
    public async Task A_failing_commit_fails_every_write_of_its_batch_and_none_is_kept()
    {
        var held = await HoldWriterAsync();
        // Ordinary inserts are queued on both sides of the bad write, to show that its commit
        // error reaches those before it as well as those after it.
        var writes = Enumerable.Range(1, 20).Select(id => Insert(id)).ToList();
        // A foreign key checked only at the commit: the statement succeeds, the commit does not.
        var poison = _queue.WriteAsync(tx => Run(_writer, tx, "PRAGMA defer_foreign_keys = ON; INSERT INTO rows (id, parent) VALUES (999, 42)"),
            CancellationToken.None);
        writes.AddRange(Enumerable.Range(21, 20).Select(id => Insert(id)));
        _release.SetResult();
        await held;

        // All 41 writes must report the commit's error, including the 40 whose own statements
        // succeeded.
        foreach (var write in writes.Append(poison))
            Assert.Contains("FOREIGN KEY", (await Assert.ThrowsAsync<SqliteException>(() => write)).Message);
        Assert.Equal(0, await Count("1"));

        // The writer goes on with the next batch.
        await Insert(100);
        Assert.Equal(1, await Count("1"));
    }

    [Fact]
    public async Task A_write_that_fails_on_its_own_is_undone_and_fails_alone()
    {
        var held = await HoldWriterAsync();
        var before = Insert(1);
        var failing = _queue.WriteAsync<int>(async tx =>
        {
            // Inserts a row before throwing, so that there is something to undo within the shared
            // transaction.
            await Run(_writer, tx, "INSERT INTO rows (id) VALUES (2)");
            throw new InvalidOperationException("refused halfway");
        }, CancellationToken.None);
        // Fails in SQLite itself, on the id that the first write of the same batch inserted,
        // whereas the write above fails in the caller's code.
        var duplicate = Insert(1);
        var after = Insert(3);
        _release.SetResult();
        await held;

        await before;
        await after;
        Assert.Equal("refused halfway", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Contains("UNIQUE", (await Assert.ThrowsAsync<SqliteException>(() => duplicate)).Message);
        // The two rows are 1 and 3, the writes on either side of the failures.
        Assert.Equal(2, await Count("1"));
        Assert.Equal(0, await Count("id = 2"));
    }

    [Fact]
    public async Task A_one_statement_write_that_fails_halfway_is_undone_without_a_savepoint_and_fails_alone()
    {
        var held = await HoldWriterAsync();
        var before = Insert(1, oneStatement: true);
        // The statement inserts 5, then runs into the row 1 of the write before it.
        var failing = _queue.WriteAsync(tx => Run(_writer, tx, "INSERT INTO rows (id) VALUES (5), (1)"), CancellationToken.None, oneStatement: true);
        var after = Insert(3, oneStatement: true);
        _release.SetResult();
        await held;

        await before;
        await after;
        Assert.Contains("UNIQUE", (await Assert.ThrowsAsync<SqliteException>(() => failing)).Message);
        Assert.Equal(2, await Count("1"));
        // SQLite undoes the changes of a statement that fails on a constraint, so row 5 goes
        // although it was inserted before the conflict, and the batch's transaction stays usable.
        Assert.Equal(0, await Count("id = 5"));
    }

    [Fact]
    public async Task When_sqlite_gives_up_the_transaction_every_write_of_the_batch_fails_and_none_is_kept()
    {
        var held = await HoldWriterAsync();
        var writes = Enumerable.Range(1, 5).Select(id => Insert(id)).ToList();
        // What SQLite does after some errors (the disk full, out of memory): the whole transaction is rolled back and
        // the connection is out of it.
        var poison = _queue.WriteAsync<int>(async tx =>
        {
            // Ends the transaction with SQL, without the queue being told, so the inserts before
            // it are already lost when the exception is thrown.
            await Run(_writer, tx, "ROLLBACK");
            throw new InvalidOperationException("the transaction was rolled back");
        }, CancellationToken.None);
        // Ids 6, 8 and 10 go as one-statement writes, 7 and 9 as ordinary ones. Neither kind may
        // run outside the lost transaction and be kept.
        writes.AddRange(Enumerable.Range(6, 5).Select(id => Insert(id, oneStatement: id % 2 == 0)));
        _release.SetResult();
        await held;

        await Assert.ThrowsAsync<InvalidOperationException>(() => poison);
        // Accepts any exception, because the rule tested is that no caller is told of success, not
        // which error it gets.
        foreach (var write in writes) await Assert.ThrowsAnyAsync<Exception>(() => write);
        Assert.Equal(0, await Count("1"));

        // The writer goes on with the next batch.
        await Insert(100);
        Assert.Equal(1, await Count("1"));
    }

    [Fact]
    public async Task A_lone_write_that_fails_halfway_leaves_nothing_behind()
    {
        // Nothing holds the writer and nothing else is queued, so this write has a batch to itself
        // and its insert must still be undone.
        var failing = _queue.WriteAsync<int>(async tx =>
        {
            await Run(_writer, tx, "INSERT INTO rows (id) VALUES (1)");
            throw new InvalidOperationException("refused halfway");
        }, CancellationToken.None);

        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal(0, await Count("1"));
        // Shows that the writer can start a new transaction after the failed one.
        await Insert(2);
        Assert.Equal(1, await Count("id = 2"));
    }

    [Fact]
    public async Task A_write_whose_caller_left_before_its_batch_is_not_done()
    {
        var held = await HoldWriterAsync();
        using var gone = new CancellationTokenSource();
        var abandoned = Insert(1, gone.Token);
        var kept = Insert(2);
        // The cancellation comes while the write is still queued behind the held one, so its SQL
        // has not started.
        await gone.CancelAsync();
        _release.SetResult();
        await held;

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);
        await kept;
        Assert.Equal(0, await Count("id = 1"));
        Assert.Equal(1, await Count("id = 2"));
    }

    [Fact]
    public async Task Concurrent_increments_of_the_store_are_all_kept_after_it_is_reopened()
    {
        var path = Path.Combine(_folder, "server.db");
        long[] values;
        var users = new List<long>();
        await using (var database = new SqliteDatabase(path))
        {
            await database.InitializeAsync();
            var store = database.Games;
            for (var i = 0; i < 4; i++) users.Add((await store.LoginAsync($"device-{i}", "CN", $"hash-{i}", long.MaxValue, 5, 1)).Account.UserId);
            // Spreads 2,000 increments over four users in turn, 500 each, from thread pool threads
            // so that many wait at the same time.
            values = await Task.WhenAll(Enumerable.Range(0, 2000).Select(i =>
                Task.Run(() => store.IncrementCounterAsync(users[i % 4], "cache_puzzle", "", 1))));
        }
        // Closes the pooled connections left from the first database, so that the second reads
        // what reached the file.
        SqliteConnection.ClearAllPools();

        await using var reopenedDatabase = new SqliteDatabase(path);
        await reopenedDatabase.InitializeAsync();
        var reopened = reopenedDatabase.Games;
        // Every increment got a value of its own: 1..500 for each of the four users.
        Assert.Equal(Enumerable.Range(1, 500).SelectMany(v => Enumerable.Repeat((long)v, 4)), values.Order());
        foreach (var user in users) Assert.Equal(500, await reopened.ReadCounterAsync(user, "cache_puzzle", ""));
    }

    /// <summary>
    /// The condition goes into the SQL as it stands; "1" is true for every row and so counts them
    /// all.
    /// </summary>
    private async Task<long> Count(string where)
    {
        await using var reader = new SqliteConnection(ConnectionString + ";Mode=ReadOnly");
        await reader.OpenAsync();
        await using var command = reader.CreateCommand();
        command.CommandText = $"SELECT count(*) FROM rows WHERE {where}";
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// The command must be given the connection's open transaction, or Microsoft.Data.Sqlite
    /// refuses to run it; null fits only outside one, as in the set-up.
    /// </summary>
    private static async Task<int> Run(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return await command.ExecuteNonQueryAsync();
    }
}
