/*
 * Loads each shipped level into a LevelStage of its own and checks that it is complete and at rest
 * before a ball is fired. AllLevels takes the numbers from the shipped configuration, so added
 * cycles are covered too. Normal levels must have one checker that knows all blocks and stands,
 * and their stacks are then simulated for five seconds. Levels divisible by nine go to BonusLevel,
 * which expects a target and no checker.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

/// <summary>The shipped level layouts, one case per level of the shipped level configuration.</summary>
public sealed class LevelTests
{
    public static TheoryData<int> AllLevels()
    {
        var config = ShippedLevelConfig();
        var data = new TheoryData<int>();
        // A cycle is taken as nine levels, so two cycles would give the numbers 1 to 18.
        for (int n = 1; n <= 9 * config.cycle!.Count; n++) data.Add(n);
        return data;
    }

    static LevelConfig ShippedLevelConfig() =>
        RecordJson.Parse<LevelConfig>(File.ReadAllText(RepoFiles.Path("assets", "file", "LevelConfig.json")))!;

    /// <summary>
    /// Level numbers start at 1 and list indexes at 0: level 9 is cycle 0, entry 8, and level 10 is
    /// cycle 1, entry 0.
    /// </summary>
    public static int BallsOf(int level) => ShippedLevelConfig().cycle![(level - 1) / 9].levels![(level - 1) % 9].bullet;

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_loads_with_a_checker_over_all_its_blocks_and_they_stand_still_for_five_seconds(int number)
    {
        using var stage = new LevelStage();
        var level = stage.Load(number);
        Assert.Empty(stage.Problems());
        Assert.Equal($"Level_{number}(Clone)", level.Name);
        // Set before any time runs, because a checker that finds no balls left would report a loss
        // and break the check for no messages.
        stage.Config.m_currentBallNum = number % 9 == 0 ? 999 : BallsOf(number);

        if (number % 9 == 0)
        {
            BonusLevel(stage, level);
            return;
        }

        var blocks = level.GetComponentsInChildren<ObstaclesClass>();
        Assert.NotEmpty(blocks);
        var checkResults = level.GetComponentsInChildren<CheckResult>();
        var containers = level.GetComponentsInChildren<ObjectContainer>();
        // The two counts must add up to one: a level uses either kind of checker, but not both and
        // not neither.
        Assert.Equal(1, checkResults.Count + containers.Count);
        var standNodes = level.Find("Stands")!.Children;
        Assert.InRange(standNodes.Count, 1, 3);
        Assert.All(standNodes, s => Assert.NotNull(s.Find("Stands/Cube")));
        // Compares the blocks in order, so a missing, extra or reordered entry in the checker's
        // list fails.
        Assert.Equal(blocks, checkResults.Count == 1 ? checkResults[0].mAllChild : containers[0].mChildren);
        Assert.Equal(standNodes.Count, checkResults.Count == 1 ? checkResults[0].allObjects.Count : containers[0].allObjects.Count);
        // The volley's corrected first shot aims at x = 0 over the first stand.
        var firstTop = checkResults.Count == 1 ? checkResults[0].Node.Find("Stands/Stands/Cube")! : standNodes[0].Find("Stands/Cube")!;
        // The stand's top must span x = 0: the centre less half the width at or below 0, and the
        // centre plus half at or above it.
        Assert.InRange(0f, firstTop.Position.X - firstTop.LocalScale.X / 2, firstTop.Position.X + firstTop.LocalScale.X / 2);

        // Contacts take up a few millimetres each while a stack settles in its first second; after that nothing moves.
        var start = blocks.Select(b => (b.Node.Position, b.Node.Rotation, b.Tag)).ToList();
        stage.Host.RunSeconds(1);
        var settled = blocks.Select(b => b.Node.Position).ToList();
        stage.Host.RunSeconds(4);
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i].Node;
            Assert.True(Vector3.Distance(start[i].Position, b.Position) < 0.05f, $"block {i} ({start[i].Tag}) moved from {start[i].Position} to {b.Position}");
            Assert.True(Vector3.Distance(settled[i], b.Position) < 0.003f, $"block {i} ({start[i].Tag}) crept from {settled[i]} to {b.Position} after settling");
            // The angle between two rotations is twice the arc cosine of their dot product. The
            // absolute value is needed because q and -q are the same rotation, and the clamp
            // because rounding just above 1 would give NaN.
            float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start[i].Rotation, b.Rotation)), 0, 1)) * 180 / MathF.PI;
            Assert.True(turned < 1, $"block {i} turned {turned}°");
            Assert.Equal(start[i].Tag, b.Tag);
            Assert.True(b.GetComponent<RigidBody>()!.IsSleeping, $"block {i} ({start[i].Tag}) is still awake after 5 s");
        }
        var listed = checkResults.Count == 1 ? checkResults[0].mListIn : containers[0].mListIn;
        // A block missing from the footprints, or one lying in two of them, would change this
        // count.
        Assert.Equal(blocks.Count, listed.Count);
        Assert.Equal(0, stage.Config.tempLevelObstacles);
        Assert.Empty(stage.Messages);
    }

    /// <summary>
    /// There are no blocks to count off here, so the checks are about the target, its place on the
    /// stand and the shatter kit.
    /// </summary>
    static void BonusLevel(LevelStage stage, Node level)
    {
        Assert.Empty(level.GetComponentsInChildren<CheckResult>());
        Assert.Empty(level.GetComponentsInChildren<ObjectContainer>());
        Assert.Empty(level.GetComponentsInChildren<ObstaclesClass>());
        var stand = level.Find("Stands")!;
        var target = stand.Find("Objs")!.GetChild(0);
        Assert.Equal(("Bonus", "Bonus"), (target.Name, target.Tag));
        Assert.Same(target, stand.Find("Objs/Bonus"));
        Assert.NotNull(target.GetComponent<RigidBody>());
        Assert.Equal("Bonus/1", target.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Name);
        // The shatter kit's parent is the stand, and the stand top is found from that parent's parent.
        var shatter = level.GetComponentInChildren<MeshShatter>()!;
        Assert.Same(target, shatter.Node);
        Assert.Same(stand, shatter.Parent);
        var top = shatter.Parent!.Parent!.Find("Stands/Cube")!;
        var resting = target.Position;
        // The target's underside must lie between the middle of the top cube and one full cube
        // height above it, so it neither sinks in nor hovers.
        Assert.InRange(resting.Y - target.LocalScale.Y / 2, top.Position.Y, top.Position.Y + top.LocalScale.Y);
        stage.Host.RunSeconds(5);
        // Compared without the tolerance that the stacked blocks get: the target must not move at
        // all.
        Assert.Equal(resting, target.Position);
        Assert.False(shatter.IsShattered);
    }
}
