using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// A game world with the shipped view layouts and language table, a root "Canvas" of 1080 × 1920 units on a 540 × 960 screen, and
/// no server: the login and game-data requests answer at once (no HttpClient in the scene) unless a test adds one.
/// </summary>
sealed class FrameWorld : IDisposable
{
    public FrameWorld()
    {
        World = new GameWorld();
        foreach (var file in new[] { "PanelMask.json", "PanelTips.json", "Scene/Scene_Loading.json", "Scene/Scene_Main.json" })
            World.WriteAsset(file, File.ReadAllText(RepoFiles.Path("assets", file)));
        File.Copy(RepoFiles.Path("assets", "language.xlsx"), Path.Combine(World.Assets, "language.xlsx"));
        Canvas = new Node("Canvas");
        Canvas.AddComponent<Canvas>();
        Host.Step();
    }

    public GameWorld World { get; }
    public Node Canvas { get; }
    public Velmora.Engine.Hosting.HeadlessHost Host => World.Host;
    public Runtime Runtime => World.Runtime;
    public SceneMgr Scenes => SceneMgr.Instance;
    public PanelMgr Panels => PanelMgr.Instance;

    /// <summary>The settings object and the start-up component, as the engine scene holds them.</summary>
    public Config AddConfigAndMain()
    {
        new Node("Main").AddComponent<Main>();
        return new Node("Config").AddComponent<Config>();
    }

    /// <summary>The screen pixel over a user-interface node's pivot.</summary>
    public Vector2 ScreenOf(Node node) => Velmora.Engine.Ui.Canvas.ScreenPointOf(node);

    public Vector2 ScreenOf(Vector2 canvasPoint) => Velmora.Engine.Ui.Canvas.ScreenPointOf(Runtime, canvasPoint);

    /// <summary>The graphic a tap at a canvas point would reach first.</summary>
    public Node? HitAt(Vector2 canvasPoint) => EventSystem.Of(Runtime).Raycast(ScreenOf(canvasPoint))?.Node;

    public void Tap(Node node) => Host.Click(ScreenOf(node));

    public List<string> Warnings() => World.Lines(LogLevel.Warning);

    public List<string> Errors() => World.Lines(LogLevel.Error);

    public void Dispose() => World.Dispose();
}
