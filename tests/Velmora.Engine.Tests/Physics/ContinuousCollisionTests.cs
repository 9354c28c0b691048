using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class ContinuousCollisionTests
{
    // The cannon pushes 25 × 1000 N for one 1/60 s step: 416.7 N·s, so 417 m/s for a 1 kg ball, 83 m/s for 5 kg.
    [Theory]
    [InlineData(20f, 0.5f)]
    [InlineData(83f, 0.6f)]
    [InlineData(208f, 0.6f)]
    [InlineData(417f, 0.6f)]
    [InlineData(417f, 0.25f)]
    [InlineData(540f, 0.25f)]   // 9 units a step: the steps end 2 units short of the block and 7 beyond it
    [InlineData(600f, 0.25f)]
    public void A_fast_small_ball_never_passes_through_a_one_unit_block(float speed, float radius)
    {
        using var w = new TestWorld();
        PhysicsScene.Ground();
        var wall = PhysicsScene.Stand(new Vector3(0, 12, 26), new Vector3(20, 12, 1));   // static, 1 unit thick
        var block = PhysicsScene.Block(new Vector3(0, 2.5f, 20));                        // dynamic, resting on a stand
        PhysicsScene.Stand(new Vector3(0, 2, 20), new Vector3(1, 2, 1));
        w.Host.Step(20);

        var ball = PhysicsScene.Ball(new Vector3(0, 2.75f, 0), mass: 1f, radius: radius);   // clear of the stand's edge
        var log = ball.AddComponent<CollisionLog>();
        var rb = ball.GetComponent<RigidBody>()!;
        rb.UseGravity = false;                       // a straight shot, as the cannon's is at these speeds
        rb.AddForce(new Vector3(0, 0, speed), ForceMode.VelocityChange);
        float farthest = 0, blockFarthest = 0;
        for (int i = 0; i < 90; i++)
        {
            w.Host.Step();
            farthest = MathF.Max(farthest, ball.Position.Z);
            blockFarthest = MathF.Max(blockFarthest, block.Position.Z);
        }

        Assert.True(log.CountWith(block) >= 1);
        Assert.True(blockFarthest > 20.5f, $"the block was not moved: {block.Position}");
        Assert.True(farthest < wall.Position.Z - 0.5f, $"the ball reached z = {farthest}, beyond the wall's near face, at {ball.Position}");
    }

    /// <summary>
    /// The ends of a spinning plank reach far beyond its thin middle, and further still when its box sits off the
    /// node's origin (the axis it spins about): a ball in their path must be struck however far it sits from the axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f)]      // a centred 4-unit plank: its ends pass 2 units from the axis
    [InlineData(1.5f, 3.1f)]    // shifted along itself: its far end passes 3.5 units from the axis
    public void A_spinning_plank_strikes_a_ball_that_its_end_sweeps_through(float offset, float ballDistance)
    {
        using var w = new TestWorld();
        PhysicsWorld.Of(w.Runtime).Gravity = Vector3.Zero;
        var plank = new Node("Plank");
        var box = plank.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 0.2f, 0.2f);
        box.Center = new Vector3(offset, 0, 0);
        var log = plank.AddComponent<CollisionLog>();
        // Slow enough that the step-by-step contacts catch the ball: only which pairs get tested is in question.
        plank.AddComponent<RigidBody>().AngularVelocity = new Vector3(0, -3, 0);   // its +x end turns towards +z
        var ball = PhysicsScene.Ball(new Vector3(0, 0, ballDistance), radius: 0.2f);

        w.Host.Step(60);                                           // a quarter turn takes about 31 steps

        Assert.Equal(1, log.CountWith(ball));
        Assert.True(ball.Position.Length() > ballDistance + 0.1f, $"the ball was not pushed: {ball.Position}");
    }
}
