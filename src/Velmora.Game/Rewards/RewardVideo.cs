using Velmora.Engine.Core;

/// <summary>
/// The rewarded-video step every reward button shares: without a ready video the tip and nothing else; with one,
/// the video for the placement, then the analytics event named by the placement and, on the main thread, the
/// payment.
/// </summary>
static class RewardVideo
{
    public static void Watch(Runtime runtime, RewardLocation placement, Action pay)
    {
        var ads = AdManager.Instance;
        if (ads is null || !ads.hasRewardAd())
        {
            LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(LanguageUtil.Format(Config.NO_AD_TIP));
            return;
        }
        ads.showRewardAd(_ =>
        {
            DotManager.Instance.sendEvent(placement.ToString(), DottingType.Tga);
            var runner = ThreadManager.Instance;
            if (runner.IsAlive()) runner!.runOnMainThread(pay);
            else runtime.MainThread.Post(pay);
        }, placement);
    }
}
