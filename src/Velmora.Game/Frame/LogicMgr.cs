using Velmora.Engine.Core;

/// <summary>A logic component kept by <see cref="LogicMgr"/>; its set-up goes in Awake and its clean-up in OnDestroy.</summary>
public abstract class LogicBase : Component
{
}

/// <summary>The registry of logic components, each made on its first request on the manager's own node.</summary>
public sealed class LogicMgr : Component
{
    sealed class State
    {
        public LogicMgr? instance;
        public bool isDestroying;
    }

    /// <summary>Class name (without namespace) to its logic component.</summary>
    Dictionary<string, LogicBase>? dictionary;

    static State mInstance => StateOf(CurrentRuntime.Get());

    static State StateOf(Runtime runtime) => runtime.Singletons.GetOrCreate(() => new State());

    /// <summary>Set when the application quits, so that shutdown makes no new manager.</summary>
    public static bool isDestroying => mInstance.isDestroying;

    public static bool hasInstance => mInstance.instance.IsAlive();

    /// <summary>The manager, made on first use; null while the application quits.</summary>
    public static LogicMgr? GetInstance
    {
        get
        {
            var state = mInstance;
            if (state.instance.IsAlive()) return state.instance;
            if (state.isDestroying) return null;
            state.instance = new Node("_LogicMgr").AddComponent<LogicMgr>();
            return state.instance;
        }
    }

    protected override void Awake() => dictionary = new Dictionary<string, LogicBase>();

    protected override void OnApplicationQuit() => StateOf(Runtime).isDestroying = true;

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        dictionary?.Clear();
        dictionary = null;
        var state = StateOf(Runtime);
        if (state.instance == this) state.instance = null;
    }

    /// <summary>The logic component T, made on this node at the first request; null if the name is taken by another type.</summary>
    public T? GetLogic<T>() where T : LogicBase, new()
    {
        if (dictionary is null) return null;
        string key = typeof(T).Name;
        if (dictionary.TryGetValue(key, out var logic) && logic.IsAlive()) return logic as T;
        var made = AddComponent<T>();
        dictionary[key] = made;
        return made;
    }

    public void LogicInit()
    {
    }
}
