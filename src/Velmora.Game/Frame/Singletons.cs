using Velmora.Engine.Core;

/// <summary>A plain object with one instance per run, made on first access.</summary>
public class Singleton<T> where T : class, new()
{
    public static T Instance => CurrentRuntime.Get().Singletons.GetOrCreate(() => new T());
}

/// <summary>
/// A component the author places on a node of the scene; the first one created becomes the instance.
/// <see cref="Instance"/> creates nothing: it is null until that component has awoken.
/// </summary>
public abstract class SingletonGetMono<T> : Component where T : SingletonGetMono<T>
{
    public static T? Instance
    {
        get
        {
            var instance = CurrentRuntime.Get().Singletons.Get<T>();
            return instance.IsAlive() ? instance : null;
        }
    }

    protected sealed override void Awake()
    {
        var singletons = Runtime.Singletons;
        if (!singletons.Get<T>().IsAlive()) singletons.Set(Node.GetComponent<T>());
        OnAwake();
    }

    protected sealed override void Start() => OnStart();

    protected virtual void OnAwake() { }

    protected virtual void OnStart() { }
}

/// <summary>
/// A component made on demand on the shared persistent node "MonoSingletionRoot"; <see cref="Instance"/>
/// makes the node and the component when they are missing.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    public static T Instance
    {
        get
        {
            var singletons = CurrentRuntime.Get().Singletons;
            var instance = singletons.Get<T>();
            if (instance.IsAlive()) return instance!;
            var root = MonoSingletonRoot.Get(singletons);
            instance = root.GetComponent<T>() ?? root.AddComponent<T>();
            singletons.Set(instance);
            return instance;
        }
    }

    protected sealed override void Awake() => OnAwake();

    protected sealed override void Start() => OnStart();

    protected virtual void OnAwake() { }

    protected virtual void OnStart() { }
}

/// <summary>The one node that carries every <see cref="SingletonMono{T}"/> of a run.</summary>
internal sealed class MonoSingletonRoot
{
    const string RootName = "MonoSingletionRoot";

    Node? node;

    public static Node Get(Singletons singletons)
    {
        var root = singletons.GetOrCreate(() => new MonoSingletonRoot());
        if (!root.node.IsAlive())
            root.node = Node.FindInScene(RootName) ?? new Node(RootName) { Persistent = true };
        return root.node!;
    }
}
