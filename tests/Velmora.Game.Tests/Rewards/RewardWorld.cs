using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

/// <summary>
/// The main scene of <see cref="PlayWorld"/> with the real puzzle, piggy-bank, speed-up, withdrawal, settings
/// and help panels (the other panels still record only that they were opened), taps on interface nodes, and the
/// tips shown.
/// </summary>
sealed class RewardWorld : IDisposable, IMsgReceiver
{
    static readonly string[] Recorded =
    [
        EventConst.LOAD_LEVEL, EventConst.FLY_EFFECT, EventConst.EVENT_SPEED_POINT, EventConst.EVENT_REFRESH_VISIBLE,
        EventConst.EVENT_REFRESH_PUZZLE, EventConst.EVENT_REFRESH_PUZZLE_MAIN,
    ];

    static readonly Type[] Panels = [typeof(Panel_Puzzle), typeof(Panel_PigWin), typeof(Panel_Speed), typeof(Panel_WithDraw), typeof(Panel_Setting), typeof(Panel_Help)];

    public RewardWorld()
    {
        Play = new PlayWorld();
        foreach (var type in Panels) ViewTypes.Use(type.Name, type);
        foreach (var name in Recorded)
            MsgDispatcher.RegisterMsg(this, name, p => Messages.Add(new Sent(name, p, DataManager.getCurrentMoney())));
    }

    /// <summary>A message sent, with the balance at the moment it was sent.</summary>
    public sealed record Sent(string Name, object[] Params, decimal Balance);

    /// <summary>The messages of interest, oldest first.</summary>
    public List<Sent> Messages { get; } = new();

    public PlayWorld Play { get; }
    public Velmora.Engine.Hosting.HeadlessHost Host => Play.Host;
    public Runtime Runtime => Play.Runtime;
    public Config Config => Play.Config;

    public GameInfo Info => HttpDataManager.GetGameInfo();

    public void Change(Action<GameInfo> change)
    {
        var info = HttpDataManager.GetGameInfo();
        change(info);
        HttpDataManager.saveGameInfo(info, false);
    }

    /// <summary>Sets the copies held of pieces 1 to 6.</summary>
    public void Hold(params int[] copies) => Change(info =>
    {
        for (int i = 0; i < copies.Length; i++) info.totalPuzzle![i].num = copies[i];
    });

    public int[] Held => Info.totalPuzzle!.Select(p => p.num).ToArray();

    /// <summary>Opens a panel and runs a frame, so that its cells have started.</summary>
    public T Open<T>(PanelName name) where T : PanelBase
    {
        PanelMgr.Instance.ShowPanel(name, []);
        Host.Step();
        return (T)PanelMgr.Instance.panels[name];
    }

    public bool IsOpen(PanelName name) => PanelMgr.Instance.isShowPanel(name);

    /// <summary>A finger's tap on an interface node's pivot, through the input and the event system.</summary>
    public void Tap(Node node)
    {
        Host.Click(Canvas.ScreenPointOf(node));
        Host.Step();
    }

    public void Tap(PanelBase panel, string name) => Tap(panel.skin.FindDeep(name) ?? throw new InvalidOperationException("no " + name));

    public string? LastTip
    {
        get
        {
            var tip = LogicMgr.GetInstance?.GetLogic<LogicTips>()?.LastTips;
            return tip.IsAlive() ? tip!.Find("TipsSprite/Label")?.GetComponent<Text>()?.text : null;
        }
    }


    // ------------------------------------------------------------------ ads (the network's test mode)

    public AdNetwork Ads => AdNetwork.Of(Runtime);

    /// <summary>
    /// The scene's ad manager and main-thread runner, started, with a video and an interstitial loaded; the network
    /// runs in its test mode unless <paramref name="settings"/> says otherwise.
    /// </summary>
    public AdManager AddAds(AdNetworkSettings? settings = null)
    {
        if (settings is not null) AdNetwork.Install(Runtime, settings);
        new Node("ThreadManager").AddComponent<ThreadManager>();
        var ads = new Node("AdManager").AddComponent<AdManager>();
        ads.initAd();
        Settle();
        Assert.True(ads.hasRewardAd());
        return ads;
    }

    /// <summary>Lets every waiting ad callback reach the main thread and run.</summary>
    public void Settle(int frames = 4)
    {
        for (int i = 0; i < frames; i++)
        {
            Ads.WaitForCallbacks();
            Host.Step();
        }
    }

    /// <summary>Closes the ad on screen with its close button, as a player does once it offers it.</summary>
    public void CloseAd()
    {
        Settle();
        var overlay = Ads.Showing ?? throw new InvalidOperationException("no ad on screen");
        Assert.True(overlay.CloseButton.ActiveSelf);
        Host.Click(Canvas.ScreenPointOf(overlay.CloseButton));
        Settle();
        Assert.Null(Ads.Showing);
    }

    /// <summary>The message names sent since <paramref name="from"/>, in order.</summary>
    public List<string> NamesSince(int from) => Messages.Skip(from).Select(m => m.Name).ToList();

    public void Dispose() => Play.Dispose();
}
