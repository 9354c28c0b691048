using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// Resources by path under the content folder: "Panel/Panel_Red" is assets/Panel/Panel_Red.json. Each kind of
/// resource has a loader; loaded resources are kept, so a path is read from disk once. A missing path gives null
/// and a warning; a malformed file gives null and an error that names the file and the place.
/// </summary>
public sealed class Resources
{
    readonly Runtime runtime;
    readonly Dictionary<(Type, string), object?> cache = new();
    readonly Dictionary<Type, Func<string, object?>> loaders = new();

    internal Resources(Runtime runtime, string root)
    {
        this.runtime = runtime;
        Root = root;
        RegisterLoader(path => LoadLayout(path));
        RegisterLoader(path => LoadText(path));
    }

    public string Root { get; }

    /// <summary>This runtime's pictures drawn by code; a game registers its own at its start.</summary>
    public PictureCatalog Pictures { get; } = new();

    /// <summary>Adds or replaces the loader of a kind of resource; it returns null when the path has no such resource.</summary>
    public void RegisterLoader<T>(Func<string, T?> loader) where T : class => loaders[typeof(T)] = loader;

    public bool CanLoad(Type type) => FindLoader(type) is not null;

    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    public object? Load(Type type, string path)
    {
        path = Normalize(path);
        if (cache.TryGetValue((type, path), out var kept)) return kept;
        var loader = FindLoader(type);
        if (loader is null)
        {
            runtime.Log.Error("Resources", $"no loader for {type.Name} resources ('{path}')");
            return null;
        }
        object? value;
        try { value = loader(path); }
        catch (LayoutException e)
        {
            runtime.Log.Error("Resources", e.Message);
            return null;
        }
        if (value is null) runtime.Log.Warn("Resources", $"resource not found: {path} ({type.Name})");
        else cache[(type, path)] = value;
        return value;
    }

    /// <summary>Forgets a kept resource so that the next load reads it again.</summary>
    public void Unload<T>(string path) => cache.Remove((typeof(T), Normalize(path)));

    Func<string, object?>? FindLoader(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (loaders.TryGetValue(t, out var l)) return l;
        return null;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>The file of a resource path with the first of the given extensions that exists, or null.</summary>
    public string? FindFile(string path, params string[] extensions)
    {
        var basePath = Path.Combine(Root, Normalize(path));
        if (!Path.GetFullPath(basePath).StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal)) return null;
        foreach (var ext in extensions)
        {
            var file = basePath + ext;
            if (File.Exists(file)) return file;
        }
        return null;
    }

    Node? LoadLayout(string path)
    {
        var file = FindFile(path, ".json");
        if (file is null) return null;
        return LayoutLoader.Parse(runtime, File.ReadAllText(file), Path.GetRelativePath(Path.GetDirectoryName(Root)!, file));
    }

    TextAsset? LoadText(string path)
    {
        var file = FindFile(path, ".txt", ".json", ".csv", ".xml", ".bytes", "");
        return file is null ? null : new TextAsset(path, File.ReadAllText(file));
    }
}
