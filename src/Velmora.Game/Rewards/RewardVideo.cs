using Velmora.Engine.Core;

/// <summary>
/// The rewarded-video step every reward button shares: without a ready video the tip and nothing else; with one,
/// the video for the placement, then on its owner's schedule <c>pay</c> when the network granted the reward, or
/// <c>gaveUp</c> when the video was closed before it. Neither runs once the owner is gone.
/// </summary>
static class RewardVideo
{
    public static void Watch(Component owner, RewardLocation placement, Action pay, Action? gaveUp = null)
    {
        var ads = AdManager.Instance;
        if (ads is null || !ads.hasRewardAd())
        {
            LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(LanguageUtil.Format(Config.NO_AD_TIP));
            return;
        }
        ads.showRewardAd(_ => owner.Schedule(pay), placement, gaveUp is null ? null : _ => owner.Schedule(gaveUp));
    }
}
