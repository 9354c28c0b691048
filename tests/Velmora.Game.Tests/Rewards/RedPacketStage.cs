using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

/// <summary>
/// The main scene of <see cref="PlayWorld"/> with the real red-packet panel: the panel's messages are recorded, and
/// its buttons are tapped where a finger would touch them.
/// </summary>
sealed class RedPacketStage : IDisposable, IMsgReceiver
{
    static readonly string[] Recorded = [EventConst.LOAD_LEVEL, EventConst.FLY_EFFECT, EventConst.EVENT_REFRESH_VISIBLE];

    public RedPacketStage()
    {
        ViewTypes.Use(nameof(PanelName.Panel_Red), typeof(Panel_Red));
        foreach (var name in Recorded) MsgDispatcher.RegisterMsg(this, name, p => Sent.Add((name, p)));
    }

    public PlayWorld World { get; } = new();

    /// <summary>The runtime's ad network, in its test mode (instant loads, zero-length videos, every request filled).</summary>
    public AdNetwork Ads => AdNetwork.Of(World.Runtime);

    /// <summary>
    /// Puts the ad manager and the main-thread runner into the scene and waits until a video is ready; the network
    /// runs in its test mode unless <paramref name="settings"/> says otherwise.
    /// </summary>
    public void WithAds(AdNetworkSettings? settings = null)
    {
        if (settings is not null) AdNetwork.Install(World.Runtime, settings);
        new Node("ThreadManager").AddComponent<ThreadManager>();
        new Node("AdManager").AddComponent<AdManager>();
        Assert.True(RunUntilAnswered(() => AdManager.Instance!.mRewardAd?.isAdReady() == true, 4));
    }

    /// <summary>Steps frames, letting the ad network's own thread deliver its callbacks between them.</summary>
    public bool RunUntilAnswered(Func<bool> condition, float seconds)
    {
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            if (condition()) return true;
            Ads.WaitForCallbacks();
            World.Host.Step();
        }
        return condition();
    }

    /// <summary>The player watches the video on screen to its end and closes it with its close button.</summary>
    public void WatchTheVideo()
    {
        Assert.True(RunUntilAnswered(() => Ads.Showing is not null, 1), "no video showed");
        var video = Ads.Showing!;
        Assert.True(RunUntilAnswered(() => video.CloseButton.ActiveInHierarchy, 1));
        World.Tap(Canvas.ScreenPointOf(video.CloseButton));
        Assert.True(RunUntilAnswered(() => Ads.Showing is null, 1));
        RunUntilAnswered(() => false, 0.1f);
    }

    public List<(string Name, object[] Params)> Sent { get; } = new();

    public List<object[]> SentOf(string name) => Sent.Where(m => m.Name == name).Select(m => m.Params).ToList();

    /// <summary>The main scene at level 1 with no panel open, then the red packet of <paramref name="args"/>.</summary>
    public Panel_Red Open(object[] args, decimal money = 0)
    {
        World.Start(level: 1, money: money);
        Sent.Clear();
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Red, args);
        World.Host.Step();
        return Panel!;
    }

    public Panel_Red? Panel =>
        PanelMgr.Instance.panels.TryGetValue(PanelName.Panel_Red, out var p) && p.IsAlive() ? (Panel_Red)p : null;

    public bool IsOpen => Panel is not null;

    public Node Find(string name) => Panel!.skin.FindDeep(name) ?? throw new InvalidOperationException("no node " + name);

    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    public string TextOf(string name) => Find(name).GetComponent<Text>()!.text;

    public void Tap(string button)
    {
        World.Tap(Canvas.ScreenPointOf(Find(button)));
        World.Host.Step();
    }

    public List<DotManager.Call> Events(params string[] names) => World.Dots.Where(d => names.Contains(d.Name)).ToList();

    public void Dispose() => World.Dispose();
}
