using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>
/// The one engine scene of the game, built from the layout "Game": the canvas, the start-up component, the
/// singleton nodes, the background canvas and the game world's anchors. Its children become the scene's roots.
/// </summary>
public static class EngineScene
{
    public const string LayoutPath = "Game";

    /// <summary>
    /// Paints the pictures of the first screens on the thread pool: those of the engine scene and the loading scene
    /// first, then the main scene's, which the loading screen has time for.
    /// </summary>
    public static Task PaintAhead(Runtime runtime) =>
        ProceduralArt.PaintAhead(runtime.Resources, LayoutPath, "Scene/" + SceneName.Scene_Loading)
            .ContinueWith(_ => ProceduralArt.PaintAhead(runtime.Resources, "Scene/" + SceneName.Scene_Main), TaskScheduler.Default).Unwrap();

    /// <summary>
    /// Paints the pictures of the panels and levels still to come on the thread pool, after the main scene is on
    /// screen (so that its first frame does not wait for them nor hold them): a panel that opens or a level that
    /// starts then only uploads its pictures.
    /// </summary>
    public static Task PaintTheRestAhead(Runtime runtime) => ProceduralArt.PaintEverythingAhead(runtime.Resources);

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
