using System.Data.Common;
using Velmora.Wire;

namespace Velmora.Server.Money;

/// <summary>
/// The ledger's rows as the stores write them, inside the transaction that changes the balance: a new user's
/// opening row (with the newcomer packet as its one credit) and a row for every change of a balance. An increase
/// waits to be reconciled; any other change is settled as it is written.
/// </summary>
internal static class MoneyBook
{
    public const string Login = "login";
    public const string Sync = "sync";
    public const string Cap = "cap";
    public const string Newcomer = "newcomer";

    /// <summary>The newcomer packet, in fen: the one credit the game gives without a video.</summary>
    public static readonly long NewcomerCents = (long)(RewardRules.NewcomerYuan * 100);

    public static async Task OpenAsync(DbTransaction tx, long userId, string session, long now, CancellationToken ct)
    {
        await Sql.ExecuteAsync(tx, """
            INSERT INTO money_ledger (user_id, time, old_cents, new_cents, claimed_cents, kind, session, reconciled_at)
            VALUES (@user, @now, 0, 0, 0, 'login', @session, @now)
            """, ct, ("@user", userId), ("@now", now), ("@session", session));
        await Sql.ExecuteAsync(tx, """
            INSERT INTO money_credits (user_id, source, nonce, key_id, reward_time, verified_at, credit_cents, credits, credits_left,
                                       usable_from, usable_until)
            VALUES (@user, 'newcomer', '', '', @now, @now, @newcomer, 1, 1, @now, NULL)
            """, ct, ("@user", userId), ("@now", now), ("@newcomer", NewcomerCents));
    }

    /// <summary>One row for a balance that changed from <paramref name="oldCents"/> to <paramref name="newCents"/>;
    /// nothing when it stayed.</summary>
    public static async Task BookAsync(DbTransaction tx, long userId, long oldCents, long newCents, string kind, string session, long now,
        CancellationToken ct)
    {
        if (oldCents == newCents) return;
        var waits = newCents > oldCents && kind == Sync;
        await Sql.ExecuteAsync(tx, """
            INSERT INTO money_ledger (user_id, time, old_cents, new_cents, claimed_cents, kind, session, reconciled_at)
            VALUES (@user, @now, @old, @new, @new, @kind, @session, @settled)
            """, ct, ("@user", userId), ("@now", now), ("@old", oldCents), ("@new", newCents), ("@kind", kind), ("@session", session),
            ("@settled", waits ? null : now));
    }
}
