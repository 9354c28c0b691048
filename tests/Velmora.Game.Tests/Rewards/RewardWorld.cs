using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// The main scene of <see cref="PlayWorld"/> with the real puzzle, piggy-bank, speed-up, withdrawal, settings
/// and help panels (the other panels still record only that they were opened), taps on interface nodes, and the
/// tips shown.
/// </summary>
sealed class RewardWorld : IDisposable
{
    static readonly Type[] Panels = [typeof(Panel_Puzzle), typeof(Panel_PigWin), typeof(Panel_Speed), typeof(Panel_WithDraw), typeof(Panel_Setting), typeof(Panel_Help)];

    public RewardWorld()
    {
        Play = new PlayWorld();
        foreach (var type in Panels) ViewTypes.Use(type.Name, type);
    }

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
        float scale = Canvas.ScaleFor(Runtime.Screen.Width, Runtime.Screen.Height);
        Host.Click(new Vector2(Runtime.Screen.Width / 2f + node.Position.X * scale, Runtime.Screen.Height / 2f - node.Position.Y * scale));
        Host.Step();
    }

    public void Tap(PanelBase panel, string name) => Tap(panel.skin.FindDeep(name) ?? throw new InvalidOperationException("no " + name));

    /// <summary>The texts of the tips shown so far, oldest first.</summary>
    public List<string> Tips { get; } = new();

    public string? LastTip
    {
        get
        {
            var tip = LogicMgr.GetInstance?.GetLogic<LogicTips>()?.LastTips;
            return tip.IsAlive() ? tip!.Find("TipsSprite/Label")?.GetComponent<Text>()?.text : null;
        }
    }

    public List<(string Name, double Time, object[] Params)> Messages => Play.Messages;

    public void Dispose() => Play.Dispose();
}
