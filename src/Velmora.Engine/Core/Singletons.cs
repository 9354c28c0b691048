namespace Velmora.Engine.Core;

/// <summary>The single instances of a run, kept by the runtime so that each runtime (each test) has its own.</summary>
public sealed class Singletons
{
    readonly Dictionary<Type, object> instances = new();

    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create();
        instances[typeof(T)] = made;
        return made;
    }

    public T? Get<T>() where T : class => instances.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value) where T : class
    {
        if (value is null) instances.Remove(typeof(T));
        else instances[typeof(T)] = value;
    }

    public bool Remove<T>() => instances.Remove(typeof(T));
}
