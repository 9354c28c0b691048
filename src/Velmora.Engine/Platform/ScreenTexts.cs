using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// The game's texts by key for the screens the engine and the advert SDK draw themselves (the notices, the advert):
/// the game hands over its language table when it starts. Until then, and for a key the table lacks, a key shows as
/// itself.
/// </summary>
public static class ScreenTexts
{
    sealed class Holder { public Func<string, object[], string>? Lookup; }

    public static void Use(Runtime runtime, Func<string, object[], string> lookup) =>
        runtime.Singletons.GetOrCreate(() => new Holder()).Lookup = lookup;

    public static string Get(Runtime runtime, string key, params object[] pars) =>
        runtime.Singletons.GetOrCreate(() => new Holder()).Lookup is { } lookup ? lookup(key, pars) : key;
}
