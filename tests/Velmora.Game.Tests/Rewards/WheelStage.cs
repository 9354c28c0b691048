using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Sdk.Ads;

/// <summary>
/// The main scene of <see cref="PlayWorld"/> with the real wheel, lose and countdown panels, the main-thread runner,
/// the ad manager over the test-mode ad network, and the messages the panels send recorded.
/// </summary>
sealed class WheelStage : IDisposable, IMsgReceiver
{
    static readonly string[] Recorded = ["event_turntable_success", "LoadLevel", "event_refresh_main_money", "event_refresh_visible", "event_lose_refresh_ball", "SetCurrentBall"];

    public WheelStage(AdNetworkSettings? ads = null)
    {
        World = new PlayWorld();
        if (ads is not null) AdNetwork.Install(Runtime, ads);
        foreach (var panel in new[] { typeof(Panel_Turntable), typeof(Panel_Lose), typeof(Panel_Time) }) ViewTypes.Use(panel.Name, panel);
        new Node("ThreadManager").AddComponent<ThreadManager>();
        Ads = new Node("AdManager").AddComponent<AdManager>();
        foreach (var name in Recorded) MsgDispatcher.RegisterMsg(this, name, p => Messages.Add((name, Host.Time, p)));
    }

    public PlayWorld World { get; }
    public Velmora.Engine.Hosting.HeadlessHost Host => World.Host;
    public Runtime Runtime => World.Runtime;
    public AdManager Ads { get; }
    public List<(string Name, double Time, object[] Params)> Messages { get; } = new();

    /// <summary>The main scene at level 1 and the ads loaded.</summary>
    public void Start(decimal money = 0, int level = 1)
    {
        World.Start(level, money);
        Host.RunSeconds(AdManager.InitDelaySeconds + 0.1f);
        AdViewer.Settle(Host);
        Messages.Clear();
    }

    /// <summary>Every sector of the wheel weighs 0 but <paramref name="sector"/>, which wins every spin.</summary>
    public static void AlwaysWin(int sector, int spins = 3)
    {
        var weights = new int[6];
        weights[sector] = 100;
        var config = HttpDataManager.GetTurnTableConfig();
        config.Turntable_Weight = new TurnTableWeight { weights = weights.Select(w => new WeightItem { weight = w }).ToList() };
        config.Spin = new Spinee { spin = spins };
        HttpDataManager.saveTurnTableConfig(config);
    }

    public T Open<T>(PanelName name) where T : PanelBase
    {
        PanelMgr.Instance.ShowPanel(name, []);
        Host.Step();
        return (T)PanelMgr.Instance.panels[name];
    }

    public bool IsShowing(PanelName panel) => PanelMgr.Instance.isShowPanel(panel);

    public Node Find(PanelBase panel, string name) => panel.skin.FindDeep(name) ?? throw new Xunit.Sdk.XunitException("no " + name);

    public string TextOf(PanelBase panel, string name) => Find(panel, name).GetComponent<Velmora.Engine.Ui.Text>()!.text;

    /// <summary>A finger on a node of the interface, through the input and the event system.</summary>
    public void Tap(Node node)
    {
        Host.Click(Velmora.Engine.Ui.Canvas.ScreenPointOf(node));
        Host.Step();
    }

    public int Count(string message) => Messages.Count(m => m.Name == message);

    /// <summary>Tips on the tips layer, newest last.</summary>
    public List<string> Tips() => Node.FindInScene("Canvas")?.Find("Tips")?.GetComponentsInChildren<Velmora.Engine.Ui.Text>()
        .Select(t => t.text).ToList() ?? [];

    public void Dispose() => World.Dispose();
}
