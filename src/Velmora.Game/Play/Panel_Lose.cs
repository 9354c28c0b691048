using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>
/// Opens when the balls are spent with blocks still standing: restart the level, or watch a rewarded video for three
/// more balls and play on with the level as it stands.
/// </summary>
public sealed class Panel_Lose : PanelBase, IMsgSender
{
    const string BtnClip = "btn";

    /// <summary>Balls a video gives.</summary>
    public const int ExtraBalls = 3;

    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = PanelName.Panel_Lose;
        _showStyle = PanelMgr.PanelShowStyle.Nomal;
        _maskStyle = PanelMgr.PanelMaskSytle.None;
        _openDuration = 0.5f;
        _setSize = true;
        _cache = false;
        _alpha = 0.6f;
    }

    public override void OnInitSkinFront() => SetMainSkinPath("Panel/" + PanelName.Panel_Lose);

    public override void OnClick(Node node)
    {
        switch (node.Name)
        {
            case "Btn_Close":
                AudioMa.Instance?.playVoice(BtnClip);
                Close();
                MsgDispatcher.SendMsg(this, EventConst.LOAD_LEVEL, [true]);
                break;
            case "Btn_AddBall":
                AudioMa.Instance?.playVoice(BtnClip);
                var ads = AdManager.Instance;
                if (ads is null || !ads.hasRewardAd())
                {
                    LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(LanguageUtil.Format(Config.NO_AD_TIP));
                    break;
                }
                // A video closed early still gives the balls; the close comes on the ad service's thread.
                var main = ThreadManager.Instance;
                ads.showRewardAd(_ => main?.runOnMainThread(MoreBalls), RewardLocation.rv_lose);
                break;
        }
    }

    void MoreBalls()
    {
        if (!this.IsAlive()) return;
        MsgDispatcher.SendMsg(this, EventConst.EVENT_LOSE_REFRESH_BALL, []);
        if (Config.Instance is { } config) config.m_CurrentBallNum = ExtraBalls;
        Close();
    }
}
