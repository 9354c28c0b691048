using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.App.Sandbox;

/// <summary>
/// Two debug buttons over the sandbox for pieces no flow of the game opens: "wheel" shows (or hides) the
/// development wheel, "time" runs the five-second countdown over the stack, won when every block is off the stand.
/// </summary>
public sealed class SandboxViews : Component, IMsgReceiver
{
    public static readonly ScreenRect WheelButton = new(-200, 20, 180, 64);
    public static readonly ScreenRect TimeButton = new(-200, 96, 180, 64);

    Node? wheel;
    Node[] blocks = [];
    float standTop;

    /// <summary>Gives the sandbox what the countdown needs: the interface root, the settings object, the tips.</summary>
    public static void Install(Runtime runtime, Node stack, float standTop)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().sortingOrder = 30;
        new Node("Config").AddComponent<Config>();
        var views = new Node("SandboxViews").AddComponent<SandboxViews>();
        views.blocks = stack.Children.Where(c => c.Name.StartsWith("Block_", StringComparison.Ordinal)).ToArray();
        views.standTop = standTop;
    }

    protected override void Start()
    {
        MsgDispatcher.RegisterMsg(this, EventConst.LOAD_EVENT_PANEL, _ => Ended(LanguageUtil.Format("Sandbox_Won")));
        MsgDispatcher.RegisterMsg(this, EventConst.LOSE, _ => Ended(LanguageUtil.Format("Sandbox_Lost")));
    }

    protected override void OnDestroy()
    {
        MsgDispatcher.CancelLogicMsg(this, EventConst.LOAD_EVENT_PANEL, false);
        MsgDispatcher.CancelLogicMsg(this, EventConst.LOSE, false);
    }

    static ScreenRect FromRight(Runtime runtime, ScreenRect r) => r with { X = runtime.Screen.Width + r.X };

    protected override void Update(float dt)
    {
        if (Config.Instance is { } config)
        {
            config.currentLevelObstaclesMax = blocks.Length;
            config.tempLevelObstacles = blocks.Count(b => b.Position.Y < standTop - 0.5f);
        }
        if (DebugGui.Button(FromRight(Runtime, WheelButton), "wheel")) ToggleWheel();
        if (DebugGui.Button(FromRight(Runtime, TimeButton), "time")) PanelMgr.Instance.ShowPanel(PanelName.Panel_Time, []);
    }

    void ToggleWheel()
    {
        if (wheel.IsAlive())
        {
            Node.Destroy(wheel);
            wheel = null;
            return;
        }
        var template = Runtime.Resources.Load<Node>("Sandbox/Tturntable");
        if (template is not null) wheel = Node.Instantiate(template);
    }

    void Ended(string message)
    {
        if (PanelMgr.Instance.isShowPanel(PanelName.Panel_Time)) PanelMgr.Instance.HidePanel(PanelName.Panel_Time);
        LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(message);
    }
}
