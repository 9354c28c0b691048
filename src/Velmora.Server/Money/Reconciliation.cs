using System.Data.Common;

namespace Velmora.Server.Money;

/// <summary>
/// Explains balance increases with credits, inside a money transaction of the store. A verified video brings its
/// credits (one per payment its placement allows, each up to the most that payment can be) for the syncs around
/// it: those within the grace period before or after its verification, as the video's payments are synced right
/// after it closes and its call may come before or after them. The newcomer packet is one credit for a device's
/// whole life. An increase is reconciled once the grace period after it has passed, so every late call that may
/// explain it has come; it takes the credits it needs in the order they came (a device's lifelong credit only for
/// what the videos cannot cover), and whatever they do not cover is flagged. Decreases are never flagged.
/// </summary>
internal static class Reconciliation
{
    private const int RowsPerPass = 500;

    public sealed record Outcome(int Reconciled, IReadOnlyList<long> FlaggedCents);

    /// <summary>Records a verified video's credits; false when its transaction id was seen before.</summary>
    public static async Task<bool?> RecordAsync(DbTransaction tx, SignedReward reward, VideoCredit credit, long now, long graceMs,
        CancellationToken ct)
    {
        if (await Sql.LongAsync(tx, "SELECT COUNT(*) FROM users WHERE user_id = @user", ct, ("@user", reward.UserId)) == 0) return null;
        var inserted = await Sql.ExecuteAsync(tx, """
            INSERT INTO money_credits (user_id, source, transaction_id, nonce, key_id, reward_time, verified_at, credit_cents, credits,
                                       credits_left, usable_from, usable_until)
            VALUES (@user, @placement, @transaction, @nonce, @key, @reward_time, @now, @cents, @credits, @credits, @from, @until)
            ON CONFLICT (transaction_id) DO NOTHING
            """, ct, ("@user", reward.UserId), ("@placement", reward.Placement), ("@transaction", reward.TransactionId),
            ("@nonce", reward.Nonce), ("@key", reward.KeyId), ("@reward_time", reward.Timestamp), ("@now", now), ("@cents", credit.Cents),
            ("@credits", credit.Credits), ("@from", now - graceMs), ("@until", now + graceMs));
        return inserted == 1;
    }

    /// <summary>Reconciles the increases whose grace period has passed; under <paramref name="enforce"/> each
    /// unexplained amount is taken off the stored balance (never below 0), as a ledger row of its own.</summary>
    public static async Task<Outcome> RunAsync(DbTransaction tx, long now, long graceMs, bool enforce, CancellationToken ct)
    {
        var due = await Sql.RowsAsync(tx, """
            SELECT seq, user_id, time, old_cents, new_cents FROM money_ledger
            WHERE reconciled_at IS NULL AND time <= @cutoff ORDER BY seq LIMIT @limit
            """, r => (Seq: Sql.Long(r, 0), User: Sql.Long(r, 1), Time: Sql.Long(r, 2), Increase: Sql.Long(r, 4) - Sql.Long(r, 3)), ct,
            ("@cutoff", now - graceMs), ("@limit", RowsPerPass));
        var flagged = new List<long>();
        foreach (var row in due)
        {
            var credits = await Sql.RowsAsync(tx, """
                SELECT id, COALESCE(transaction_id, source), source, credit_cents, credits_left, usable_until FROM money_credits
                WHERE user_id = @user AND credits_left > 0 AND credit_cents > 0 AND usable_from <= @time
                  AND (usable_until IS NULL OR usable_until >= @time)
                ORDER BY id
                """, r => (Id: Sql.Long(r, 0), Name: r.GetString(1), Source: r.GetString(2), Cents: Sql.Long(r, 3), Left: Sql.Long(r, 4),
                    Lifelong: r.IsDBNull(5)), ct,
                ("@user", row.User), ("@time", row.Time));
            // Videos first when they cover the increase between them; a device's lifelong credit only for what they
            // cannot, so that the newcomer packet never takes the credit of a video synced beside it.
            var videos = credits.Where(c => !c.Lifelong).ToList();
            var order = videos.Sum(c => c.Cents * c.Left) >= row.Increase ? videos : credits.Where(c => c.Lifelong).Concat(videos).ToList();
            long covered = 0;
            var used = new List<(string Name, string Source)>();
            foreach (var credit in order)
            {
                if (covered >= row.Increase) break;
                var taken = Math.Min(credit.Left, (row.Increase - covered + credit.Cents - 1) / credit.Cents);
                covered += taken * credit.Cents;
                used.Add((credit.Name, credit.Source));
                await Sql.ExecuteAsync(tx, "UPDATE money_credits SET credits_left = credits_left - @taken WHERE id = @id", ct,
                    ("@taken", taken), ("@id", credit.Id));
            }
            var unexplained = Math.Max(0, row.Increase - covered);
            var source = unexplained > 0 && used.Count == 0 ? "unexplained" : used.Count > 0 ? used[0].Source : "";
            await Sql.ExecuteAsync(tx, """
                UPDATE money_ledger SET reconciled_at = @now, unexplained_cents = @unexplained, source = @source, explained_by = @by
                WHERE seq = @seq
                """, ct, ("@now", now), ("@unexplained", unexplained), ("@source", source),
                ("@by", string.Join(",", used.Select(u => u.Name))), ("@seq", row.Seq));
            if (unexplained == 0) continue;
            flagged.Add(unexplained);
            await Sql.ExecuteAsync(tx, """
                INSERT INTO money_flags (ledger_seq, user_id, unexplained_cents, flagged_at) VALUES (@seq, @user, @unexplained, @now)
                """, ct, ("@seq", row.Seq), ("@user", row.User), ("@unexplained", unexplained), ("@now", now));
            if (enforce) await TakeBackAsync(tx, row.User, unexplained, now, ct);
        }
        return new Outcome(due.Count, flagged);
    }

    // The balance may have moved since it was read (a sync of another process): the update then finds nothing and
    // the step is taken again on the new balance.
    private static async Task TakeBackAsync(DbTransaction tx, long user, long cents, long now, CancellationToken ct)
    {
        while (true)
        {
            var balance = await Sql.LongAsync(tx, "SELECT money_cents FROM users WHERE user_id = @user", ct, ("@user", user)) ?? 0;
            var capped = Math.Max(0, balance - cents);
            if (capped == balance) return;
            if (await Sql.ExecuteAsync(tx, "UPDATE users SET money_cents = @capped WHERE user_id = @user AND money_cents = @balance", ct,
                    ("@capped", capped), ("@user", user), ("@balance", balance)) == 1)
            {
                await MoneyBook.BookAsync(tx, user, balance, capped, MoneyBook.Cap, "", now, ct);
                return;
            }
        }
    }
}
