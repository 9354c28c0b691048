using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// The drawing layers: one node per <see cref="LayerType"/> under "Canvas", each a canvas of its own drawn at the
/// layer's sorting order. A view put on a layer becomes its child and every canvas inside it is raised by the
/// layer's value.
/// </summary>
public sealed class LayerMgr : Component
{
    sealed class Holder
    {
        public LayerMgr? instance;
    }

    public Dictionary<LayerType, Node> mLayerDic = new();

    /// <summary>The "Canvas" node the layers hang under.</summary>
    public Node? mParent;

    static Holder mInstance => CurrentRuntime.Get().Singletons.GetOrCreate(() => new Holder());

    public static LayerMgr GetInstance
    {
        get
        {
            var holder = mInstance;
            if (!holder.instance.IsAlive()) holder.instance = new Node("_LayerMgr").AddComponent<LayerMgr>();
            return holder.instance!;
        }
    }

    /// <summary>Finds "Canvas" and makes (or finds again) a layer node under it for every layer.</summary>
    public void LayerInit()
    {
        mParent = Node.FindInScene("Canvas");
        if (mParent is null)
        {
            DebugUtil.LogError("Tip", "场景中不存在Canvas ,请创建！");
            return;
        }
        foreach (var type in Enum.GetValues<LayerType>())
            mLayerDic[type] = CreateLayerNode(type.ToString(), type);
    }

    /// <summary>The layer node <paramref name="name"/> under "Canvas": a full-screen canvas drawn at the layer's order.</summary>
    public Node CreateLayerNode(string name, LayerType type)
    {
        var node = mParent?.Find(name) ?? new Node(name);
        if (mParent is not null && node.Parent != mParent) node.SetParent(mParent, worldPositionStays: false);
        var canvas = node.GetOrAddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = (int)type;
        canvas.raycast = true;
        var rect = node.GetOrAddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition3D = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
        return node;
    }

    /// <summary>Puts <paramref name="node"/> on a layer and raises every canvas inside it (inactive ones too) by the layer's value.</summary>
    public void SetLayer(Node node, LayerType type)
    {
        if (mLayerDic.Count < Enum.GetValues<LayerType>().Length || mLayerDic.Values.Any(n => !n.IsAlive())) LayerInit();
        if (!mLayerDic.TryGetValue(type, out var layer)) return;
        node.SetParent(layer, worldPositionStays: true);
        foreach (var canvas in node.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            canvas.sortingOrder += (int)type;
            if (canvas.Node.GetComponent<MeshRenderer>() is { } renderer) renderer.SortingOrder = canvas.sortingOrder;
        }
    }

    /// <summary>Stacks the panels' nodes in list order (the last on top) and puts each skin over its own mask.</summary>
    public void SetPanelsLayer(List<PanelBase> panels)
    {
        foreach (var panel in panels)
        {
            if (!panel.IsAlive()) continue;
            panel.Node.SetAsLastSibling();
            panel.skin.SetAsLastSibling();
        }
    }
}
