namespace FrameWork;

/// <summary>How a panel opens and closes, the black mask under it, and whether its skin takes the canvas's size.</summary>
public readonly record struct PanelSettings(
    float MaskAlpha,
    PanelMgr.PanelShowStyle ShowStyle = PanelMgr.PanelShowStyle.Nomal,
    PanelMgr.PanelMaskSytle MaskStyle = PanelMgr.PanelMaskSytle.None,
    float OpenDuration = 0.5f,
    bool SizeToCanvas = true);

/// <summary>
/// A pop-up window opened by <see cref="PanelMgr"/>: it is given its arguments in <see cref="OnInit"/>, shown with
/// its transition over a black mask of opacity <see cref="_alpha"/>, and destroyed when closed. A game panel, a
/// class named after its <see cref="PanelName"/>, takes its settings from <see cref="Settings"/> and its skin from
/// "Panel/" + that name.
/// </summary>
public class PanelBase : ViewBase
{
    static readonly PanelMgr.PanelShowStyle[] Styles = Enum.GetValues<PanelMgr.PanelShowStyle>();

    /// <summary>The settings of every game panel: they all open at once over a mask a tap does not close.</summary>
    public static readonly IReadOnlyDictionary<PanelName, PanelSettings> Settings = new Dictionary<PanelName, PanelSettings>
    {
        [PanelName.Panel_Time] = new(MaskAlpha: 0.6f),
        [PanelName.Panel_Lose] = new(MaskAlpha: 0.6f),
        [PanelName.Panel_WithDraw] = new(MaskAlpha: 0.5f),
        [PanelName.Panel_Setting] = new(MaskAlpha: 0.5f),
        [PanelName.Panel_Turntable] = new(MaskAlpha: 0.5f),
        [PanelName.Panel_Puzzle] = new(MaskAlpha: 0.6f),
        [PanelName.Panel_Red] = new(MaskAlpha: 0.5f),
        [PanelName.Panel_Speed] = new(MaskAlpha: 0.6f),
        [PanelName.Panel_PigWin] = new(MaskAlpha: 0.5f),
        [PanelName.Panel_Help] = new(MaskAlpha: 0.6f),
    };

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

    /// <summary>A game panel takes its name from its class and its settings from the table; a stand-in sets its own.</summary>
    public override void OnInitFront()
    {
        base.OnInitFront();
        if (GamePanel is not { } name) return;
        var settings = Settings[name];
        _type = name;
        _showStyle = settings.ShowStyle;
        _maskStyle = settings.MaskStyle;
        _alpha = settings.MaskAlpha;
        _openDuration = settings.OpenDuration;
        _setSize = settings.SizeToCanvas;
    }

    public override void OnInitSkinFront()
    {
        if (GamePanel is { } name) SetMainSkinPath("Panel/" + name);
    }

    /// <summary>The panel this class is, when it is one of the game's.</summary>
    PanelName? GamePanel => Enum.TryParse<PanelName>(GetType().Name, out var name) && Settings.ContainsKey(name) ? name : null;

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
