/*
 * Checks how rigid bodies move, rest and sleep, and how they keep in step with the node tree. A
 * test builds its scene through PhysicsScene, changes nodes or bodies between frames, and steps
 * the host so that the simulation takes the change in. Two copies of a position are in play, the
 * node's and the body's, and many tests change one and look for the effect on the other. Some
 * changes count at once, such as deactivating a node, while pushes and deferred destruction need a
 * step before their result can be read.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Only Force and Impulse depend on the mass: 30 / 2 = 15 for the impulse. Force and
    /// Acceleration also act over one step of 1/60 s, so 600 gives 600 / 60 = 10 whatever the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 25000f, 2f, 25000f / 60 / 2)]        // the cannon's shot: impulse = force × step
    [InlineData(ForceMode.Acceleration, 600f, 2f, 10f)]
    [InlineData(ForceMode.Impulse, 30f, 2f, 15f)]
    [InlineData(ForceMode.VelocityChange, 7f, 2f, 7f)]
    public void Add_force_changes_velocity_at_the_next_step_by_its_mode(ForceMode mode, float amount, float mass, float expectedSpeed)
    {
        using var w = new TestWorld();
        var n = PhysicsScene.Block(new Vector3(0, 10, 0), mass: mass);
        var rb = n.GetComponent<RigidBody>()!;
        // With gravity off, the push is the only thing that acts on the body.
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        w.Host.Step();
        rb.AddForce(new Vector3(0, 0, amount), mode);
        // The push is held until the next step, so the velocity must still be unchanged here.
        Assert.Equal(0f, rb.Velocity.Z);
        w.Host.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.Z, expectedSpeed * 1e-4f);
        w.Host.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.Z, expectedSpeed * 1e-4f);     // once, not every step
        Assert.True(n.Position.Z > 0);
    }

    /// <summary>
    /// Each row gives the constraints, a starting velocity and a starting spin. The row that
    /// freezes Y moves along the free X axis while gravity pulls on the frozen one; the other rows
    /// start with motion along the frozen axes or with a spin that must be suppressed.
    /// </summary>
    public static TheoryData<RigidBodyConstraints, Vector3, Vector3> Frozen => new()
    {
        { RigidBodyConstraints.FreezePositionY, new Vector3(3, 0, 0), Vector3.Zero },
        { RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ, new Vector3(3, 0, -4), Vector3.Zero },
        { RigidBodyConstraints.FreezeRotation, Vector3.Zero, new Vector3(2, 5, 1) },
        { RigidBodyConstraints.FreezeAll, new Vector3(3, 2, 1), new Vector3(2, 5, 1) },
    };

    [Theory]
    [MemberData(nameof(Frozen))]
    public void Frozen_axes_hold_against_velocity_gravity_and_a_hit(RigidBodyConstraints frozen, Vector3 velocity, Vector3 spin)
    {
        using var w = new TestWorld();
        PhysicsScene.Ground();
        var n = PhysicsScene.Block(new Vector3(0, 3, 0));
        // Turned by 30°, so the ball strikes at an angle to the block's faces and tends to turn it
        // as well as push it.
        n.EulerAngles = new Vector3(0, 30, 0);
        var rb = n.GetComponent<RigidBody>()!;
        rb.Constraints = frozen;
        rb.Velocity = velocity;
        rb.AngularVelocity = spin;
        var start = n.Position;
        var startRotation = n.Rotation;
        // The ball has about 5 units to cover at 20 m/s, so it hits after roughly a quarter of a
        // second, before a falling block has left its path.
        var ball = PhysicsScene.Ball(new Vector3(-6, 3, 0));
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(20, 0, 0);
        w.Host.RunSeconds(1.5f);

        var p = n.Position;
        if (frozen.HasFlag(RigidBodyConstraints.FreezePositionX)) Assert.Equal(start.X, p.X, 1e-3f);
        // A free Y axis is checked the other way round: the block must have fallen, so freezing
        // some axes must not hold the rest.
        if (frozen.HasFlag(RigidBodyConstraints.FreezePositionY)) Assert.Equal(start.Y, p.Y, 1e-3f);
        else Assert.True(p.Y < 1f, $"fell to {p.Y}");
        if (frozen.HasFlag(RigidBodyConstraints.FreezePositionZ)) Assert.Equal(start.Z, p.Z, 1e-3f);
        // The absolute value is taken because q and -q are the same rotation. A dot product of
        // 0.99999 allows a turn of about half a degree.
        if (frozen.HasFlag(RigidBodyConstraints.FreezeRotation))
            Assert.True(MathF.Abs(Quaternion.Dot(startRotation, n.Rotation)) > 0.99999f, $"turned to {n.EulerAngles}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void A_stack_at_rest_stays_put_and_falls_asleep(int height)
    {
        using var w = new TestWorld();
        PhysicsScene.Ground();
        PhysicsScene.Stand(new Vector3(0, 1, 0), new Vector3(2, 1, 2));
        // One stack stands on the stand, whose top is at 1, and the other directly on the ground 4
        // units away.
        var stacks = new[] { PhysicsScene.Stack(0, 0, 1, height), PhysicsScene.Stack(4, 0, 0, height) };
        var blocks = stacks.SelectMany(s => s).ToList();
        var placed = blocks.Select(b => b.Position).ToList();
        w.Host.RunSeconds(0.5f);                           // contacts settle into their allowed overlap
        var settled = blocks.Select(b => b.Position).ToList();
        w.Host.RunSeconds(5);

        for (int i = 0; i < blocks.Count; i++)
        {
            // Each contact may sink a little and the overlaps add up towards the top, so the
            // allowance grows with the height: 0.11 for ten blocks.
            Assert.True(Vector3.Distance(placed[i], settled[i]) < 0.01f * (height + 1), $"block {i} sank to {settled[i]}");
            // Measured from the settled places, not the built ones, so sinking into contact
            // doesn't count as drift.
            Assert.True(Vector3.Distance(settled[i], blocks[i].Position) < 0.005f, $"block {i} drifted to {blocks[i].Position}");
            // A dot product of 0.9998 means a tilt of about one degree.
            Assert.True(Vector3.Dot(blocks[i].Up, Vector3.UnitY) > 0.9998f, $"block {i} tilted to {blocks[i].EulerAngles}");
        }
        Assert.All(blocks, b => Assert.True(b.GetComponent<RigidBody>()!.IsSleeping));
    }

    [Fact]
    public void Sleep_stops_a_body_until_it_is_woken_or_pushed()
    {
        using var w = new TestWorld();
        var n = PhysicsScene.Block(new Vector3(0, 10, 0));
        var rb = n.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        w.Host.Step();
        Assert.False(rb.IsSleeping);
        rb.Sleep();
        w.Host.Step(2);
        Assert.True(rb.IsSleeping);
        var x = n.Position.X;
        w.Host.Step(10);
        // Compared exactly: a sleeping body must not move even by a rounding error.
        Assert.Equal(x, n.Position.X);
        rb.WakeUp();
        w.Host.Step(2);
        Assert.False(rb.IsSleeping);
        rb.Sleep();
        w.Host.Step(2);
        // No WakeUp comes before this, so the push itself has to wake the body.
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        w.Host.Step(10);
        Assert.False(rb.IsSleeping);
        // Ten steps at 2 units per second cover about 0.33, so 0.2 leaves a margin.
        Assert.True(n.Position.X > x + 0.2f);
    }

    [Theory]
    [InlineData("node")]
    [InlineData("parent")]
    [InlineData("grandparent")]
    [InlineData("scale")]
    [InlineData("reparented")]          // put under a node at the ball's place, keeping its local place
    [InlineData("new parent moved")]    // put under another node, which moves a step later
    public void A_sleeping_body_follows_its_node_when_the_game_moves_it(string how)
    {
        using var w = new TestWorld();
        PhysicsScene.Ground();
        // The chain is World, Level, block, so the block can be moved through its own node or
        // through either node above it.
        var world = new Node("World");
        var level = new Node("Level");
        level.SetParent(world);
        var block = PhysicsScene.Block(new Vector3(0, 0.5f, 0), parent: level);
        var ball = PhysicsScene.Ball(new Vector3(6, 3, 0));
        var log = ball.AddComponent<CollisionLog>();
        w.Host.RunSeconds(3);
        Assert.True(block.GetComponent<RigidBody>()!.IsSleeping);
        Assert.True(ball.GetComponent<RigidBody>()!.IsSleeping);
        // The two rest 6 units apart and have not met, so a later count of 1 can only come from
        // the move.
        Assert.Equal(0, log.CountWith(block));

        // The block is moved onto the resting ball (or grows to reach it) while both sleep: the two must meet there.
        switch (how)
        {
            case "node": block.Position = new Vector3(6, 0.5f, 0); break;
            case "parent": level.Position = new Vector3(6, 0, 0); break;
            case "grandparent": world.Position = new Vector3(6, 0, 0); break;
            // The unit block grows to reach from -7 to 7 along x, over the ball at 6, while its
            // centre stays at 0.
            case "scale": block.LocalScale = new Vector3(14, 1, 1); break;
            // The local place (0, 0.5, 0) is kept under a node at x = 6, so the block lands at x =
            // 6 in the world.
            case "reparented": block.SetParent(new Node("There") { Position = new Vector3(6, 0, 0) }, worldPositionStays: false); break;
            case "new parent moved":
                var other = new Node("Other");
                block.SetParent(other);
                w.Host.Step();
                // Moving the former parent must leave the body at 0; a link kept to the old chain
                // would drag it along.
                level.Position = new Vector3(-6, 0, 0);     // no longer above the block
                w.Host.Step();
                Assert.Equal(0f, block.GetComponent<RigidBody>()!.Position.X, 1e-4f);
                other.Position = new Vector3(6, 0, 0);
                break;
        }
        w.Host.RunSeconds(1);
        Assert.Equal(1, log.CountWith(block));
        // A body that wrote its old place back to the node would leave it near 0. In the scale
        // case the centre began at 0, so there only a large shift to the left is ruled out.
        Assert.True(block.Position.X > (how == "scale" ? -1 : 5), $"the block went back to {block.Position}");
    }

    [Fact]
    public void A_static_collider_under_a_falling_body_stays_with_its_node()
    {
        using var w = new TestWorld();
        var ball = PhysicsScene.Ball(new Vector3(0, 20, 0));
        var marker = new Node("Marker");
        marker.SetParent(ball);
        marker.LocalPosition = new Vector3(0, 2, 0);
        // There is no RigidBody on this child, so the collider gets a static body although its
        // node falls with the ball.
        marker.AddComponent<BoxCollider>();
        w.Host.RunSeconds(0.5f);
        // Half a second of fall covers about 1.2 units, which shows that the parent really moved.
        Assert.True(ball.Position.Y < 19);
        // It follows at the start of each step, so it trails its node by the last step's fall.
        float lastStep = -ball.GetComponent<RigidBody>()!.Velocity.Y * Runtime.FixedStep;
        Assert.InRange(Vector3.Distance(marker.Body!.Position, marker.Position), 0, lastStep + 1e-3f);
    }

    [Fact]
    public void Nodes_count_the_bodies_beneath_them_so_that_moving_others_costs_the_step_nothing()
    {
        using var w = new TestWorld();
        var moved = w.Runtime.MovedBodyNodes;
        var world = new Node("World");
        var level = new Node("Level");
        level.SetParent(world);
        var block = PhysicsScene.Block(new Vector3(0, 0.5f, 0), parent: level);
        var stand = PhysicsScene.Stand(Vector3.Zero, Vector3.One, parent: level);
        var widget = new Node("Widget");
        // A node counts its own body too: the block gives 1 for itself, and the block and stand
        // give 2 at Level and at World.
        Assert.Equal((2, 2, 1), (world.BodiesBelow, level.BodiesBelow, block.BodiesBelow));

        w.Host.Step();
        widget.Position = new Vector3(1, 2, 3);
        Assert.Empty(moved);                               // nothing beneath the widget: nothing for the step to do
        world.Position = Vector3.One;
        // A second move of the same node before the step must not enter it in the list again.
        world.Position = Vector3.UnitX;
        Assert.Equal(new[] { world }, moved);              // each moved node once

        // Moving the block takes 1 off the whole old chain and adds 1 to the new one.
        block.SetParent(widget);
        Assert.Equal((1, 1, 1), (world.BodiesBelow, level.BodiesBelow, widget.BodiesBelow));
        // Level now holds only the stand, so the copy brings one body with it.
        var copy = Node.Instantiate(level, widget);
        Assert.Equal(2, widget.BodiesBelow);               // the moved block and the copy's stand
        // Without its RigidBody the block still has a collider, and so still counts as one body.
        Component.Destroy(block.GetComponent<RigidBody>()!);
        w.Host.Step();
        Assert.Equal(2, widget.BodiesBelow);               // the block stays as a static obstacle
        // Deactivating the copy takes its stand out of the count at once, with no step between.
        copy.SetActive(false);
        Assert.Equal(1, widget.BodiesBelow);
        Assert.Equal(2, PhysicsWorld.Of(w.Runtime).BodyCount);   // the block and the stand; the copy's stand left
        Node.DestroyImmediate(block);
        Node.Destroy(stand);
        // The stand was destroyed with the deferred Destroy, so its count falls only once a frame
        // has run; the block left immediately.
        w.Host.Step();
        Assert.Equal((0, 0, 0), (world.BodiesBelow, level.BodiesBelow, widget.BodiesBelow));
    }

    [Fact]
    public void Removing_the_body_at_run_time_leaves_the_node_in_place_as_a_static_obstacle()
    {
        using var w = new TestWorld();
        PhysicsScene.Ground();
        var block = PhysicsScene.Block(new Vector3(0, 6, 0));
        var rb = block.GetComponent<RigidBody>()!;
        // Twenty steps drop the block by a little over half a unit, so it is caught in mid-air,
        // clear of the ground.
        w.Host.Step(20);                                   // falling
        Component.Destroy(rb);
        w.Host.Step();
        // The reference is still held here, but the component reports itself as gone after the
        // frame.
        Assert.False(rb.IsAlive());
        var where = block.Position;
        Assert.True(where.Y is > 1f and < 6f);

        var ball = PhysicsScene.Ball(new Vector3(0, where.Y + 3, 0));
        var log = ball.AddComponent<CollisionLog>();
        w.Host.RunSeconds(2);
        // Exact equality: a static obstacle must not shift even when the ball lands on it.
        Assert.Equal(where, block.Position);               // stays where it was, no longer falls
        Assert.Equal(1, log.CountWith(block));             // its collider still stops the ball
        // The ball rests with its centre one unit above the block's: half a block plus the radius
        // of 0.5.
        Assert.Equal(where.Y + 1f, ball.Position.Y, 0.05f);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_at_rest_where_its_node_is()
    {
        using var w = new TestWorld();
        var world = PhysicsWorld.Of(w.Runtime);
        var ball = PhysicsScene.Ball(new Vector3(0, 50, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        w.Host.Step(30);
        Assert.True(rb.Velocity.Y < -3);
        Assert.Equal(1, world.BodyCount);

        ball.SetActive(false);
        // The body leaves as soon as the node is switched off, without waiting for a step.
        Assert.Equal(0, world.BodyCount);
        // Moved while no body exists, so the new one has to take its place from the node and not
        // from where the old one fell to.
        ball.Position = new Vector3(5, 20, 0);
        ball.SetActive(true);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        w.Host.Step();
        Assert.Equal(5f, ball.Position.X, 1e-4f);
        // One step of fall from rest is only about 0.003 units.
        Assert.InRange(ball.Position.Y, 19.9f, 20f);
    }

    [Fact]
    public void Enlarging_a_sphere_collider_at_run_time_pushes_the_neighbours_apart()
    {
        using var w = new TestWorld();
        PhysicsScene.Ground();
        // Centres 1.02 apart leave gaps of 0.02 between the unit blocks, so nothing touches before
        // the sphere grows.
        var row = new[] { -1.02f, 0, 1.02f }.Select(x => PhysicsScene.Block(new Vector3(x, 0.5f, 0))).ToArray();
        w.Host.Step(30);
        var tnt = row[1];
        var sphere = tnt.GetOrAddComponent<SphereCollider>();
        sphere.Center = Vector3.Zero;
        // The neighbours' near faces are at 0.52, so a radius of 0.7 overlaps each by about 0.18.
        // Pushed clear, their centres would stand at 0.7 + 0.5 = 1.2; the limit of 1.15 leaves
        // room for a small remaining overlap.
        sphere.Radius = 0.7f;
        sphere.Enabled = true;
        w.Host.RunSeconds(1);

        Assert.True(row[0].Position.X < -1.15f, $"left neighbour at {row[0].Position}");
        Assert.True(row[2].Position.X > 1.15f, $"right neighbour at {row[2].Position}");
    }

    [Fact]
    public void The_node_scale_sizes_its_colliders_and_a_kinematic_body_follows_its_node()
    {
        using var w = new TestWorld();
        PhysicsScene.Ground();
        var big = PhysicsScene.Block(new Vector3(-5, 3, 0));
        // A height scale of 3 makes the unit collider 3 tall, so at rest the centre stands at 1.5.
        big.LocalScale = new Vector3(2, 3, 2);
        var pusher = PhysicsScene.Block(new Vector3(5, 0.5f, 0));
        pusher.GetComponent<RigidBody>()!.IsKinematic = true;
        // The faces start 0.2 apart, so the pusher has to travel before it makes contact.
        var pushed = PhysicsScene.Block(new Vector3(6.2f, 0.5f, 0));
        w.Host.Step(60);
        Assert.Equal(1.5f, big.Position.Y, 0.03f);

        for (int i = 0; i < 60; i++)
        {
            // The game moves the node and the body must follow: 60 moves of 0.05 add 3 and end at
            // x = 8.
            pusher.Position += new Vector3(0.05f, 0, 0);
            w.Host.Step();
        }
        Assert.Equal(8f, pusher.Position.X, 1e-3f);
        Assert.Equal(8f, pusher.GetComponent<RigidBody>()!.Position.X, 0.01f);
        // Pusher at 8 plus two half blocks puts the pushed one at about 9; 8.9 allows for some
        // overlap.
        Assert.True(pushed.Position.X > 8.9f, $"pushed block at {pushed.Position}");
    }

    [Theory]
    [InlineData(false)]   // the stack's own node is destroyed
    [InlineData(true)]    // the node above the stack is (a level torn down)
    public void Bodies_destroyed_in_a_frame_leave_the_simulation_before_its_step(bool destroyParent)
    {
        using var w = new TestWorld();
        var world = PhysicsWorld.Of(w.Runtime);
        PhysicsScene.Ground();
        var old = new Node("Level");
        var oldBlocks = new[] { 0.5f, 1.5f }.Select(y => PhysicsScene.Block(new Vector3(0, y, 0), parent: old)).ToList();
        w.Host.RunSeconds(1);

        // Torn down and replaced within one frame, as a restart does: the new stack takes the old one's place.
        if (destroyParent) Node.Destroy(old);
        else oldBlocks.ForEach(Node.Destroy);
        // The new blocks take the very places of the old ones, which still wait for their deferred
        // destruction.
        var fresh = new[] { 0.5f, 1.5f }.Select(y => PhysicsScene.Block(new Vector3(0, y, 0))).ToList();
        w.Host.Step();
        // Old bodies still taking part would make it 5.
        Assert.Equal(3, world.BodyCount);                  // the ground and the new stack
        w.Host.RunSeconds(1);

        foreach (var (block, y) in fresh.Zip(new[] { 0.5f, 1.5f }))
        {
            // Had the old stack been present in the step, the overlap would have thrown the new
            // blocks apart, so position and speed are both checked.
            Assert.True(Vector3.Distance(block.Position, new Vector3(0, y, 0)) < 0.01f, $"new block moved to {block.Position}");
            Assert.True(block.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
        }
    }
}
