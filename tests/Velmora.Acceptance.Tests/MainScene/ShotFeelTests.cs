using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Xunit.Abstractions;

namespace Velmora.Acceptance.Tests.MainScene;

/// <summary>
/// How a shot feels: a hit stack tumbles off its stand instead of flying apart, and a ball into the middle of a
/// pyramid or a wall brings down more than one that takes the top block. Aimed as the level bot aims, a little under
/// the block's middle (the cannon allows for the ball's fall, so the ball arrives where the tap is).
/// </summary>
public sealed class ShotFeelTests(ITestOutputHelper output)
{
    readonly record struct Outcome(float Rise, float Speed, float Reach, int Off);

    /// <summary>Fires one ball at a block of the level and follows every block for two seconds.</summary>
    static Outcome Shoot(int level, Func<List<Node>, Node> target)
    {
        using var world = new MainSceneWorld(level);
        world.Host.RunSeconds(1.2f);
        var blocks = world.Scene.m_LevelObj!.GetComponentsInChildren<ObstaclesClass>().Select(o => o.Node).ToList();
        var start = blocks.ToDictionary(b => b, b => b.Position);
        world.Tap(world.ScreenOf(target(blocks).Position + new Vector3(0, Velmora.App.Autoplay.LevelAim.Lift, 0)));
        float rise = 0, speed = 0, reach = 0;
        for (int i = 0; i < 120; i++)
        {
            world.Host.Step();
            foreach (var b in blocks)
            {
                rise = MathF.Max(rise, b.Position.Y - start[b].Y);
                if (b.GetComponent<RigidBody>() is { } body) speed = MathF.Max(speed, body.Velocity.Length());
                reach = MathF.Max(reach, new Vector2(b.Position.X - start[b].X, b.Position.Z - start[b].Z).Length());
            }
        }
        return new Outcome(rise, speed, reach, blocks.Count(b => b.Position.Y < start[b].Y - 1.5f));
    }

    static Node Top(List<Node> blocks) => blocks.MaxBy(b => b.Position.Y)!;

    /// <summary>The block halfway up the front of the middle column.</summary>
    static Node Middle(List<Node> blocks)
    {
        float front = blocks.Min(b => b.Position.Z);
        var column = blocks.Where(b => MathF.Abs(b.Position.X) < 0.6f && b.Position.Z <= front + 0.1f).OrderBy(b => b.Position.Y).ToList();
        return column[column.Count / 2];
    }

    [Theory]
    [InlineData(1, false)]    // a tower
    [InlineData(2, false)]
    [InlineData(5, true)]     // pyramids and walls
    [InlineData(10, false)]
    [InlineData(11, false)]   // a low pyramid: the ball on its top block now brings down as many (4) as one into its middle
    [InlineData(25, true)]
    [InlineData(37, true)]
    [InlineData(52, false)]   // the grand pyramid stands a ball in its middle
    public void A_hit_stack_tumbles_and_a_shot_into_its_middle_pays(int level, bool middlePays)
    {
        var top = Shoot(level, Top);
        var middle = Shoot(level, Middle);
        output.WriteLine($"level {level}: top {top}; middle {middle}");
        // Before the blocks were given their weight, the top block rose 19-37 units at 40-53 m/s and landed 60-83 away.
        Assert.True(top.Rise < 5, $"a block rose {top.Rise:F1} units");
        Assert.True(top.Speed < 22, $"a block flew at {top.Speed:F1} m/s");
        Assert.True(top.Reach < 30, $"a block landed {top.Reach:F1} units away");
        Assert.True(top.Off >= 1, "the top block stayed");
        if (middlePays) Assert.True(middle.Off > top.Off, $"the middle shot brought down {middle.Off}, the top shot {top.Off}");
    }
}
