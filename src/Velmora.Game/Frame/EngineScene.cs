using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>
/// The one engine scene of the game, built from the layout "Game": the canvas, the start-up component, the
/// singleton nodes, the background canvas and the game world's anchors. Its children become the scene's roots.
/// </summary>
public static class EngineScene
{
    public const string LayoutPath = "Game";

    /// <summary>Builds the scene in <paramref name="runtime"/>; false (with an error in the log) when the layout is missing.</summary>
    public static bool Build(Runtime runtime)
    {
        var template = runtime.Resources.Load<Node>(LayoutPath);
        if (template is null)
        {
            runtime.Log.Error(nameof(EngineScene), "the engine scene layout '" + LayoutPath + "' cannot be loaded");
            return false;
        }
        var container = Node.Instantiate(template);
        foreach (var child in container.Children.ToArray()) child.SetParent(null, worldPositionStays: true);
        Node.DestroyImmediate(container);
        return true;
    }
}
