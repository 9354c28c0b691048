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

    // Kept by a runtime whose first screens were painted ahead: done once its main scene is on screen.
    sealed class MainShown
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// Paints the pictures of the first screens on the thread pool: those of the engine scene and the loading scene
    /// first, then the main scene's, which the loading screen has time for. Once the main scene is on screen
    /// (<see cref="MainSceneShown"/>; so that its first frame neither waits for them nor holds them) the rest
    /// follows, the panels' and levels' still to come, so that a panel that opens or a level that starts only
    /// uploads its pictures; that stops when the runtime is disposed.
    /// </summary>
    public static Task PaintAhead(Runtime runtime)
    {
        var shown = runtime.Singletons.GetOrCreate(() => new MainShown()).Done;
        var stop = new CancellationTokenSource();
        runtime.Disposing += stop.Cancel;
        shown.Task.ContinueWith(_ => ProceduralArt.PaintEverythingAhead(runtime.Resources, stop.Token), TaskScheduler.Default);
        return ProceduralArt.PaintAhead(runtime.Resources, LayoutPath, "Scene/" + SceneName.Scene_Loading)
            .ContinueWith(_ => ProceduralArt.PaintAhead(runtime.Resources, "Scene/" + SceneName.Scene_Main), TaskScheduler.Default).Unwrap();
    }

    /// <summary>The main scene's first frame is on screen: the rest of <see cref="PaintAhead"/> may start.</summary>
    public static void MainSceneShown(Runtime runtime)
    {
        runtime.Singletons.Get<MainShown>()?.Done.TrySetResult();
    }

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
