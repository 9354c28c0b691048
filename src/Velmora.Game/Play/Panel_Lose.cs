using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>
/// Opens when the balls are spent with blocks still standing: restart the level, or watch a rewarded video for three
/// more balls and play on with the level as it stands. A video closed before its reward restarts as the close does.
/// </summary>
public sealed class Panel_Lose : PanelBase, IMsgSender
{
    const string BtnClip = "btn";

    /// <summary>Balls a video gives.</summary>
    public const int ExtraBalls = 3;

    public override void OnClick(Node node)
    {
        switch (node.Name)
        {
            case "Btn_Close":
                AudioMa.Instance?.playVoice(BtnClip);
                Restart();
                break;
            case "Btn_AddBall":
                AudioMa.Instance?.playVoice(BtnClip);
                RewardVideo.Watch(this, RewardLocation.rv_lose, MoreBalls, Restart);
                break;
        }
    }

    void Restart()
    {
        Close();
        MsgDispatcher.SendMsg(this, EventConst.LOAD_LEVEL, [true]);
    }

    void MoreBalls()
    {
        MsgDispatcher.SendMsg(this, EventConst.EVENT_LOSE_REFRESH_BALL, []);
        if (Config.Instance is { } config) config.m_CurrentBallNum = ExtraBalls;
        Close();
    }
}
