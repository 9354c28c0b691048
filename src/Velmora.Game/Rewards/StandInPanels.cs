using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// Until the reward and lose panels are built, each of them opens this plain card: it names what the won or lost
/// level leads to and, when closed, goes on the way the real panel will (the next level, or the same one again).
/// The real panels replace these classes one by one.
/// </summary>
public abstract class StandInPanel : PanelBase
{
    protected abstract PanelName Kind { get; }
    protected abstract float MaskAlpha { get; }
    protected abstract string Title(object[] args);
    protected virtual string ButtonText => "继续";
    protected virtual string Note => "奖励即将开放，先去下一关吧";

    /// <summary>The arguments of "LoadLevel" on closing; null to load nothing.</summary>
    protected virtual object[]? LoadLevelArgs(object[] args) => [];

    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = Kind;
        _showStyle = PanelMgr.PanelShowStyle.Nomal;
        _maskStyle = PanelMgr.PanelMaskSytle.None;
        _openDuration = 0.5f;
        _setSize = true;
        _cache = false;
        _alpha = MaskAlpha;
    }

    public override void OnInitSkinFront() => SetMainSkinPath("Panel/Panel_StandIn");

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        SetText("Title", Title(panelArgs));
        SetText("Note", Note);
        SetText("Btn_Close/Label", ButtonText);
    }

    void SetText(string path, string text)
    {
        var label = skin.FindDeep("Card")?.Find(path)?.GetComponent<Text>();
        if (label is not null) label.text = text;
    }

    public override void OnClick(Node node)
    {
        if (node.Name != "Btn_Close") return;
        base.OnClick(node);
        var args = panelArgs ?? [];
        Close();
        if (LoadLevelArgs(args) is { } load) MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, load);
    }
}

public sealed class Panel_PigWin : StandInPanel
{
    protected override PanelName Kind => PanelName.Panel_PigWin;
    protected override float MaskAlpha => 0.5f;
    protected override string Title(object[] args) => "存钱罐";
}

public sealed class Panel_Speed : StandInPanel
{
    protected override PanelName Kind => PanelName.Panel_Speed;
    protected override float MaskAlpha => 0.6f;
    protected override string Title(object[] args) => "拼图加速";
}
