/// <summary>
/// What follows a change of the balance, in this order: analytics' user property "dollar_number"; then, for a credit,
/// the server sync and, at or above the withdrawal target, "RefreshCycle" and "event_refresh_visible" (no sender, no
/// arguments). A restore from the login neither syncs nor signals.
/// </summary>
static class BalanceListeners
{
    public static Wallet Connect(Wallet wallet)
    {
        wallet.Changed += change => DotManager.Instance.userSet("dollar_number", change.Balance);
        wallet.Changed += change =>
        {
            if (change.IsCredit) HttpManager.Instance.SynData();
        };
        wallet.Changed += change =>
        {
            if (!change.IsCredit || !wallet.AtTarget) return;
            MsgDispatcher.SendMsg(null, EventConst.REFRESH_CYCLE, []);
            MsgDispatcher.SendMsg(null, EventConst.EVENT_REFRESH_VISIBLE, []);
        };
        return wallet;
    }
}
