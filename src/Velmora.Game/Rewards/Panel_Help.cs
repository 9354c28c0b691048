using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>The short rules behind the main scene's "?" button: how to play, how rewards and withdrawal work.</summary>
public sealed class Panel_Help : PanelBase
{
    const string BtnClip = "btn";

    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = PanelName.Panel_Help;
        _showStyle = PanelMgr.PanelShowStyle.Nomal;
        _maskStyle = PanelMgr.PanelMaskSytle.None;
        _openDuration = 0.5f;
        _setSize = true;
        _cache = false;
        _alpha = 0.6f;
    }

    public override void OnInitSkinFront() => SetMainSkinPath("Panel/Panel_Help");

    public override void OnClick(Node node)
    {
        if (node.Name is not ("Btn_Close" or "Btn_Ok")) return;
        AudioMa.Instance?.playVoice(BtnClip);
        Close();
    }
}
