using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;

/// <summary>
/// Shows short messages that rise and fade on the tips layer, over every panel. A tip added while the previous one
/// has not yet risen past its own height starts below it; starting a tip finishes the one before.
/// </summary>
public sealed class LogicTips : LogicBase
{
    const string Template = "PanelTips";
    const float StackGap = 1.2f;

    public List<string>? mTipsQueue;

    /// <summary>The node of the most recent tip.</summary>
    public Node? LastTips;

    protected override void Awake() => mTipsQueue = new List<string>();

    protected override void OnDestroy()
    {
        mTipsQueue?.Clear();
        mTipsQueue = null;
    }

    public void AddTips(string content) => AddTips(content, Vector3.Zero);

    /// <summary>A tip that starts at <paramref name="at"/> on the tips layer (the middle of the screen is zero) and rises its usual way from there, clear of what a panel has in the middle.</summary>
    public void AddTips(string content, Vector3 at)
    {
        var tip = ResourceMgr.GetInstance.CreateNode(Template, true);
        if (tip is null)
        {
            DebugUtil.LogError(nameof(LogicTips), "no " + Template + " template; the tip '" + content + "' is not shown");
            return;
        }
        LayerMgr.GetInstance.SetLayer(tip, LayerType.Tips);

        var start = at;
        if (LastTips.IsAlive())
        {
            float height = LastTips!.Find("TipsSprite")?.Rect?.Height ?? 0;
            var previous = LastTips.LocalPosition;
            if (height > previous.Y - at.Y) start = previous - new Vector3(0, StackGap * height, 0);
        }
        tip.LocalPosition = start;
        tip.LocalScale = Vector3.One;
        tip.LocalEulerAngles = Vector3.Zero;
        if (tip.GetComponent<TweenPosition>() is { } rise)
        {
            rise.to = start + rise.to - rise.from;
            rise.from = start;
        }

        if (tip.GetComponent<TipsView>() is { } view) view.StartTips(content);
        else DebugUtil.LogError(nameof(LogicTips), Template + " has no TipsView");
        LastTips = tip;
    }
}
