using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// Base of every screen-like view (scenes and panels): a skin made from a template under the view's node, the
/// "Canvas" reference the view sizes itself by, and the binding of every "Btn_" node to <see cref="OnClick"/>,
/// <see cref="OnDown"/> and <see cref="OnUp"/>. <see cref="Init"/> runs the hooks in a fixed order so that a subclass
/// sets its identity and skin path before the skin is built.
/// </summary>
public class ViewBase : Component
{
    const string ButtonPrefix = "Btn_";
    const string ClickClip = "BtnClick";

    /// <summary>Every node of the view's subtree as the last binding pass saw it, the view's own node first.</summary>
    public List<Node> transList = new();

    public string? mainSkinPath;

    public bool isInit;

    protected Node? _skin;

    protected Node? m_Canvas;

    // Standard buttons already given a click listener: a repeated pass must not add a second one.
    HashSet<Button> boundButtons = new();

    /// <summary>The instantiated skin; it exists once <see cref="Init"/> has run.</summary>
    public Node skin => _skin ?? throw new InvalidOperationException($"{GetType().Name} has no skin before Init");

    public Node skinTrs => skin;

    /// <summary>The rectangle of the "Canvas" node; null when the scene has none.</summary>
    public RectTransform? M_Canvas => m_Canvas?.Rect;

    protected override void OnCloned() => boundButtons = new HashSet<Button>();

    /// <summary>A tap on a "Btn_" node: the click sound on the node's own source; subclasses dispatch on the node's name.</summary>
    public virtual void OnClick(Node node) => node.GetAudio(false).SetClip(ClickClip).Play();

    public virtual void OnDown(Node node)
    {
    }

    public virtual void OnUp(Node node)
    {
    }

    /// <summary>Subclasses set <see cref="mainSkinPath"/> here.</summary>
    public virtual void OnInitSkinFront()
    {
    }

    /// <summary>Builds the skin: a copy of the template at <see cref="mainSkinPath"/>, or an empty node "Skin".</summary>
    public virtual void OnInitSkin()
    {
        Node? made = null;
        if (!string.IsNullOrEmpty(mainSkinPath))
        {
            made = LoadSrc(mainSkinPath);
            if (made is null) DebugUtil.LogError(GetType().Name, "skin " + mainSkinPath + " cannot be built; the view stays empty");
        }
        _skin = made ?? new Node("Skin");
        _skin.SetParent(Node, worldPositionStays: true);
        _skin.LocalEulerAngles = System.Numerics.Vector3.Zero;
        _skin.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>Forgets the old node list and finds "Canvas"; subclasses call this first, then set their identity.</summary>
    public virtual void OnInitFront()
    {
        transList.Clear();
        m_Canvas = Node.FindInScene("Canvas");
        if (m_Canvas is null) DebugUtil.LogError(GetType().Name, "no node named Canvas in the scene");
    }

    /// <summary>
    /// The first call runs the set-up hooks and builds the skin; every call binds the "Btn_" nodes of the subtree,
    /// inactive ones included. A node bound before is not bound twice: a standard button keeps its one listener
    /// and a <see cref="ButtonEx"/> has its callbacks assigned again.
    /// </summary>
    public virtual void Init()
    {
        if (!isInit)
        {
            OnInitFront();
            OnInitSkinFront();
            OnInitSkin();
        }
        transList.Clear();
        foreach (var node in Node.Subtree(includeInactive: true))
        {
            if (node.Name.StartsWith(ButtonPrefix, StringComparison.Ordinal)) Bind(node);
            transList.Add(node);
        }
        isInit = true;
    }

    void Bind(Node node)
    {
        if (node.GetComponent<Button>() is { } button and not ButtonEx)
        {
            if (boundButtons.Add(button)) button.onClickListeners.AddListener(() => OnClick(button.Node));
            return;
        }
        var ex = node.GetOrAddComponent<ButtonEx>();
        ex.onLeftClick = OnClick;
        ex.onDown = OnDown;
        ex.onUp = OnUp;
    }

    /// <summary>Gives the skin's rectangle the canvas's size; logs when the scene has no canvas.</summary>
    protected void SizeSkinToCanvas()
    {
        if (M_Canvas is not { } canvas)
        {
            DebugUtil.LogError(GetType().Name, "no Canvas to take the size of");
            return;
        }
        skin.GetOrAddComponent<RectTransform>().SizeDelta = canvas.Size;
    }

    public void SetMainSkinPath(string path) => mainSkinPath = path;

    /// <summary>A new copy of the template at <paramref name="path"/>; the template is not kept.</summary>
    public Node? LoadSrc(string path) => ResourceMgr.GetInstance.CreateNode(path, false);
}
