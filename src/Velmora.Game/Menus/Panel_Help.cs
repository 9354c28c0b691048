using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>The short rules behind the main scene's "?" button: how to play, how rewards and withdrawal work.</summary>
public sealed class Panel_Help : PanelBase
{
    const string BtnClip = "btn";

    public override void OnClick(Node node)
    {
        if (node.Name is not ("Btn_Close" or "Btn_Ok")) return;
        AudioMa.Instance?.playVoice(BtnClip);
        Close();
    }
}
