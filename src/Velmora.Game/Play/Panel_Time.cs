using System.Collections;
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// A five-second countdown over a level: the level is won at the first whole second at which every block is off,
/// and lost when the time runs out with blocks still standing.
/// </summary>
public sealed class Panel_Time : PanelBase, IMsgSender
{
    /// <summary>Seconds the countdown gives.</summary>
    public const int Seconds = 5;

    Text? m_Time;

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        if (Config.Instance is not { } config)
        {
            DebugUtil.LogError(nameof(Panel_Time), "no Config in the scene; there is no level to count down");
            return;
        }
        config.losetime = 0;
        m_Time = skin.SeachTrs<Text>("Time");
        StopAllCoroutines();
        StartCoroutine(Countdown(config));
    }

    IEnumerator Countdown(Config config)
    {
        while (config.losetime < Seconds)
        {
            if (m_Time is not null) m_Time.text = (Seconds - config.losetime).ToString(CultureInfo.InvariantCulture);
            config.losetime++;
            yield return new WaitForSeconds(1);
            if (config.tempLevelObstacles >= config.currentLevelObstaclesMax)
            {
                // The win's teardown closes this panel.
                MsgDispatcher.SendMsg(this, EventConst.LOAD_EVENT_PANEL, []);
                yield break;
            }
        }
        Close();
        bool blocksLeft = config.tempLevelObstacles < config.currentLevelObstaclesMax;
        MsgDispatcher.SendMsg(this, blocksLeft ? EventConst.LOSE : EventConst.LOAD_EVENT_PANEL, []);
    }

    // The countdown's close makes no sound; the countdown ends with the panel.
    public override void OnClick(Node node)
    {
        if (node.Name == "Btn_Close") Close();
    }
}
