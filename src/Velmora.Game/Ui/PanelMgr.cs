using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// Opens panels by name on the panel layer, each over a black mask of its own, keeps them in drawing order (the
/// last opened on top), and closes them with their transition. A panel is made from its class
/// "FrameWork." + name at every open and destroyed when it closes.
/// </summary>
public sealed class PanelMgr : Singleton<PanelMgr>
{
    const string Tag = "PanelMgr";
    const string MaskTemplate = "PanelMask";
    const float SlideDistance = 1000;

    /// <summary>How a panel opens and closes.</summary>
    public enum PanelShowStyle
    {
        Nomal = 0,
        CenterScaleBigNomal = 1,
        UpToSlide = 2,
        DownToSlide = 3,
        LeftToSlide = 4,
        RightToSlide = 5,
        SomeplaceToSlide = 6,
    }

    /// <summary>Whether a tap on a panel's mask closes it.</summary>
    public enum PanelMaskSytle
    {
        None = 0,
        Open = 1,
    }

    /// <summary>Open panels: from registration until they are destroyed.</summary>
    public Dictionary<PanelName, PanelBase> panels = new();

    /// <summary>Open panels in drawing order, the last drawn on top; a closing panel leaves it at once.</summary>
    public List<PanelBase> panelsDethList = new();

    /// <summary>The panel most recently opened or re-opened; kept when it closes.</summary>
    public PanelBase? current;

    /// <summary>Opens <paramref name="panelName"/> with <paramref name="panelArgs"/>, or opens it again when it is open.</summary>
    public void ShowPanel(PanelName panelName, object[] panelArgs)
    {
        if (panels.TryGetValue(panelName, out var open) && open.IsAlive())
        {
            DebugUtil.LogError(Tag, "面板已打开" + panelName);
            current = open;
            open.Node.SetActive(false);
            open.OnInit(panelArgs);
            open.OnShowing();
            LayerMgr.GetInstance.SetLayer(open.Node, LayerType.Panel);
            StartShowPanel(open, open.showStyle, true);
            return;
        }
        var type = ViewTypes.Find<PanelBase>(panelName.ToString());
        if (panelName == PanelName.None || type is null)
        {
            DebugUtil.LogError(Tag, "no panel class FrameWork." + panelName + "; nothing opens");
            return;
        }
        var panel = (PanelBase)new Node(panelName.ToString()).AddComponent(type);
        panel.OnInit(panelArgs);
        panels[panel.type] = panel;
        MaskStyle(panel);
        panelsDethList.Add(panel);
        ChangePanelDeth(panel);
        current = panel;
        panel.OnShowing();
        var node = panel.Node;
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = Vector3.One;
        node.LocalRotation = Quaternion.Identity;
        StartShowPanel(panel, panel.showStyle, true);
    }

    /// <summary>The same by the exact name of a <see cref="PanelName"/> value; any other text is an error and opens nothing.</summary>
    public void ShowPanel(string panelName, object[] panelArgs)
    {
        if (!Enum.TryParse<PanelName>(panelName, ignoreCase: false, out var name) || !Enum.IsDefined(name)
            || !string.Equals(name.ToString(), panelName, StringComparison.Ordinal))
        {
            DebugUtil.LogError(Tag, "'" + panelName + "' names no panel");
            return;
        }
        ShowPanel(name, panelArgs);
    }

    /// <summary>Closes a panel with its transition; it stays open (but off the drawing order) until the transition ends.</summary>
    public void HidePanel(PanelName type)
    {
        if (!panels.TryGetValue(type, out var panel) || !panel.IsAlive())
        {
            DebugUtil.LogError("Tip", "关闭的 " + type + " 面板不存在!");
            return;
        }
        StartShowPanel(panel, panel.showStyle, false);
        panelsDethList.Remove(panel);
    }

    /// <summary>Destroys an open panel at once (its node goes at the end of the frame), unless it asks to be kept.</summary>
    public void DestroyPanel(PanelName type)
    {
        if (!panels.TryGetValue(type, out var panel) || panel.cache) return;
        if (panel.IsAlive())
        {
            panel.OnHideDone();
            Node.Destroy(panel.Node);
        }
        panels.Remove(type);
        panelsDethList.Remove(panel);
    }

    public bool isShowPanel(PanelName type) => panels.TryGetValue(type, out var panel) && panel.IsAlive();

    /// <summary>Closes every open panel with its transition.</summary>
    public void CloseAllPanel()
    {
        foreach (var panel in panels.Values.ToList())
            if (panel.IsAlive()) StartShowPanel(panel, panel.showStyle, false);
        panelsDethList.Clear();
    }

    /// <summary>Brings a panel to the top of the drawing order.</summary>
    public void ChangePanelDeth(PanelBase panel)
    {
        if (!panelsDethList.Contains(panel))
        {
            DebugUtil.LogError("Tip", "面板不存在");
            return;
        }
        if (panel == current) return;
        panelsDethList.Remove(panel);
        panelsDethList.Add(panel);
        LayerMgr.GetInstance.SetPanelsLayer(panelsDethList);
    }

    /// <summary>Puts a full-screen black mask under the panel and the panel on the panel layer.</summary>
    public void MaskStyle(PanelBase panel)
    {
        var mask = ResourceMgr.GetInstance.CreateNode(MaskTemplate, true);
        if (mask is not null)
        {
            mask.Name = MaskTemplate;
            if (Node.FindInScene("Canvas")?.Rect is { } canvas) mask.GetOrAddComponent<RectTransform>().SizeDelta = canvas.Size;
            var button = mask.GetOrAddComponent<ButtonEx>();
            button.onLeftClick = panel.maskStyle == PanelMaskSytle.Open ? CloseOwner : static _ => { };
            if (mask.GetComponent<Image>() is { } image) image.color = new Color(0, 0, 0, panel.alpha);
            mask.SetParent(panel.Node, worldPositionStays: false);
            mask.LocalPosition = Vector3.Zero;
            mask.LocalEulerAngles = Vector3.Zero;
            mask.LocalScale = Vector3.One;
        }
        else DebugUtil.LogError(Tag, "no " + MaskTemplate + " template; " + panel.type + " opens without a mask");
        LayerMgr.GetInstance.SetLayer(panel.Node, LayerType.Panel);
    }

    void CloseOwner(Node mask)
    {
        if (Enum.TryParse<PanelName>(mask.Parent?.Name, out var owner)) HidePanel(owner);
    }

    /// <summary>Runs the transition of <paramref name="style"/>: opening when <paramref name="isOpen"/>, closing otherwise.</summary>
    public void StartShowPanel(PanelBase panel, PanelShowStyle style, bool isOpen)
    {
        switch (style)
        {
            case PanelShowStyle.CenterScaleBigNomal: CenterScaleBigNomal(panel, isOpen); break;
            case PanelShowStyle.UpToSlide: TopAndDownToSlide(panel, true, isOpen); break;
            case PanelShowStyle.DownToSlide: TopAndDownToSlide(panel, false, isOpen); break;
            case PanelShowStyle.LeftToSlide: LeftAndRightToSlide(panel, false, isOpen); break;
            case PanelShowStyle.RightToSlide: LeftAndRightToSlide(panel, true, isOpen); break;
            case PanelShowStyle.SomeplaceToSlide: SomeplaceToSlide(panel, isOpen); break;
            default: ShowNomal(panel, isOpen); break;
        }
    }

    public void ShowNomal(PanelBase panel, bool isOpen)
    {
        if (!isOpen)
        {
            DestroyPanel(panel.type);
            return;
        }
        var shown = current.IsAlive() ? current! : panel;
        shown.Node.SetActive(true);
        shown.OnShowed();
    }

    public void CenterScaleBigNomal(PanelBase panel, bool isOpen)
    {
        var scale = Tweener<TweenScale>(panel.Node, isOpen);
        Configure(scale, Vector3.Zero, Vector3.One, Ease.InOutSine, panel.openDuration);
        Run(panel, isOpen, scale);
    }

    public void TopAndDownToSlide(PanelBase panel, bool isTop, bool isOpen)
    {
        var position = Tweener<TweenPosition>(panel.Node, isOpen);
        Configure(position, new Vector3(0, isTop ? SlideDistance : -SlideDistance, 0), Vector3.Zero, Ease.InOutSine, panel.openDuration);
        Run(panel, isOpen, position);
    }

    /// <summary>Slides and fades the child that bears the panel's own name.</summary>
    public void LeftAndRightToSlide(PanelBase panel, bool isRight, bool isOpen)
    {
        var target = panel.Node.Find(panel.Node.Name);
        if (target is null)
        {
            DebugUtil.LogError(Tag, panel.type + " has no child named after it to slide; it opens and closes at once");
            ShowNomal(panel, isOpen);
            return;
        }
        var position = Tweener<TweenPosition>(target, isOpen);
        Configure(position, new Vector3(isRight ? SlideDistance : -SlideDistance, 0, 0), Vector3.Zero, Ease.InOutSine, panel.openDuration);
        var alpha = Tweener<TweenAlpha>(target, isOpen);
        alpha.from = 0;
        alpha.to = 1;
        alpha.duration = panel.openDuration;
        alpha.style = TweenStyle.Once;
        alpha.onFinished = null;
        Run(panel, isOpen, position, alpha);
    }

    /// <summary>Flies in from a random point while growing.</summary>
    public void SomeplaceToSlide(PanelBase panel, bool isOpen)
    {
        var random = CurrentRuntime.Get().Random;
        var start = new Vector3(random.Range(0, 1920), random.Range(0, 1080), 0);
        var position = Tweener<TweenPosition>(panel.Node, isOpen);
        Configure(position, start, Vector3.Zero, Ease.Linear, panel.openDuration);
        var scale = Tweener<TweenScale>(panel.Node, isOpen);
        Configure(scale, Vector3.Zero, Vector3.One, Ease.Linear, panel.openDuration);
        scale.onFinished = null;
        Run(panel, isOpen, position, scale);
    }

    static T Tweener<T>(Node node, bool isOpen) where T : UITweener, new()
    {
        var tweener = node.GetOrAddComponent<T>();
        if (isOpen) tweener.Reset();
        return tweener;
    }

    static void Configure<T>(UITweener<T> tweener, T from, T to, Ease ease, float duration) where T : struct
    {
        tweener.from = from;
        tweener.to = to;
        tweener.ease = ease;
        tweener.duration = duration;
        tweener.delay = 0;
        tweener.style = TweenStyle.Once;
    }

    /// <summary>Plays the tweeners; the first one's end shows the panel, or destroys it when closing.</summary>
    void Run(PanelBase panel, bool isOpen, UITweener finisher, params UITweener[] others)
    {
        finisher.onFinished = isOpen ? panel.OnShowed : () => DestroyPanel(panel.type);
        panel.Node.SetActive(true);
        finisher.Play(isOpen);
        foreach (var other in others) other.Play(isOpen);
    }
}
