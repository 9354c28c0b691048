using System.Numerics;
using FrameWork;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;

/// <summary>A panel that only records that it was opened and with what; it stands for every reward and lose panel.</summary>
sealed class RecordedPanel : PanelBase
{
    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = Enum.Parse<PanelName>(Node.Name);
        _showStyle = PanelMgr.PanelShowStyle.Nomal;
    }
}

/// <summary>
/// The game world of World.json over the shipped assets, with the main scene shown at a chosen level, the panels
/// replaced by recorders, and every message of interest recorded with the game time it arrived at.
/// </summary>
sealed class PlayWorld : IDisposable, IMsgReceiver
{
    static readonly string[] Recorded = ["LoadEventPanel", "Lose", "SetCurrentMoney", "event_speed_point", "SetCurrentBall", "BonusLevel"];

    readonly string data = Directory.CreateTempSubdirectory("velmora-play-").FullName;

    public PlayWorld()
    {
        Host = new HeadlessHost(new RuntimeOptions { AssetsDirectory = RepoFiles.Path("assets"), DataDirectory = data, Seed = 7, QuietLog = true });
        Velmora.Game.Art.GameArt.Register(Host.Runtime.Resources);
        var json = File.ReadAllText(RepoFiles.Path("tests", "Velmora.Game.Tests", "Play", "World.json"));
        var shell = Node.Instantiate(LayoutLoader.Parse(Runtime, json, "World.json"));
        foreach (var child in shell.Children.ToList()) child.SetParent(null, worldPositionStays: true);
        Node.DestroyImmediate(shell);
        Config = Config.Instance!;
        foreach (var name in Enum.GetNames<PanelName>()) ViewTypes.Use(name, typeof(RecordedPanel));
        foreach (var name in Recorded) MsgDispatcher.RegisterMsg(this, name, p => Messages.Add((name, Host.Time, p)));
        Wallet.Current.Changed += BalanceChanges.Add;
    }

    /// <summary>Every change of the balance, oldest first.</summary>
    public List<BalanceChange> BalanceChanges { get; } = new();

    /// <summary>The sources of the credits paid so far, oldest first.</summary>
    public List<BalanceSource> Credits => BalanceChanges.Where(c => c.IsCredit).Select(c => c.Source).ToList();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Config Config { get; }
    public Scene_Main Scene { get; private set; } = null!;
    public List<(string Name, double Time, object[] Params)> Messages { get; } = new();
    public List<DotManager.Call> Dots => DotManager.Instance.Calls;

    /// <summary>Shows the main scene with the player at <paramref name="level"/> and a balance of <paramref name="money"/>.</summary>
    public Scene_Main Start(int level = 1, decimal money = 0, bool newcomerGiven = true)
    {
        var info = HttpDataManager.GetGameInfo();
        info.level = level;
        info.NewcomerRedEnvelope = newcomerGiven ? 1 : 0;
        HttpDataManager.saveGameInfo(info, false);
        if (money != 0) DataManager.setMoney(money, false);
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Main, []);
        Scene = (Scene_Main)SceneMgr.Instance.current!;
        Host.Step();
        return Scene;
    }

    public List<double> TimesOf(string name) => Messages.Where(m => m.Name == name).Select(m => m.Time).ToList();

    public bool IsShowing(PanelName panel) => PanelMgr.Instance.isShowPanel(panel);

    /// <summary>The arguments the open panel was given; null when it is not open.</summary>
    public object[]? ArgsOf(PanelName panel) =>
        PanelMgr.Instance.panels.TryGetValue(panel, out var p) && p.IsAlive() ? p.panelArgs : null;

    /// <summary>The open panels.</summary>
    public List<PanelName> OpenPanels() => PanelMgr.Instance.panels.Where(p => p.Value.IsAlive()).Select(p => p.Key).ToList();

    public Camera Camera => Camera.MainOf(Runtime)!;

    /// <summary>The screen pixel of a world point, as a finger would touch it.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A tap on the play field at a screen point, through the input and the interface's event system.</summary>
    public void Tap(Vector2 at) => Host.Click(at);

    public Node Cannon => Config.CannonPoint!.Find("Cannon")!;

    public List<BallClass> BallsInFlight() => Cannon.Find("BallParent")!.GetComponentsInChildren<BallClass>();

    /// <summary>Warnings and errors, less the one this world makes on purpose: it has no server, so uploads are not sent.</summary>
    public List<string> Problems() => Runtime.Log.Recent
        .Where(e => e.Level != LogLevel.Info && !(e.Tag == "HttpManager" && e.Message.StartsWith("no HttpClient in the scene")))
        .Select(e => $"[{e.Tag}] {e.Message}").ToList();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
