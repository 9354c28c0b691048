/*
 * Drops pooled balls onto blocks, the bonus target and the ground, and checks tags, effects and
 * pooling after a stretch of simulated time. The constructor starts level 1 for each test, and the
 * tests work at z = 30, beside that level. Block and Drop set up a collision, RunSeconds lets
 * physics play it out, and the assertions then read the nodes. Effects collect under the config's
 * effect anchor, so its children show how many breaks were counted.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

/// <summary>What a ball does to what it hits, and how it goes back to the pool.</summary>
public sealed class BallTests : IDisposable
{
    readonly PlayWorld world = new();

    public BallTests() => world.Start(level: 1);

    public void Dispose() => world.Dispose();

    Node Effects => world.Config.EffectPoint!;

    /// <summary>A block of the given prefab held in the air away from the level (on the ground it would shrink away).</summary>
    Node Block(string prefab, float x)
    {
        var block = Node.Instantiate(world.Runtime.Resources.Load<Node>(prefab)!);
        block.Position = new Vector3(x, 4f, 30);
        // Frozen in place, the block neither falls nor gives way when hit, so a second ball can be
        // dropped on the same point.
        block.GetComponent<RigidBody>()!.Constraints = RigidBodyConstraints.FreezeAll;
        return block;
    }

    /// <summary>A pooled ball dropped onto a point from above.</summary>
    BallClass Drop(Vector3 onto)
    {
        var ball = ObjectPool.Instance.Spawn<BallClass>("Ball", null)!;
        // Tag and scale are set on each spawn because a ball ends its run untagged and shrunk, and
        // the pool may hand out a used one.
        ball.Node.Tag = "Ball";
        ball.Node.LocalScale = new Vector3(1.2f);
        // From 2.5 above at 12 units a second the ball arrives in about 0.2 s, well inside the 0.4
        // s the tests run.
        ball.Node.Position = onto + new Vector3(0, 2.5f, 0);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -12, 0);
        return ball;
    }

    [Fact]
    public void A_glass_block_breaks_once_however_many_balls_hit_it()
    {
        var glass = Block("Prefabs/Glass", 8);
        Drop(glass.Position);
        world.Host.RunSeconds(0.4f);
        Assert.Equal("Untagged", glass.Tag);
        Assert.False(glass.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(glass.GetComponent<BoxCollider>());
        // The second ball falls on the spot of the broken block. A second break would add another
        // child and fail Assert.Single.
        Drop(glass.Position);
        world.Host.RunSeconds(0.4f);
        var effect = Assert.Single(Effects.Children);
        Assert.StartsWith("glass", effect.Name);
        Assert.Equal(glass.Position.X, effect.LocalPosition.X, 1);
    }

    [Fact]
    public void A_tnt_block_blows_with_a_sphere_of_radius_point_seven()
    {
        var tnt = Block("Prefabs/TNT", -8);
        Drop(tnt.Position);
        world.Host.RunSeconds(0.4f);
        Assert.Equal("Untagged", tnt.Tag);
        var blast = tnt.GetComponent<SphereCollider>()!;
        Assert.Equal(0.7f, blast.Radius);
        Assert.Equal(Vector3.Zero, blast.Center);
        Assert.True(blast.Enabled);
        Assert.False(tnt.GetComponent<MeshRenderer>()!.Enabled);
        Assert.StartsWith("boom", Assert.Single(Effects.Children).Name);
    }

    [Fact]
    public void A_ball_on_the_ground_shrinks_for_two_seconds_and_goes_back_to_the_pool_clearing_the_effects()
    {
        var glass = Block("Prefabs/Glass", 12);
        var breaker = Drop(glass.Position);
        world.Host.RunSeconds(0.4f);
        Assert.Single(Effects.Children);
        var ball = Drop(new Vector3(-12, 0.6f, 30));
        world.Host.RunSeconds(0.3f);
        Assert.Equal("Untagged", ball.Tag);
        // This makes 1.5 s since the drop: the ball is still active but has shrunk from 1.2 to
        // below 1. The next second takes it past the end of the shrinking.
        world.Host.RunSeconds(1.2f);
        Assert.True(ball.Node.ActiveSelf);
        Assert.True(ball.Node.LocalScale.X < 1f);
        world.Host.RunSeconds(1.0f);
        Assert.False(ball.Node.ActiveSelf);
        Assert.Empty(Effects.Children);
        Assert.Equal(Vector3.Zero, ball.GetComponent<RigidBody>()!.Velocity);
        Assert.NotNull(breaker);
    }

    [Fact]
    public void A_ball_hitting_the_bonus_target_twice_counts_one_hit()
    {
        var target = Node.Instantiate(world.Runtime.Resources.Load<Node>("Prefabs/BonusStand")!);
        target.Position = new Vector3(-20, 0, 30);
        var bonus = target.Find("Objs/Bonus")!;
        var ball = Drop(bonus.Position + new Vector3(0, 1.5f, 0));
        world.Host.RunSeconds(0.5f);
        Assert.Equal("Ball1", ball.Tag);
        // The same ball, now tagged "Ball1", is lifted and thrown again; the changed tag marks it
        // as having scored.
        ball.Node.Position = bonus.Position + new Vector3(0, 3, 0);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -12, 0);
        world.Host.RunSeconds(0.5f);
        Assert.Single(world.TimesOf("BonusLevel"));
    }

    [Fact]
    public void A_won_level_takes_every_ball_in_flight_back()
    {
        var a = Drop(new Vector3(30, 20, 30));
        var b = Drop(new Vector3(-30, 20, 30));
        // No time is run after the message, so both balls must be put away while it is being sent.
        MsgDispatcher.SendMsg(null, "LoadEventPanel", []);
        Assert.False(a.Node.ActiveSelf);
        Assert.False(b.Node.ActiveSelf);
    }
}
