using System.Numerics;
using FrameWork;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Acceptance.Tests.MainScene;

/// <summary>A panel that only shows it was opened: the reward and lose panels are another team's.</summary>
sealed class OpenedPanel : PanelBase
{
    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = Enum.Parse<PanelName>(Node.Name);
        _showStyle = PanelMgr.PanelShowStyle.Nomal;
    }
}

/// <summary>
/// The game world the main scene plays in (the layout the game tests use) over the shipped assets, with the main
/// scene shown at a level; it records the result messages and the bonus hits.
/// </summary>
sealed class MainSceneWorld : IDisposable, IMsgReceiver
{
    readonly string data = Directory.CreateTempSubdirectory("velmora-main-").FullName;

    public MainSceneWorld(int level, int seed = 5)
    {
        Host = new HeadlessHost(new RuntimeOptions { AssetsDirectory = Repo("assets"), DataDirectory = data, Seed = seed, QuietLog = true });
        Velmora.Game.Art.GameArt.Register(Host.Runtime.Resources);
        PhysicsWorld.Of(Runtime).Deterministic = true;
        var json = File.ReadAllText(Repo("tests", "Velmora.Game.Tests", "Play", "World.json"));
        var shell = Node.Instantiate(LayoutLoader.Parse(Runtime, json, "World.json"));
        foreach (var child in shell.Children.ToList()) child.SetParent(null, worldPositionStays: true);
        Node.DestroyImmediate(shell);
        Config = Config.Instance!;
        foreach (var name in Enum.GetNames<PanelName>()) ViewTypes.Use(name, typeof(OpenedPanel));
        foreach (var name in new[] { "LoadEventPanel", "Lose", "BonusLevel" }) MsgDispatcher.RegisterMsg(this, name, _ => Results.Add(name));

        var info = HttpDataManager.GetGameInfo();
        info.level = level;
        info.NewcomerRedEnvelope = 1;
        HttpDataManager.saveGameInfo(info, false);
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Main, []);
        Scene = (Scene_Main)SceneMgr.Instance.current!;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Config Config { get; }
    public Scene_Main Scene { get; }
    public List<string> Results { get; } = new();

    public bool Won => Results.Contains("LoadEventPanel");
    public bool Lost => Results.Contains("Lose");
    public int BonusHits => Results.Count(r => r == "BonusLevel");

    public Camera Camera => Camera.MainOf(Runtime)!;

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A finger's tap on the screen: press and release through the input and the interface's event system.</summary>
    public void Tap(Vector2 at) => Host.Click(at);

    static string Repo(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("no Velmora.sln above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
