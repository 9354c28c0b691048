using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Core;

/// <summary>
/// A named node of the scene graph: a transform, a place in the tree and a list of components.
/// Coordinates: X right, Y up, Z forward (away from the camera); rotations in degrees, applied Z, then X, then Y.
/// A node made with <c>new Node(name)</c> is a root of the current runtime's scene. Templates loaded from
/// resources are detached trees: their components stay inert until a copy is instantiated into the scene.
/// </summary>
public sealed class Node
{
    const string CloneSuffix = "(Clone)";

    readonly List<Node> children = new();
    internal readonly List<Component> components = new();
    Node? parent;
    string name;

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix;
    long worldVersion = -1;
    PhysicsBody? body;
    // Nodes of this subtree (this one included) that carry a body: a move of a node without any costs physics nothing.
    int bodiesBelow;
    bool moveNoted;

    internal RectTransform? rect;
    internal bool activeInHierarchy;
    bool activeSelf = true;

    public Runtime Runtime { get; }

    public Node(string name) : this(name, Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread"), inScene: true) { }

    internal Node(string name, Runtime runtime, bool inScene)
    {
        this.name = name ?? "";
        Runtime = runtime;
        InScene = inScene;
        if (inScene)
        {
            runtime.Scene.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    public string Name { get => name; set => name = value ?? ""; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Part of the live scene (false for templates and destroyed nodes).</summary>
    public bool InScene { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Waiting for destruction at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept when the scene is cleared.</summary>
    public bool Persistent { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public Node? Parent => parent;

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public Node GetChild(int index) => children[index];

    public RectTransform? Rect => rect;

    public Node Root
    {
        get
        {
            var n = this;
            while (n.parent is not null) n = n.parent;
            return n;
        }
    }

    public override string ToString() => name;

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Sets the active flag of a detached node (a template part) without any lifecycle call.</summary>
    internal void SetActiveDetached(bool value) => activeSelf = value;

    /// <summary>
    /// Brings the active-in-hierarchy flags of this subtree up to date, then tells the components of the nodes that
    /// changed, parent first. The flags of the whole subtree change before any component hears of it, so a parent's
    /// OnEnable already sees its active children (and a parent's OnDisable its inactive ones).
    /// </summary>
    internal void RefreshActive()
    {
        var changed = new List<Node>();
        CollectActiveChanges(changed);
        foreach (var n in changed)
        {
            if (n.IsDestroyed) continue;
            if (n.activeInHierarchy)
            {
                foreach (var c in n.components.ToArray())
                    if (c.Node == n && n.activeInHierarchy) c.Activate();
            }
            else
            {
                foreach (var c in n.components.ToArray())
                    if (c.Node == n) c.Deactivate();
                Runtime.Scheduler.StopAll(n);
            }
        }
    }

    void CollectActiveChanges(List<Node> changed)
    {
        bool now = activeSelf && InScene && !IsDestroyed && (parent is null || parent.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        changed.Add(this);
        foreach (var child in children) child.CollectActiveChanges(changed);
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves this node under <paramref name="newParent"/> (null: a scene root), at the end of its children.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        if (IsDestroyed) return;
        if (newParent == this) throw new ArgumentException("a node cannot be its own parent");
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new ArgumentException($"'{newParent!.name}' is inside '{name}'");
        if (newParent is not null && newParent.Runtime != Runtime) throw new ArgumentException("nodes of different runtimes");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (parent is not null) parent.children.Remove(this);
        else if (InScene) Runtime.Scene.RemoveRoot(this);

        AddBodiesAbove(-bodiesBelow);
        parent = newParent;
        AddBodiesAbove(bodiesBelow);
        if (newParent is not null) newParent.children.Add(this);
        else if (InScene) Runtime.Scene.AddRoot(this);

        if (newParent is not null && newParent.InScene != InScene)
            SetInScene(newParent.InScene);

        if (worldPositionStays)
        {
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        Touch();
        RefreshActive();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    void SetInScene(bool value)
    {
        InScene = value;
        foreach (var c in children) c.SetInScene(value);
    }

    public int GetSiblingIndex() => parent is null ? Runtime.Scene.IndexOfRoot(this) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>A descendant by path of child names ("Stands/Cube"); inactive nodes included; null if absent.</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            if (part == "..") { node = node.parent; if (node is null) return null; continue; }
            if (part == ".") continue;
            Node? next = null;
            foreach (var c in node.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first node named <paramref name="nodeName"/> in this subtree, depth first, this node included, inactive included.</summary>
    public Node? FindDeep(string nodeName)
    {
        if (name == nodeName) return this;
        foreach (var c in children)
        {
            var hit = c.FindDeep(nodeName);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every node of this subtree in depth-first order, this node first.</summary>
    public IEnumerable<Node> Subtree(bool includeInactive = true)
    {
        if (!includeInactive && !activeInHierarchy) yield break;
        yield return this;
        for (int i = 0; i < children.Count; i++)
            foreach (var n in children[i].Subtree(includeInactive))
                yield return n;
    }

    // ---------------------------------------------------------------- transform

    internal void Touch()
    {
        Runtime.TransformVersion++;
        if (bodiesBelow > 0) NoteMove();
    }

    /// <summary>A move the runtime's physics hears of at its next step, when bodies sit at or under this node.</summary>
    void NoteMove()
    {
        if (moveNoted) return;
        moveNoted = true;
        Runtime.MovedBodyNodes.Add(this);
    }

    /// <summary>Taken off the list of moved nodes by the physics step.</summary>
    internal void ClearMoveNote() => moveNoted = false;

    /// <summary>The node's simulated body, if it has one.</summary>
    internal PhysicsBody? Body
    {
        get => body;
        set
        {
            int change = (value is null ? 0 : 1) - (body is null ? 0 : 1);
            body = value;
            bodiesBelow += change;
            AddBodiesAbove(change);
        }
    }

    /// <summary>Nodes with a body in this subtree, this one included.</summary>
    internal int BodiesBelow => bodiesBelow;

    void AddBodiesAbove(int change)
    {
        if (change == 0) return;
        for (var n = parent; n is not null; n = n.parent) n.bodiesBelow += change;
    }

    /// <summary>
    /// The physics write-back: the node takes its body's world pose. Only bodies under it need to hear of the move;
    /// its own body is where the node now is.
    /// </summary>
    internal void SetPoseFromBody(Vector3 position, Quaternion rotation)
    {
        if (rect is not null || bodiesBelow > 1)
        {
            Position = position;
            Rotation = rotation;
            return;
        }
        localPosition = ToLocal(position);
        localRotation = Quaternion.Normalize(ToLocal(rotation));
        Runtime.TransformVersion++;
    }

    Vector3 ToLocal(Vector3 worldPosition)
    {
        if (parent is null) return worldPosition;
        Matrix4x4.Invert(parent.WorldMatrix, out var inv);
        return Vector3.Transform(worldPosition, inv);
    }

    Quaternion ToLocal(Quaternion worldRotation) => parent is null ? worldRotation : Quaternion.Inverse(parent.Rotation) * worldRotation;

    /// <summary>Position relative to the parent. On UI nodes it follows from the rect's anchors and anchored position.</summary>
    public Vector3 LocalPosition
    {
        get => rect is null ? localPosition : rect.ComputeLocalPosition();
        set
        {
            if (rect is null) localPosition = value;
            else rect.SetFromLocalPosition(value);
            Touch();
        }
    }

    internal Vector3 RawLocalPosition { get => localPosition; set => localPosition = value; }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldVersion != Runtime.TransformVersion)
            {
                worldMatrix = parent is null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
                worldVersion = Runtime.TransformVersion;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => parent is null && rect is null ? localPosition : WorldMatrix.Translation;
        set => LocalPosition = ToLocal(value);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = ToLocal(value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring shear.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(Vector3.Normalize(forward), up);
    }

    public void LookAt(Node target) => LookAt(target.Position);

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type");
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{name}' is destroyed");
        c.Bind(this);
        components.Add(c);
        if (c is RectTransform r && rect is null)
        {
            r.Adopt(localPosition);
            rect = r;
        }
        if (activeInHierarchy) c.Activate();
        return c;
    }

    /// <summary>Adds a component without any lifecycle call; used while building templates and copies.</summary>
    internal void AttachInert(Component c)
    {
        c.Bind(this);
        components.Add(c);
        if (c is RectTransform r && rect is null) rect = r;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public IReadOnlyList<Component> Components => components;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Components of type T on this node and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !(InScene ? activeInHierarchy : activeSelf)) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectComponents(list, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var hit = child.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        if (rect == c) rect = null;
    }

    // ---------------------------------------------------------------- instantiate and destroy

    /// <summary>A copy of <paramref name="original"/> and its subtree as a scene root, named with "(Clone)".</summary>
    public static Node Instantiate(Node original) => Instantiate(original, null);

    /// <summary>
    /// A copy of <paramref name="original"/> and its subtree under <paramref name="parent"/>, keeping the original's
    /// local placement. The original is left untouched; references between nodes and components inside the copied
    /// tree point into the copy.
    /// </summary>
    public static Node Instantiate(Node original, Node? parent) =>
        Instantiate(original, parent, original?.localPosition ?? default);

    /// <summary>
    /// A copy of <paramref name="original"/> under <paramref name="parent"/> at <paramref name="localPosition"/>,
    /// placed before its components wake: what they do on waking (a particle burst) happens where the copy is.
    /// </summary>
    public static Node Instantiate(Node original, Node? parent, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot instantiate destroyed node '{original.name}'");
        var copy = NodeCloner.Clone(original);
        copy.name = original.name + CloneSuffix;
        copy.localPosition = localPosition;
        copy.Activate(parent);
        return copy;
    }

    /// <summary>Builds a detached node (a template part or a copy under construction).</summary>
    internal static Node CreateDetached(string name, Runtime runtime) => new(name, runtime, inScene: false);

    internal void AddChildDetached(Node child)
    {
        child.parent = this;
        children.Add(child);
    }

    internal void CopyPlacementFrom(Node other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Tag = other.Tag;
        activeSelf = other.activeSelf;
        Persistent = other.Persistent;
    }

    /// <summary>Brings a detached tree into the scene under <paramref name="newParent"/> and runs the lifecycle.</summary>
    internal void Activate(Node? newParent)
    {
        SetInScene(true);
        if (newParent is null) Runtime.Scene.AddRoot(this);
        else
        {
            parent = newParent;
            AddBodiesAbove(bodiesBelow);
            newParent.children.Add(this);
        }
        Touch();
        RefreshActiveTree();
    }

    void RefreshActiveTree()
    {
        // Every node of a fresh tree starts as inactive in the hierarchy, so the refresh awakes the active ones.
        activeInHierarchy = false;
        foreach (var c in children) c.ClearActiveFlags();
        RefreshActive();
    }

    void ClearActiveFlags()
    {
        activeInHierarchy = false;
        foreach (var c in children) c.ClearActiveFlags();
    }

    /// <summary>Destroys the node at the end of the current frame; until then it can still be found.</summary>
    public static void Destroy(Node? node)
    {
        if (node is null || node.IsDestroyed || node.IsDestroyPending) return;
        node.IsDestroyPending = true;
        node.Runtime.Scene.QueueDestroy(node);
    }

    /// <summary>Destroys the node and its subtree now: OnDisable through the subtree, then OnDestroy, parent first.</summary>
    public static void DestroyImmediate(Node? node)
    {
        if (node is null || node.IsDestroyed) return;
        if (node.parent is not null) node.parent.children.Remove(node);
        else if (node.InScene) node.Runtime.Scene.RemoveRoot(node);
        node.AddBodiesAbove(-node.bodiesBelow);
        node.parent = null;
        node.DisableTree();
        node.DestroyTree();
        node.Touch();
    }

    void DisableTree()
    {
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            foreach (var c in components.ToArray()) c.Deactivate();
            Runtime.Scheduler.StopAll(this);
        }
        foreach (var child in children.ToArray()) child.DisableTree();
    }

    void DestroyTree()
    {
        IsDestroyed = true;
        foreach (var c in components.ToArray()) c.DestroyNow();
        Runtime.Tweens.KillTarget(this);
        foreach (var child in children.ToArray()) child.DestroyTree();
        InScene = false;
    }

    /// <summary>Finds an active node in the current scene by name, or by path from a root ("Canvas/Scene").</summary>
    public static Node? FindInScene(string nameOrPath) =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread")).Scene.Find(nameOrPath);
}

public static class NodeExtensions
{
    /// <summary>True for a node that exists and has not been destroyed.</summary>
    public static bool IsAlive(this Node? node) => node is not null && !node.IsDestroyed;

    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
