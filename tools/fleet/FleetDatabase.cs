using System.Diagnostics;
using Npgsql;

namespace Velmora.Fleet;

/// <summary>The fleet's PostgreSQL: a connection string for the servers, what they stored, and a restart of the
/// database server itself (the cluster `./velmora fleet` made for this run).</summary>
internal sealed class FleetDatabase(string connectionString, string serverConnectionString, string name, string? dataFolder, string? binFolder)
{
    public string ServerArgument => "postgres:" + connectionString;

    public string? DataFolder => dataFolder;

    /// <summary>A database of the run's own on the PG* server, so that nothing else there is touched or counted.</summary>
    public static async Task<FleetDatabase> CreateAsync(int servers)
    {
        var host = Environment.GetEnvironmentVariable("PGHOST")
            ?? throw new FleetException("PGHOST is not set: run the fleet through ./velmora fleet, which starts a PostgreSQL cluster for it");
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = host,
            Port = int.Parse(Environment.GetEnvironmentVariable("PGPORT") ?? "5432", System.Globalization.CultureInfo.InvariantCulture),
            Username = Environment.GetEnvironmentVariable("PGUSER") ?? "postgres",
            Database = Environment.GetEnvironmentVariable("PGDATABASE") ?? "postgres",
            // Each server keeps a pool; the fleet's together stay under the cluster's max_connections (300).
            MaxPoolSize = Math.Clamp(240 / servers, 8, 64),
        };
        var name = $"velmora_fleet_{Environment.ProcessId}";
        await using (var connection = new NpgsqlConnection(builder.ConnectionString))
        {
            try { await connection.OpenAsync(); }
            catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException)
            {
                throw new FleetException($"PostgreSQL at {builder.Host}:{builder.Port} cannot be reached: {e.Message}");
            }
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name}", connection);
            await drop.ExecuteNonQueryAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var server = builder.ConnectionString;
        builder.Database = name;
        return new FleetDatabase(builder.ConnectionString, server, name, Environment.GetEnvironmentVariable("VELMORA_PG_DATA"),
            Environment.GetEnvironmentVariable("VELMORA_PG_BIN"));
    }

    /// <summary>Drops the run's database (the servers must have stopped).</summary>
    public async Task DropAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(serverConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }

    public async Task<long> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return Convert.ToInt64(await command.ExecuteScalarAsync() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Every counter value of the players whose devices start with <paramref name="prefix"/>, by device.</summary>
    public async Task<Dictionary<string, long>> CountersAsync(string prefix, string key)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("""
            SELECT u.device_id, coalesce(sum(c.value), 0) FROM users u LEFT JOIN counters c ON c.user_id = u.user_id AND c.key = @key
            WHERE u.device_id LIKE @prefix GROUP BY u.device_id
            """, connection);
        command.Parameters.AddWithValue("key", key);
        command.Parameters.AddWithValue("prefix", prefix + "%");
        var values = new Dictionary<string, long>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) values[reader.GetString(0)] = reader.GetInt64(1);
        return values;
    }

    /// <summary>Events stored under the ids, and how many ids are stored more than once.</summary>
    public async Task<(long Stored, long Twice)> EventsAsync(IReadOnlyCollection<string> ids)
    {
        var array = ids.ToArray();
        var stored = await ScalarAsync("SELECT count(*) FROM events WHERE event_id = ANY(@ids)", ("ids", array));
        var twice = await ScalarAsync("SELECT count(*) FROM (SELECT event_id FROM events WHERE event_id = ANY(@ids) GROUP BY event_id HAVING count(*) > 1) t",
            ("ids", array));
        return (stored, twice);
    }

    /// <summary>Restarts the PostgreSQL server: every connection of every game server is cut.</summary>
    public async Task RestartAsync()
    {
        if (dataFolder is null || binFolder is null)
            throw new FleetException("VELMORA_PG_DATA and VELMORA_PG_BIN are not set: the database cannot be restarted");
        // The cluster's own log file: without one the restarted server would write into this process's pipe.
        string[] restart = [Path.Combine(binFolder, "pg_ctl"), "-D", dataFolder, "-l", Path.Combine(Path.GetDirectoryName(dataFolder)!, "server.log"),
            "-m", "fast", "-w", "-s", "restart"];
        var start = Environment.UserName == "root"
            ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", .. restart])
            : new ProcessStartInfo(restart[0], restart[1..]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0) throw new FleetException($"pg_ctl restart failed: {await output}{await error}");
    }
}
