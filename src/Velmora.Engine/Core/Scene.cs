namespace Velmora.Engine.Core;

/// <summary>The root nodes of the live scene and the destructions waiting for the end of the frame.</summary>
public sealed class Scene
{
    readonly List<Node> roots = new();
    readonly List<Node> pendingNodes = new();
    readonly List<Component> pendingComponents = new();

    public IReadOnlyList<Node> Roots => roots;

    internal void AddRoot(Node node) => roots.Add(node);

    internal void RemoveRoot(Node node) => roots.Remove(node);

    internal int IndexOfRoot(Node node) => roots.IndexOf(node);

    internal void QueueDestroy(Node node) => pendingNodes.Add(node);

    internal bool HasPendingNodeDestroys => pendingNodes.Count > 0;

    internal void QueueDestroy(Component component) => pendingComponents.Add(component);

    /// <summary>Carries out the destructions asked for during the frame, including those asked for while doing so.</summary>
    internal void FlushDestroyed()
    {
        while (pendingNodes.Count > 0 || pendingComponents.Count > 0)
        {
            if (pendingComponents.Count > 0)
            {
                var comps = pendingComponents.ToArray();
                pendingComponents.Clear();
                foreach (var c in comps) c.DestroyNow();
            }
            if (pendingNodes.Count > 0)
            {
                var nodes = pendingNodes.ToArray();
                pendingNodes.Clear();
                foreach (var n in nodes) Node.DestroyImmediate(n);
            }
        }
    }

    /// <summary>
    /// An active node by name, searched depth first through every root, or by path when the text holds a "/"
    /// (the first part names a root, the rest is looked up below it).
    /// </summary>
    public Node? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in roots)
            {
                if (r.Name != rootName || !r.ActiveInHierarchy) continue;
                var hit = slash < 0 ? r : r.Find(trimmed[(slash + 1)..]);
                if (hit is not null && hit.ActiveInHierarchy) return hit;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var hit = FindActive(r, nameOrPath);
            if (hit is not null) return hit;
        }
        return null;
    }

    static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveInHierarchy) return null;
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var hit = FindActive(c, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Every component of type T in the scene, depth first through the roots.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Destroys every root that is not marked persistent.</summary>
    public void Clear()
    {
        foreach (var r in roots.ToArray())
            if (!r.Persistent) Node.DestroyImmediate(r);
    }
}
