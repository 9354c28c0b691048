using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// Logins of concurrent requests, stored by one round trip and one commit per batch instead of one per request, as
/// counter increments are (<see cref="PostgresIncrements"/>): up to eight batches at once. A batch first locks the
/// rows of its devices that exist, in one fixed order (so batches running at once, in this process or others, never
/// wait on each other in a cycle), then in one statement stamps them, creates the devices that are new, opens each
/// new user's ledger (as MoneyBook.OpenAsync does), records a session for each login and drops those users' expired
/// sessions and all but the newest kept. A device logs in once per statement: a second login of it in the same batch
/// goes in the next statement, so the bound on its sessions holds. A caller hears of its login only after the commit;
/// when the statement fails, every login of the batch fails and none is stored.
/// </summary>
internal sealed class PostgresLogins(NpgsqlDataSource dataSource) : IAsyncDisposable
{
    private const int Runners = 8;
    private const int MaxBatch = 256;

    private const string Lock = "SELECT 1 FROM users WHERE device_id = ANY(@devices) ORDER BY device_id FOR NO KEY UPDATE";

    // Each login brings its own moment (the logins of a batch arrive in different milliseconds): a user's login and
    // create time, its expired sessions and its ledger's opening are of its own login's moment, as in the one-row
    // statement. The statement sees the sessions as they were before it, so it keeps the newest kept - 1 old ones
    // beside the new one. Users and sessions are looked up by "= ANY" of arrays, which the plan answers from their
    // indexes; a join with the unnested input, "IN (SELECT ...)" or "DELETE ... USING" got plans that scanned every
    // session at each login (the benchmark's 20,000). When a new device's creation loses the race to another process, the insert
    // does nothing and that login returns no row; its caller then simply runs again.
    private const string Login = """
        WITH input AS (
            SELECT * FROM unnest(@devices, @countries, @hashes, @expires, @nows) AS i(device_id, country, secret_hash, expires_at, now)),
        stamped AS (
            UPDATE users SET login_time = (@nows)[array_position(@devices, users.device_id)] WHERE device_id = ANY(@devices)
            RETURNING user_id, device_id, country, money_cents, create_time, login_time),
        created AS (
            INSERT INTO users (device_id, country, money_cents, create_time, login_time)
            SELECT i.device_id, i.country, 0, i.now, i.now FROM input i
            WHERE NOT EXISTS (SELECT 1 FROM stamped s WHERE s.device_id = i.device_id)
            ORDER BY i.device_id
            ON CONFLICT (device_id) DO NOTHING
            RETURNING user_id, device_id, country, money_cents, create_time, login_time),
        account AS (SELECT * FROM stamped UNION ALL SELECT * FROM created),
        dropped AS (
            DELETE FROM sessions WHERE session_id = ANY(ARRAY(
                SELECT old.session_id FROM (
                    SELECT o.session_id, o.user_id, o.expires_at,
                           row_number() OVER (PARTITION BY o.user_id ORDER BY o.expires_at DESC, o.session_id DESC) AS newer
                    FROM sessions o WHERE o.user_id = ANY(ARRAY(SELECT user_id FROM stamped))) old
                JOIN stamped s ON s.user_id = old.user_id
                WHERE old.expires_at <= s.login_time OR old.newer > @older))),
        added AS (
            INSERT INTO sessions (user_id, expires_at, secret_hash)
            SELECT a.user_id, i.expires_at, i.secret_hash FROM input i JOIN account a ON a.device_id = i.device_id
            RETURNING session_id, user_id, secret_hash),
        opened AS (
            INSERT INTO money_ledger (user_id, time, old_cents, new_cents, claimed_cents, kind, session, reconciled_at)
            SELECT c.user_id, c.create_time, 0, 0, 0, 'login', i.secret_hash, c.create_time FROM created c JOIN input i ON i.device_id = c.device_id),
        welcomed AS (
            INSERT INTO money_credits (user_id, source, nonce, key_id, reward_time, verified_at, credit_cents, credits, credits_left,
                                       usable_from, usable_until)
            SELECT user_id, 'newcomer', '', '', create_time, create_time, @newcomer, 1, 1, create_time, NULL FROM created)
        SELECT a.user_id, a.device_id, a.country, a.money_cents, a.create_time, a.login_time, s.session_id, s.secret_hash
        FROM added s JOIN account a ON a.user_id = s.user_id
        """;

    // A login alone (no other waiting) takes this one-row statement, cheaper for the database than the arrays; its one
    // user row needs no lock taken ahead. The same answer columns as the batch's.
    private const string LoginOne = """
        WITH stamped AS (
            UPDATE users SET login_time = @now WHERE device_id = @device
            RETURNING user_id, device_id, country, money_cents, create_time, login_time),
        created AS (
            INSERT INTO users (device_id, country, money_cents, create_time, login_time)
            SELECT @device, @country, 0, @now, @now WHERE NOT EXISTS (SELECT 1 FROM stamped)
            ON CONFLICT (device_id) DO NOTHING
            RETURNING user_id, device_id, country, money_cents, create_time, login_time),
        account AS (SELECT * FROM stamped UNION ALL SELECT * FROM created),
        dropped AS (
            DELETE FROM sessions WHERE user_id = (SELECT user_id FROM account) AND (expires_at <= @now OR session_id NOT IN (
                SELECT session_id FROM sessions WHERE user_id = (SELECT user_id FROM account)
                ORDER BY expires_at DESC, session_id DESC LIMIT @older))),
        added AS (
            INSERT INTO sessions (user_id, expires_at, secret_hash) SELECT user_id, @expires, @hash FROM account
            RETURNING session_id, user_id, secret_hash),
        opened AS (
            INSERT INTO money_ledger (user_id, time, old_cents, new_cents, claimed_cents, kind, session, reconciled_at)
            SELECT user_id, @now, 0, 0, 0, 'login', @hash, @now FROM created),
        welcomed AS (
            INSERT INTO money_credits (user_id, source, nonce, key_id, reward_time, verified_at, credit_cents, credits, credits_left,
                                       usable_from, usable_until)
            SELECT user_id, 'newcomer', '', '', @now, @now, @newcomer, 1, 1, @now, NULL FROM created)
        SELECT a.user_id, a.device_id, a.country, a.money_cents, a.create_time, a.login_time, s.session_id, s.secret_hash
        FROM added s JOIN account a ON a.user_id = s.user_id
        """;

    private readonly Batcher<Pending> _batcher = new(Runners, MaxBatch, batch => RunAsync(dataSource, batch));

    private sealed record Pending(string DeviceId, string Country, string SecretHash, long Expires, int SessionsKept, long Now,
        CancellationToken Ct)
    {
        /// <summary>The login, or null when its device's creation lost a race.</summary>
        public TaskCompletionSource<SignedIn?> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public async Task<SignedIn> LoginAsync(string deviceId, string country, string secretHash, long expires, int sessionsKept, long now,
        CancellationToken ct)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var pending = new Pending(deviceId, country, secretHash, expires, sessionsKept, now, ct);
            if (!_batcher.TryAdd(pending)) throw new ObjectDisposedException(nameof(PostgresGameStore), "the store is closed");
            if (await pending.Answer.Task is { } login) return login;
        }
        throw new InvalidOperationException("login kept losing the race to create its device");
    }

    private static async Task RunAsync(NpgsqlDataSource dataSource, List<Pending> batch)
    {
        // A caller that has gone before its login began does not need it done.
        batch.RemoveAll(p => p.Ct.IsCancellationRequested && p.Answer.TrySetCanceled(p.Ct));
        // Logins that differ in the bound (not in one server) go in statements of their own.
        var rounds = new List<List<Pending>>();
        foreach (var group in batch.GroupBy(p => p.SessionsKept))
        {
            var left = group.ToList();
            while (left.Count > 0)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                var round = left.Where(p => seen.Add(p.DeviceId)).ToList();
                rounds.Add(round);
                left = left.Except(round).ToList();
            }
        }
        foreach (var round in rounds) await RunRoundAsync(dataSource, round);
    }

    private static async Task RunRoundAsync(NpgsqlDataSource dataSource, List<Pending> round)
    {
        var results = new Dictionary<string, SignedIn>(round.Count, StringComparer.Ordinal);
        try
        {
            await using var statements = dataSource.CreateBatch();
            if (round.Count == 1)
            {
                var login = round[0];
                statements.BatchCommands.Add(new NpgsqlBatchCommand(LoginOne)
                {
                    Parameters =
                    {
                        new NpgsqlParameter("device", login.DeviceId), new NpgsqlParameter("country", login.Country),
                        new NpgsqlParameter("hash", login.SecretHash), new NpgsqlParameter("expires", login.Expires),
                        new NpgsqlParameter("now", login.Now), new NpgsqlParameter("older", login.SessionsKept - 1),
                        new NpgsqlParameter("newcomer", Money.MoneyBook.NewcomerCents),
                    },
                });
            }
            else
            {
                var devices = round.Select(p => p.DeviceId).ToArray();
                // The two statements go in one round trip and one implicit transaction, committed at its end.
                statements.BatchCommands.Add(new NpgsqlBatchCommand(Lock) { Parameters = { new NpgsqlParameter("devices", devices) } });
                statements.BatchCommands.Add(new NpgsqlBatchCommand(Login)
                {
                    Parameters =
                    {
                        new NpgsqlParameter("devices", devices),
                        new NpgsqlParameter("countries", round.Select(p => p.Country).ToArray()),
                        new NpgsqlParameter("hashes", round.Select(p => p.SecretHash).ToArray()),
                        new NpgsqlParameter("expires", round.Select(p => p.Expires).ToArray()),
                        new NpgsqlParameter("nows", round.Select(p => p.Now).ToArray()),
                        new NpgsqlParameter("older", round[0].SessionsKept - 1),
                        new NpgsqlParameter("newcomer", Money.MoneyBook.NewcomerCents),
                    },
                });
            }
            await using (var reader = await statements.ExecuteReaderAsync())
            {
                // The lock's rows, when it ran, come first.
                if (round.Count > 1) await reader.NextResultAsync();
                while (await reader.ReadAsync())
                    results[reader.GetString(7)] = new SignedIn(new UserAccount(reader.GetInt64(0), reader.GetString(1),
                        reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)), reader.GetInt64(6));
            }
        }
        catch (Exception e)
        {
            foreach (var pending in round) pending.Answer.TrySetException(e);
            return;
        }
        foreach (var pending in round) pending.Answer.TrySetResult(results.GetValueOrDefault(pending.SecretHash));
    }

    public ValueTask DisposeAsync() => _batcher.DisposeAsync();
}
