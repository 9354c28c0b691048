using System.Numerics;
using Velmora.Engine.Core;

/// <summary>
/// Reuses nodes made from the templates under "Prefabs/": a returned node is only deactivated, and is
/// reactivated and moved under its new parent on the next spawn.
/// </summary>
public sealed class ObjectPool : SingletonMono<ObjectPool>
{
    const string CloneSuffix = "(Clone)";

    /// <summary>Template name to the nodes made from it, in order of creation.</summary>
    public readonly Dictionary<string, List<Node>> poolsDict = new();

    /// <summary>
    /// Hands out the last inactive node made from "Prefabs/" + <paramref name="name"/>, or a new copy, under
    /// <paramref name="parent"/> at zero local position and rotation; returns its component T. Null when the
    /// template is missing.
    /// </summary>
    public T? Spawn<T>(string name, Node? parent) where T : class
    {
        if (!poolsDict.TryGetValue(name, out var list))
        {
            list = new List<Node>();
            poolsDict[name] = list;
        }
        // Pooled nodes destroyed with their parent cannot be handed out again.
        list.RemoveAll(static n => n.IsDestroyed);

        Node? node = null;
        foreach (var candidate in list)
            if (!candidate.ActiveSelf && !candidate.IsDestroyPending) node = candidate;

        if (node is null)
        {
            var template = Runtime.Resources.Load<Node>("Prefabs/" + name);
            if (template is null)
            {
                DebugUtil.LogWarn("ObjectPool", "no template Prefabs/" + name);
                return null;
            }
            node = Node.Instantiate(template);
            list.Add(node);
        }
        else
        {
            node.SetActive(true);
        }

        node.SetParent(parent, worldPositionStays: true);
        node.LocalPosition = Vector3.Zero;
        node.LocalEulerAngles = Vector3.Zero;
        node.Name = node.Name.Replace(CloneSuffix, "");
        return node.GetComponent<T>();
    }

    /// <summary>Deactivates a pooled node; a node that is not pooled is left alone.</summary>
    public void Unspawn(Node node)
    {
        foreach (var list in poolsDict.Values)
            if (list.Contains(node) && node.ActiveSelf) node.SetActive(false);
    }

    /// <summary>Takes an active pooled node out of its pool and destroys it; an inactive one stays pooled.</summary>
    public void Desspawn(Node node)
    {
        foreach (var list in poolsDict.Values)
        {
            if (list.Contains(node) && node.ActiveSelf)
            {
                list.Remove(node);
                Node.Destroy(node);
            }
        }
    }

    /// <summary>Destroys every node made from the template <paramref name="name"/> and forgets the pool.</summary>
    public void ClearPool(string name)
    {
        if (!poolsDict.Remove(name, out var list)) return;
        foreach (var node in list) Node.Destroy(node);
    }
}
