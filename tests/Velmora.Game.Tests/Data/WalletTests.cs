/*
 * Tests the wallet through a fresh PlayerWorld, watching what a balance change leaves behind: the
 * stored text, the Changed event, the analytics property, the server request and the target
 * signals. The constructor registers for two messages and collects their names, and Open stores a
 * starting balance and then subscribes to the wallet. The tests then credit or restore an amount
 * and compare the collected lists.
 */
using System.Globalization;

/// <summary>The one writer of the balance: every change stored, raised once with its source, and followed by its listeners.</summary>
public sealed class WalletTests : IDisposable, IMsgReceiver
{
    /// <summary>
    /// Field initializers run before the constructor body, so the game runtime already exists when
    /// the message handlers are registered.
    /// </summary>
    readonly PlayerWorld world = new();
    readonly List<BalanceChange> changes = new();
    readonly List<string> signals = new();

    public WalletTests()
    {
        foreach (var name in new[] { EventConst.REFRESH_CYCLE, EventConst.EVENT_REFRESH_VISIBLE })
            MsgDispatcher.RegisterMsg(this, name, _ => signals.Add(name));
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The stored text must be written before the wallet is first used, because the wallet reads
    /// the key once and ignores later writes to it.
    /// </summary>
    Wallet Open(string stored)
    {
        world.Prefs.SetString("key_current_money", stored);
        var wallet = Wallet.Current;
        wallet.Changed += changes.Add;
        return wallet;
    }

    /// <summary>
    /// Parsing keeps the scale, so "1.80" and "100.00" compare with the stored texts digit for
    /// digit.
    /// </summary>
    static decimal D(string text) => decimal.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// A credit adds its amount, while a login restore replaces the balance and reports the
    /// difference: 1.5 restored to 5 gives 3.5, and 120 restored to 12.30 gives -107.70. The first
    /// login row ends above its target of 1 and still must not signal.
    /// </summary>
    [Theory]
    [InlineData("1.5", "0.30", BalanceSource.LevelPacket, 100, "1.80", "0.30", true)]
    [InlineData("99.90", "0.10", BalanceSource.Wheel, 100, "100.00", "0.10", true)]
    [InlineData("0", "66", BalanceSource.NewcomerPacket, 100, "66", "66", true)]
    [InlineData("1.5", "5", BalanceSource.Login, 1, "5", "3.5", false)]
    [InlineData("120", "12.30", BalanceSource.Login, 100, "12.30", "-107.70", false)]
    public void Each_change_is_stored_raised_once_with_its_source_and_only_a_credit_syncs_and_signals_the_target(
        string stored, string amount, BalanceSource source, int target, string balance, string changedBy, bool credit)
    {
        // The target is saved before the wallet changes, since the change itself decides whether
        // the signals go out.
        var info = HttpDataManager.GetGameInfo();
        info.targetMoney = target;
        HttpDataManager.saveGameInfo(info, false);
        var wallet = Open(stored);

        if (source == BalanceSource.Login) wallet.Restore(D(amount));
        else wallet.Credit(D(amount), source);
        // Runs frames until the request routines have ended, so that the request count below is
        // final. The server port is closed, and the request is counted from the log line written
        // when it is sent.
        world.Settle();

        Assert.Equal(balance, world.Prefs.GetString("key_current_money"));
        Assert.Equal(balance, wallet.Balance.ToString(CultureInfo.InvariantCulture));
        var change = Assert.Single(changes);
        Assert.Equal((D(balance), D(changedBy), source, credit), (change.Balance, change.Amount, change.Source, change.IsCredit));
        Assert.Equal([D(balance)], world.UserSets("dollar_number").Cast<decimal>());
        Assert.Equal(credit ? 1 : 0, world.Requests().Count(r => r == "PUT lw/user/info"));
        // Signals need both a credit and a reached target: 99.90 plus 0.10 meets 100 and sends
        // both in this order, while 1.80 of 100 sends none.
        Assert.Equal(credit && wallet.AtTarget ? [EventConst.REFRESH_CYCLE, EventConst.EVENT_REFRESH_VISIBLE] : [], signals);
    }

    [Fact]
    public void A_credit_that_names_no_reward_is_refused_and_changes_nothing()
    {
        var wallet = Open("2.00");
        // Login is the source of a restore and not a reward, so Credit rejects it. The setMoney
        // call has no source to name and fails the same way, before the balance, the listeners or
        // the server see anything.
        Assert.Throws<ArgumentException>(() => wallet.Credit(1m, BalanceSource.Login));
        Assert.Throws<ArgumentException>(() => DataManager.setMoney(1m, true));
        Assert.Equal(2.00m, wallet.Balance);
        Assert.Empty(changes);
        Assert.Empty(world.Requests());
    }

    [Fact]
    public void The_balance_is_read_from_the_store_once_and_analytics_takes_it_from_the_wallet()
    {
        var wallet = Open("4.25");
        Assert.Equal(4.25m, DataManager.getCurrentMoney());
        // Nothing but the wallet writes the key; a write behind its back is not read again.
        world.Prefs.SetString("key_current_money", "9");
        Assert.Equal(4.25m, wallet.Balance);
        Assert.Equal(4.25m, DotManager.SuperProperties().Single(p => p.Key == "Dollar_number").Value);
        // The credit builds on the held 4.25 and not on the 9 in the store, giving 5.00 where a
        // fresh read would give 9.75, and it overwrites the foreign value.
        wallet.Credit(0.75m, BalanceSource.PiggyBank);
        Assert.Equal("5.00", world.Prefs.GetString("key_current_money"));
        Assert.Equal(5.00m, DotManager.SuperProperties().Single(p => p.Key == "Dollar_number").Value);
    }
}
