/*
 * Exercises ObjectPool through real nodes: handing out copies of a template, taking them back,
 * destroying them and forgetting a whole pool. Before each test the constructor writes a Ball
 * template into a new GameWorld and makes a parent node, and the Spawn helper asks the pool for a
 * copy under that parent. The tests then compare the returned PoolBall, its node and the pool's
 * list in poolsDict. Checks that follow Desspawn or ClearPool step the host first, so that pending
 * destruction has taken place.
 */
using System.Numerics;
using Velmora.Engine.Core;

public sealed class PoolBall : Component
{
    public int Enables;
    protected override void OnEnable() => Enables++;
}

public sealed class ObjectPoolTests : IDisposable
{
    readonly GameWorld world = new();
    readonly Node parent;

    public ObjectPoolTests()
    {
        // Position and rotation are non-zero here so that the zero placement asserted after a
        // spawn can only come from the pool, while the 0.5 scale can only come from the template.
        world.WriteAsset("Prefabs/Ball.json", """{ "name": "Ball", "scale": 0.5, "position": [9, 9, 9], "rotation": [0, 90, 0], "components": [ { "type": "PoolBall" } ] }""");
        parent = new Node("Balls");
        // With the parent away from the origin, a copy put at the world origin would show a local
        // position of (-10, 0, 0) and fail the check.
        parent.Position = new Vector3(10, 0, 0);
    }

    public void Dispose() => world.Dispose();

    static ObjectPool Pool => ObjectPool.Instance;

    PoolBall Spawn() => Pool.Spawn<PoolBall>("Ball", parent)!;

    [Fact]
    public void Spawning_makes_named_copies_under_the_parent_at_zero_local_placement_with_the_scale_kept()
    {
        var a = Spawn();
        var b = Spawn();
        var c = Spawn();

        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.All(new[] { a, b, c }, ball =>
        {
            Assert.Equal("Ball", ball.Node.Name);
            Assert.Same(parent, ball.Node.Parent);
            Assert.Equal(Vector3.Zero, ball.Node.LocalPosition);
            Assert.Equal(Vector3.Zero, ball.Node.LocalEulerAngles);
            Assert.Equal(new Vector3(0.5f), ball.Node.LocalScale);
        });
        // Copies in use are listed too, in the order they were spawned.
        Assert.Equal([a.Node, b.Node, c.Node], Pool.poolsDict["Ball"]);
        Assert.Same(Pool.Node, Node.FindInScene("MonoSingletionRoot"));
    }

    [Fact]
    public void The_last_inactive_node_is_handed_out_again_reactivated_under_the_new_parent()
    {
        var a = Spawn();
        Spawn();
        var c = Spawn();
        Pool.Unspawn(a.Node);
        Pool.Unspawn(c.Node);

        var other = new Node("Other");
        // Moved while inactive, so the zero asserted below proves that placement is reset on reuse
        // and not only on creation.
        c.Node.LocalPosition = new Vector3(4, 4, 4);
        var next = Pool.Spawn<PoolBall>("Ball", other);

        Assert.Same(c, next);
        Assert.True(c.Node.ActiveSelf);
        // One enable from creation and one from being reactivated.
        Assert.Equal(2, c.Enables);
        Assert.Same(other, c.Node.Parent);
        Assert.Equal(Vector3.Zero, c.Node.LocalPosition);
        // Of a, b and c only a is still inactive, so it comes next and the list stays at three.
        Assert.Same(a, Spawn());
        Assert.Equal(3, Pool.poolsDict["Ball"].Count);
    }

    [Fact]
    public void Unspawning_twice_leaves_the_node_inactive_and_a_node_from_elsewhere_is_left_alone()
    {
        var a = Spawn();
        Pool.Unspawn(a.Node);
        Pool.Unspawn(a.Node);
        Assert.False(a.Node.ActiveSelf);

        // It bears the template's name, which must not be enough to count as pooled.
        var stranger = new Node("Ball");
        Pool.Unspawn(stranger);
        Pool.Desspawn(stranger);
        world.Host.Step();
        Assert.True(stranger.ActiveSelf);
        Assert.False(stranger.IsDestroyed);
    }

    [Fact]
    public void Desspawn_destroys_an_active_pooled_node_but_leaves_an_inactive_one_pooled()
    {
        var a = Spawn();
        var b = Spawn();
        Pool.Unspawn(b.Node);

        Pool.Desspawn(a.Node);
        Pool.Desspawn(b.Node);
        world.Host.Step();

        Assert.True(a.Node.IsDestroyed);
        Assert.False(b.Node.IsDestroyed);
        Assert.Equal([b.Node], Pool.poolsDict["Ball"]);
        Assert.Same(b, Spawn());
    }

    [Fact]
    public void Clearing_a_pool_destroys_its_nodes_and_forgets_it()
    {
        var a = Spawn();
        var b = Spawn();
        Pool.Unspawn(b.Node);

        Pool.ClearPool("Ball");
        // A name without a pool must pass without an exception.
        Pool.ClearPool("Nothing");
        world.Host.Step();

        Assert.True(a.Node.IsDestroyed);
        Assert.True(b.Node.IsDestroyed);
        Assert.False(Pool.poolsDict.ContainsKey("Ball"));
    }

    [Fact]
    public void A_pooled_node_destroyed_with_its_parent_is_not_handed_out()
    {
        var a = Spawn();
        Pool.Unspawn(a.Node);
        // This takes a's node down without going through the pool, whose next spawn has to pass
        // over the dead entry and drop it.
        Node.DestroyImmediate(parent);

        var next = Pool.Spawn<PoolBall>("Ball", null);

        Assert.NotNull(next);
        Assert.NotSame(a, next);
        Assert.False(next.IsDestroyed);
        Assert.Equal([next.Node], Pool.poolsDict["Ball"]);
    }

    [Fact]
    public void A_missing_template_fails_that_spawn_only()
    {
        Assert.Null(Pool.Spawn<PoolBall>("Nope", parent));
        Assert.Contains("[ObjectPool] no template Prefabs/Nope", world.Lines(LogLevel.Warning));
        Assert.NotNull(Spawn());
    }
}
