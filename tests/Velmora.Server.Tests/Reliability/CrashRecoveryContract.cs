using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Reliability;

/// <summary>
/// Kills the server process with SIGKILL while clients are incrementing counters and syncing balances, restarts it on
/// the same database, and checks that nothing it had answered with code 200 was lost and that every balance is the
/// last row of its ledger.
/// </summary>
public abstract class CrashRecoveryContract(Backend backend) : IDisposable
{
    private const int Workers = 12;
    private const int KillAfter = 400;
    private const string Counter = "cache_puzzle";

    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-crash-").FullName;

    [BackendFact]
    public async Task Every_answered_increment_and_balance_survives_a_kill_under_load()
    {
        var database = await backend.NewDatabaseAsync();
        var settings = Path.Combine(_folder, "build.json");
        await File.WriteAllTextAsync(settings, $$"""{"payloadKey":"{{TestKeys.Key}}","payloadIv":"{{TestKeys.Iv}}"}""");
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(10) };

        var acknowledged = new long[Workers];
        // Each worker syncs a rising balance between its increments: the last answered one and the one in flight.
        var balanceAnswered = new long[Workers];
        var balanceSent = new long[Workers];
        var cookies = new string?[Workers];
        string firstOutput;
        await using (var first = await ServerProcess.StartAsync(database, settings, _folder))
        {
            var clients = new ProtocolClient[Workers];
            for (var i = 0; i < Workers; i++)
            {
                clients[i] = new ProtocolClient(first.BaseUri, http);
                Assert.True((await clients[i].LoginAsync($"crash-device-{i}")).Ok);
                cookies[i] = clients[i].Cookie;
            }

            var total = 0L;
            var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var load = Enumerable.Range(0, Workers).Select(i => Task.Run(async () =>
            {
                for (var step = 1; ; step++)
                {
                    Answer answer;
                    try
                    {
                        if (step % 2 == 0)
                        {
                            balanceSent[i] = step;
                            answer = await clients[i].SyncAsync((step / 100m).ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
                            Assert.True(answer.Ok, answer.Message);
                            balanceAnswered[i] = step;
                            continue;
                        }
                        answer = await clients[i].IncrementAsync(Counter);
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException) { return; }
                    Assert.True(answer.Ok, answer.Message);
                    acknowledged[i]++;
                    if (Interlocked.Increment(ref total) == KillAfter) enough.SetResult();
                }
            })).ToArray();

            await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await first.KillAsync();
            await Task.WhenAll(load);
            firstOutput = first.Output;
        }

        await using var second = await ServerProcess.StartAsync(database, settings, _folder);
        for (var i = 0; i < Workers; i++)
        {
            var client = new ProtocolClient(second.BaseUri, http);
            Assert.True((await client.LoginAsync($"crash-device-{i}")).Ok);
            var counted = long.Parse((await client.ReadCounterAsync(Counter)).Data.GetString() ?? "0");
            // At most the one request in flight at the kill may have been stored without its answer arriving.
            Assert.InRange(counted, acknowledged[i], acknowledged[i] + 1);
            var money = (long)((await client.LoginAsync($"crash-device-{i}")).Data.GetProperty("money").GetDecimal() * 100);
            Assert.Contains(money, new[] { balanceAnswered[i], balanceSent[i] });
        }
        // The ledger and the balances agree: each row starts where the one before it ended, and each user's last row
        // is the stored balance.
        Assert.Equal(0L, Convert.ToInt64(await Backend.SqlAsync(database, """
            SELECT COUNT(*) FROM (SELECT old_cents, LAG(new_cents) OVER (PARTITION BY user_id ORDER BY seq) AS before
                                  FROM money_ledger) chained
            WHERE before IS NOT NULL AND before <> old_cents
            """)));
        Assert.Equal(0L, Convert.ToInt64(await Backend.SqlAsync(database, """
            SELECT COUNT(*) FROM users u
            WHERE u.money_cents <> (SELECT new_cents FROM money_ledger l WHERE l.user_id = u.user_id ORDER BY seq DESC LIMIT 1)
            """)));
        Assert.True(Convert.ToInt64(await Backend.SqlAsync(database, "SELECT COUNT(*) FROM money_ledger WHERE kind = 'sync'")) >= Workers);
        Assert.True(acknowledged.Sum() >= KillAfter);

        // The request log names every call but never the key, the IV or a session.
        Assert.Contains("POST /kb/cache 200 code=200", firstOutput);
        Assert.DoesNotContain(TestKeys.Key, firstOutput);
        Assert.DoesNotContain(TestKeys.Iv, firstOutput);
        foreach (var cookie in cookies) Assert.DoesNotContain(cookie!.Split(';')[0].Split('=')[1], firstOutput);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

public sealed class SqliteCrashRecoveryTests(SqliteBackend backend) : CrashRecoveryContract(backend), IClassFixture<SqliteBackend>;

[NeedsPostgres]
public sealed class PostgresCrashRecoveryTests(PostgresBackend backend) : CrashRecoveryContract(backend), IClassFixture<PostgresBackend>;
