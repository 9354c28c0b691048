namespace FrameWork;

/// <summary>
/// A pop-up window opened by <see cref="PanelMgr"/>: it is given its arguments in <see cref="OnInit"/>, shown with
/// its transition over a black mask of opacity <see cref="_alpha"/>, and destroyed when closed.
/// </summary>
public class PanelBase : ViewBase
{
    static readonly PanelMgr.PanelShowStyle[] Styles = Enum.GetValues<PanelMgr.PanelShowStyle>();

    protected bool _setSize;
    protected bool _cache;
    protected PanelName _type = PanelName.None;
    protected PanelMgr.PanelShowStyle _showStyle = PanelMgr.PanelShowStyle.CenterScaleBigNomal;
    protected PanelMgr.PanelMaskSytle _maskStyle = PanelMgr.PanelMaskSytle.None;
    protected float _alpha;
    protected float _openDuration = 0.2f;
    protected object[]? _panelArgs;

    /// <summary>Size the skin to the canvas at initialisation.</summary>
    public bool setSize => _setSize;

    /// <summary>Leave the panel in place when it is destroyed.</summary>
    public bool cache => _cache;

    public PanelName type => _type;

    public PanelMgr.PanelShowStyle showStyle => _showStyle;

    public PanelMgr.PanelMaskSytle maskStyle => _maskStyle;

    /// <summary>Opacity of the black mask behind the panel.</summary>
    public float alpha => _alpha;

    /// <summary>Seconds the animated transitions take.</summary>
    public float openDuration => _openDuration;

    public object[]? panelArgs => _panelArgs;

    public virtual void OnInit(object[] panelArgs)
    {
        _panelArgs = panelArgs;
        Init();
        if (_setSize) SizeSkinToCanvas();
    }

    public virtual void OnShowing()
    {
    }

    public virtual void OnResetArgs(object[] panelArgs) => _panelArgs = panelArgs;

    public virtual void OnShowed()
    {
    }

    public virtual void Close() => PanelMgr.Instance.HidePanel(type);

    public virtual void Close(PanelName panel) => PanelMgr.Instance.HidePanel(panel);

    public virtual void CloseImmediate() => PanelMgr.Instance.DestroyPanel(type);

    public virtual void OnHideFront() => _cache = false;

    /// <summary>Called just before the panel's node is destroyed.</summary>
    public virtual void OnHideDone()
    {
    }

    /// <summary>One of the show styles, chosen at random.</summary>
    public PanelMgr.PanelShowStyle GetShowStyle() => Styles[Runtime.Random.Range(0, Styles.Length)];
}
