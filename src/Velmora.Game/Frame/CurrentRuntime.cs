using Velmora.Engine.Core;

/// <summary>The runtime of the calling thread, for the game's statics: each runtime (each test) keeps its own.</summary>
internal static class CurrentRuntime
{
    public static Runtime Get() => Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread");
}
