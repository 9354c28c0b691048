using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>Component classes by name, as layouts name them: the class name, or the full name where two share one.</summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> scanned = new();
    static bool hooked;

    /// <summary>The component type named <paramref name="name"/>, or null with the reason.</summary>
    public static Type? Find(string name, out string? problem)
    {
        lock (gate)
        {
            ScanLoadedAssemblies();
            problem = null;
            if (byName.TryGetValue(name, out var t))
            {
                if (t is null) problem = $"component type '{name}' is ambiguous; give its full name";
                return t;
            }
            problem = $"unknown component type '{name}'";
            return null;
        }
    }

    /// <summary>Makes the component classes of an assembly known (assemblies loaded later are picked up by themselves).</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate) Scan(assembly);
    }

    // Assemblies loaded since the last look. The load event only queues them: it runs under the runtime's loader,
    // and taking the gate there deadlocked against a scan that held the gate and made the loader load a reference.
    static readonly ConcurrentQueue<Assembly> loaded = new();

    static void ScanLoadedAssemblies()
    {
        if (!hooked)
        {
            hooked = true;
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => loaded.Enqueue(e.LoadedAssembly);
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Scan(a);
        }
        while (loaded.TryDequeue(out var a)) Scan(a);
    }

    static void Scan(Assembly assembly)
    {
        if (!scanned.Add(assembly) || assembly.IsDynamic) return;
        var engine = typeof(Component).Assembly;
        if (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) return;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
            byName[t.FullName!] = t;
            byName[t.Name] = byName.TryGetValue(t.Name, out var other) && other != t ? null : t;
        }
    }
}
