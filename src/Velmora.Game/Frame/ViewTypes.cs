using System.Reflection;

namespace FrameWork;

/// <summary>
/// Scene and panel classes by name: "FrameWork." + the name in the game's assembly, unless the current runtime
/// was given another class for that name (tests show stand-in views that way).
/// </summary>
internal static class ViewTypes
{
    static readonly Assembly game = typeof(ViewTypes).Assembly;

    sealed class Overrides
    {
        public readonly Dictionary<string, Type> types = new();
    }

    /// <summary>Makes <paramref name="type"/> the class of the view named <paramref name="name"/> in the current runtime.</summary>
    public static void Use(string name, Type type) =>
        CurrentRuntime.Get().Singletons.GetOrCreate(() => new Overrides()).types[name] = type;

    /// <summary>The class of the view <paramref name="name"/> when it is a concrete <typeparamref name="TBase"/>; null otherwise.</summary>
    public static Type? Find<TBase>(string name)
    {
        var type = CurrentRuntime.Get().Singletons.Get<Overrides>()?.types.GetValueOrDefault(name)
            ?? game.GetType("FrameWork." + name, throwOnError: false);
        return type is not null && !type.IsAbstract && typeof(TBase).IsAssignableFrom(type) ? type : null;
    }
}
