using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.App.Autoplay;

/// <summary>
/// Where the bot aims (the autoplay bot and the tests' level bot alike): on a bonus level the target while it still counts hits, otherwise a little above the
/// highest block still on a stand.
/// </summary>
public static class LevelAim
{
    /// <summary>
    /// Tapped this far above a block's middle (below it when negative). The cannon allows for the ball's fall, so
    /// the ball arrives where the tap is: a little under the middle, where it pushes the block out from under what
    /// it carries.
    /// </summary>
    public const float Lift = -0.1f;

    public static Vector3? NextTarget(FrameWork.Scene_Main scene) =>
        scene.isBonus ? BonusTarget(scene) : HighestStandingBlock(scene) + new Vector3(0, Lift, 0);

    static Vector3? BonusTarget(FrameWork.Scene_Main scene) =>
        scene.m_LevelObj?.Find("Stands/Objs/Bonus") is { } target && target.Tag == "Bonus" ? target.Position : null;

    /// <summary>The stand tops of the level: nodes "Cube" under a "Stands" node.</summary>
    static List<Node> StandTops(FrameWork.Scene_Main scene) =>
        scene.m_LevelObj?.Subtree().Where(n => n.Name == "Cube" && n.Parent?.Name == "Stands").ToList() ?? [];

    public static List<Node> StandingBlocks(FrameWork.Scene_Main scene)
    {
        var tops = StandTops(scene);
        return scene.m_LevelObj?.GetComponentsInChildren<ObstaclesClass>().Select(o => o.Node)
            .Where(b => tops.Any(t => OnTop(b.Position, t))).ToList() ?? [];
    }

    static bool OnTop(Vector3 p, Node top)
    {
        var c = top.Position;
        var s = top.LocalScale;
        return p.Y > c.Y && MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Z - c.Z) <= s.Z / 2;
    }

    static Vector3? HighestStandingBlock(FrameWork.Scene_Main scene) =>
        StandingBlocks(scene).OrderByDescending(b => b.Position.Y).FirstOrDefault()?.Position;
}
