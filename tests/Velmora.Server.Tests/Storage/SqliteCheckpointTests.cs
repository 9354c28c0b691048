using Microsoft.Data.Sqlite;
using Velmora.Server.Storage;

namespace Velmora.Server.Tests.Storage;

public sealed class SqliteCheckpointTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-wal-").FullName;
    private SqliteDatabase _database = null!;
    private IGameStore _store = null!;
    private string Path => System.IO.Path.Combine(_folder, "server.db");

    public async Task InitializeAsync()
    {
        _database = new SqliteDatabase(Path);
        await _database.InitializeAsync();
        _store = _database.Games;
    }

    [Fact]
    public async Task A_log_grown_while_readers_held_it_is_emptied_by_the_next_checkpoint()
    {
        var user = (await _store.LoginAsync("device", "CN", "hash", long.MaxValue, 5, 1)).UserId;
        // New text every time: SQLite does not write again the pages of a row that stay the same.
        static string Body() => $"{{\"pad\":\"{string.Concat(Enumerable.Range(0, 1800).Select(_ => Guid.NewGuid().ToString("N")))}\"}}";
        var last = Body();

        // A reader that stays in its transaction keeps the log from being started again from its beginning,
        // as a steady stream of short readers does under load.
        await using (var reader = new SqliteConnection($"Data Source={Path};Pooling=False"))
        {
            await reader.OpenAsync();
            // Begun right after a write, so that its snapshot needs the log.
            await _store.SaveGameInfoAsync(user, Body(), 1);
            await using var tx = reader.BeginTransaction(deferred: true);
            await using (var read = reader.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "SELECT count(*) FROM game_info";
                await read.ExecuteScalarAsync();
            }
            for (var i = 0; i < 300; i++) await _store.SaveGameInfoAsync(user, Body(), i);
            await _store.SaveGameInfoAsync(user, last, 300);
            Assert.True(new FileInfo(Path + "-wal").Length > 16 << 20, $"the log did not grow as the test needs: {new FileInfo(Path + "-wal").Length}");
        }

        await _database.CheckpointAsync();

        Assert.InRange(new FileInfo(Path + "-wal").Length, 0, 1 << 20);
        Assert.Equal(last, await _store.LoadGameInfoAsync(user));
    }

    public async Task DisposeAsync()
    {
        await _database.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
