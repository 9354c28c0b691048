using Velmora.Engine.Core;

/// <summary>
/// Loads resources by path, optionally keeping them in its own table, and makes copies of node templates.
/// A kept entry answers every later load of its path, a kept miss included.
/// </summary>
public sealed class ResourceMgr : Component
{
    sealed class Holder
    {
        public ResourceMgr? instance;
    }

    /// <summary>Resource path to the loaded resource (null for a kept miss).</summary>
    public readonly Dictionary<string, object?> hashtable = new();

    static Holder mInstance => CurrentRuntime.Get().Singletons.GetOrCreate(() => new Holder());

    public static ResourceMgr GetInstance
    {
        get
        {
            var holder = mInstance;
            if (!holder.instance.IsAlive()) holder.instance = new Node("_ResourceMgr").AddComponent<ResourceMgr>();
            return holder.instance!;
        }
    }

    /// <summary>The resource at <paramref name="path"/>; null when missing, or when the kept entry is not a T.</summary>
    public T? Load<T>(string path, bool cache) where T : class
    {
        if (hashtable.TryGetValue(path, out var kept)) return kept as T;
        var loaded = Runtime.Resources.Load<T>(path);
        if (loaded is null) DebugUtil.LogWarn("Resources中找不到资源：", path);
        if (cache)
        {
            hashtable[path] = loaded;
            DebugUtil.Log("Asset对象被缓存,Resource'path=", path);
        }
        return loaded;
    }

    /// <summary>A copy of the node template at <paramref name="path"/>, as a scene root at the template's placement, its keyed texts in the player's language.</summary>
    public Node? CreateNode(string path, bool cache)
    {
        var template = Load<Node>(path, cache);
        if (template is null)
        {
            DebugUtil.LogWarn("从Resource创建对象失败：", path);
            return null;
        }
        var copy = Node.Instantiate(template);
        LocalText.FillAll(copy);
        return copy;
    }

    /// <summary>The same as <see cref="CreateNode"/>: a node is its own transform.</summary>
    public Node? CreateTransform(string path, bool cache) => CreateNode(path, cache);
}
