/*
 * Supplies the two endings of a video reward panel: Pay books a fragment and money, GiveUp books
 * nothing, and both load the next level and close.
 */
namespace FrameWork;

/// <summary>The full piggy bank after a won "bonus" level: a level-pass amount of money and one puzzle fragment.</summary>
public sealed class Panel_PigWin : VideoRewardPanel
{
    protected override RewardLocation Placement => RewardLocation.rv_pig;
    protected override string OpeningVoice() => "pig_reward";

    protected override void Pay()
    {
        // Fragment and money are booked before any message goes out, and the fly effect gets the
        // same two values, so what is shown matches what was paid.
        int fragment = RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_EVENT).number;
        GameInfoManager.Instance.savePuzzleFragments(fragment);
        HttpDataManager.setPuzzleFromEventLineAd(1, true);
        decimal money = RewardManager.getNextReward(RewardType.NORMAL).reward;
        Wallet.Current.Credit(money, BalanceSource.PiggyBank);
        MsgDispatcher.SendMsg(this, EventConst.EVENT_SPEED_POINT, [true]);
        MsgDispatcher.SendMsg(this, EventConst.FLY_EFFECT, [3, money, fragment]);
        MsgDispatcher.SendMsg(this, EventConst.LOAD_LEVEL, []);
        Close();
    }

    protected override void GiveUp()
    {
        MsgDispatcher.SendMsg(this, EventConst.LOAD_LEVEL, []);
        Close();
    }
}
