/*
 * Exercises the extension methods that search a node tree for a component by node name, add a
 * component only when it is missing, and read or write placement. Placement methods share one name
 * for both directions: without arguments they read, with arguments they write and return the
 * object they were called on, so calls chain. Each test builds its own small tree, mostly through
 * Child, while the fixture's GameWorld is alive, and Dispose ends that world afterwards.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

public sealed class ComponentExTests : IDisposable
{
    readonly GameWorld world = new(diagnostics: false);

    public void Dispose() => world.Dispose();

    static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }

    [Fact]
    public void SeachTrs_finds_the_first_match_depth_first_including_inactive_nodes_and_skips_names_without_the_component()
    {
        var root = new Node("Panel");
        var hidden = Child(root, "Hidden");
        var bare = Child(hidden, "Label");               // named, but no component
        // This Label lies three levels below the root, while the one added last lies one level
        // below it, so a breadth-first search would return the wrong component.
        var deep = Child(Child(hidden, "Box"), "Label");
        var wanted = deep.AddComponent<PoolBall>();
        Child(root, "Label").AddComponent<PoolBall>();   // later in depth-first order
        // The wanted node becomes inactive through its ancestor; a search that skipped inactive
        // nodes would return the active Label under the root.
        hidden.SetActive(false);

        Assert.Same(wanted, root.SeachTrs<PoolBall>("Label"));
        Assert.Same(wanted, root.AddComponent<RectTransform>().SeachTrs<PoolBall>("Label"));
        Assert.Null(root.SeachTrs<PoolBall>("Missing"));
        // The root carries a RectTransform by now but is named Panel, and the Label nodes have
        // none, so name and component must match on the same node.
        Assert.Null(root.SeachTrs<RectTransform>("Label"));
        Assert.NotNull(bare);
    }

    [Fact]
    public void SeachTrs_includes_the_starting_node()
    {
        var root = new Node("Label");
        var own = root.AddComponent<PoolBall>();
        Child(root, "Label").AddComponent<PoolBall>();
        Assert.Same(own, own.SeachTrs<PoolBall>("Label"));
    }

    [Fact]
    public void GetOrAddComponent_adds_only_once()
    {
        var node = new Node("N");
        var first = ComponentEx.GetOrAddComponent<PoolBall>(node);
        // Passing the component instead of the node must lead back to the node it sits on.
        var second = ComponentEx.GetOrAddComponent<PoolBall>(first);
        Assert.Same(first, second);
        Assert.Single(node.GetComponents<PoolBall>());
    }

    [Fact]
    public void Placement_setters_chain_and_getters_read_back()
    {
        // Under this parent a world position is 10 along x plus twice the local one.
        var parent = new Node("Parent").localPosition(10, 0, 0).localScale(2);
        var ball = Child(parent, "Ball").AddComponent<PoolBall>();

        var same = ball.localPosition(Vector3.Zero).localRotation(Quaternion.Identity).localScale(1);
        Assert.Same(ball, same);
        Assert.Equal(new Vector3(10, 0, 0), ball.position());

        // The world position (12, 2, 0) becomes local ((12 - 10) / 2, 2 / 2, 0) = (1, 1, 0).
        ball.position(12, 2, 0).localEulerAngles(0, 90, 0).localScale(1, 2, 3);
        Assert.Equal(new Vector3(1, 1, 0), ball.localPosition());
        Assert.Equal(new Vector3(12, 2, 0), ball.position(), new Vector3Comparer());
        Assert.Equal(new Vector3(0, 90, 0), ball.localEulerAngles(), new Vector3Comparer());
        Assert.Equal(new Vector3(1, 2, 3), ball.Node.LocalScale);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        ball.rotation(turn);
        // The dot product of two unit quaternions is near 1 when they agree, which leaves room for
        // rounding that an exact comparison would not.
        Assert.True(Quaternion.Dot(turn, ball.rotation()) > 0.9999f);
        ball.localRotation(turn);
        Assert.True(Quaternion.Dot(turn, ball.localRotation()) > 0.9999f);
        Assert.Same(parent, parent.position(new Vector3(1, 1, 1)));
        Assert.Equal(new Vector3(1, 1, 1), parent.position());
    }

    [Fact]
    public void Rectangle_setters_work_on_user_interface_nodes_and_fail_clearly_elsewhere()
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(540, 960);
        var panel = Child(canvas, "Panel");
        var rect = panel.AddComponent<RectTransform>();

        rect.anchoredPosition(5, 6).sizeDelta(100, 50);
        Assert.Equal(new Vector2(5, 6), rect.anchoredPosition());
        Assert.Equal(new Vector2(100, 50), panel.sizeDelta());
        // The 3D form writes the same x and y that the 2D getter reads back below.
        panel.anchoredPosition3D(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), rect.anchoredPosition3D());
        Assert.Equal(new Vector2(1, 2), panel.anchoredPosition());

        // Without a RectTransform there is nothing to size, so the call throws and its message has
        // to name the node.
        var plain = new Node("Cube");
        var e = Assert.Throws<InvalidOperationException>(() => plain.sizeDelta(1, 1));
        Assert.Contains("Cube", e.Message);
    }

    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Equal values must share a hash, and under a tolerance only a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
