/*
 * Starts the server in ways that must fail and checks how it reports the failure. Break prepares
 * an unusable database path inside the test's own temp folder and returns the --db text with the
 * fragments the error line must hold. The theory and the port test pass their arguments to
 * ServerProcess.RunToExitAsync and judge the exit code and output, while the embedded test calls
 * GameServer.StartAsync in process and judges the exception. xUnit builds a new instance for each
 * test case, so no case sees another's folder.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Hosting;

/// <summary>A server that cannot start says in one line what it cannot use and why, and exits with code 1.</summary>
public sealed class StartFailureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-start-").FullName;

    /// <summary>
    /// Writes valid key settings, so that the store or the port is what stops the start. With the
    /// $$ raw string, single braces are literal JSON and only the doubled ones interpolate.
    /// </summary>
    private string Settings()
    {
        var path = Path.Combine(_folder, "build.json");
        File.WriteAllText(path, $$"""{"payloadKey":"{{TestKeys.Key}}","payloadIv":"{{TestKeys.Iv}}"}""");
        return path;
    }

    private async Task<string> DatabaseWithRowsAsync()
    {
        var path = Path.Combine(_folder, "server.db");
        await using (var store = new SqliteDatabase(path))
        {
            await store.InitializeAsync();
            // The 300 rows, each with a device id of over 50 characters, push the file well past
            // the 16,384 bytes that the damaged-page case needs to exist.
            for (var i = 0; i < 300; i++)
                await store.Games.LoginAsync($"device-{i:D4}-{new string('x', 40)}", "CN", Guid.NewGuid().ToString("N"), 10_000, 5, 1_000);
        }
        // Pooled connections keep the file open after the store is disposed; clearing the pools
        // releases it before the caller overwrites part of it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return path;
    }

    /// <summary>Makes the broken thing; returns the --db text and what the line must name.</summary>
    private async Task<(string Database, string Names, string Says)> Break(string problem)
    {
        switch (problem)
        {
            case "not a database":
            {
                var path = Path.Combine(_folder, "notes.db");
                await File.WriteAllTextAsync(path, string.Concat(Enumerable.Repeat("these are not the tables you are looking for\n", 40)));
                return ("sqlite:" + path, path, "damaged");
            }
            case "a damaged page":
            {
                var path = await DatabaseWithRowsAsync();
                await using (var file = File.OpenWrite(path))
                {
                    // OpenWrite does not truncate, so only bytes 12,288 to 16,383 change, the
                    // fourth page at SQLite's default page size of 4,096. The file header on the
                    // first page stays intact, so the file still looks like a database.
                    file.Position = 4096 * 3;
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
                }
                return ("sqlite:" + path, path, "damaged");
            }
            case "its folder is a file":
            {
                var file = Path.Combine(_folder, "taken");
                await File.WriteAllTextAsync(file, "");
                var path = Path.Combine(file, "server.db");
                return ("sqlite:" + path, path, "taken");
            }
            case "it is a folder":
            {
                var path = Directory.CreateDirectory(Path.Combine(_folder, "server.db")).FullName;
                return ("sqlite:" + path, path, "cannot be opened");
            }
            default: throw new ArgumentException(problem);
        }
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("a damaged page")]
    [InlineData("its folder is a file")]
    [InlineData("it is a folder")]
    public async Task A_store_that_cannot_be_used_is_named_in_one_line_and_exit_1(string problem)
    {
        var (database, names, says) = await Break(problem);

        var (code, output) = await ServerProcess.RunToExitAsync("--db", database, "--urls", "http://127.0.0.1:0",
            "--settings", Settings(), "--config-dir", _folder);

        Assert.Equal(1, code);
        // Trimming drops blank lines and carriage returns, so Single fails on a stack trace or any
        // second line of text.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("velmora server: database " + names + ":", line);
        Assert.Contains(says, line);
    }

    [Fact]
    public async Task A_port_in_use_is_named_in_one_line_and_exit_1()
    {
        // Port 0 lets the system pick a free port, which is known only after Start. The listener
        // stays open until the test ends, so the server cannot bind the same address.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";

        var (code, output) = await ServerProcess.RunToExitAsync("--db", "sqlite:" + Path.Combine(_folder, "ok.db"), "--urls", url,
            "--settings", Settings(), "--config-dir", _folder);

        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("velmora server: ", line);
        Assert.Contains(url, line);
        Assert.Contains("in use", line);
    }

    [Fact]
    public async Task An_embedded_start_on_a_damaged_store_throws_what_the_line_says()
    {
        var (database, names, _) = await Break("not a database");

        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => GameServer.StartAsync(new ServerOptions
        {
            Database = database, PayloadKey = TestKeys.Key, PayloadIv = TestKeys.Iv, ConfigureLogging = _ => { },
        }));

        // The message matches the console line without its "velmora server: " prefix, so a host
        // that embeds the server gets the same path and reason.
        Assert.StartsWith("database " + names + ": the file is damaged", error.Message);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
