using System.Numerics;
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
}
