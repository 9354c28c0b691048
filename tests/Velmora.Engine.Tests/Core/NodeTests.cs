/*
 * Checks the Node tree: lookup by name and path, parenting, rotation, copying and component
 * search. The tests build small trees in a TestWorld and compare nodes by identity, because
 * several share a name. Searches from a node include inactive descendants, while scene searches
 * and the default component search skip them. Vectors are compared through Near, since rotation
 * and scaling leave rounding errors.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class NodeTests
{
    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to each axis
    /// separately.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void FindByNameByPathAndDeepSearchInDepthFirstOrderIncludingInactive()
    {
        using var w = new TestWorld();
        var level = new Node("Level");
        // Repeated names are deliberate: a nested "Stands" and two "Cube" nodes make path lookup,
        // deep search and scene search give different answers. Deactivating the outer "Stands"
        // hides the first cube from the scene search only.
        var stands = new Node("Stands"); stands.SetParent(level);
        var inner = new Node("Stands"); inner.SetParent(stands);
        var cube = new Node("Cube"); cube.SetParent(inner);
        var other = new Node("Other"); other.SetParent(level);
        var lateCube = new Node("Cube"); lateCube.SetParent(other);
        stands.SetActive(false);

        Assert.Same(inner, level.Find("Stands/Stands"));
        Assert.Same(cube, level.Find("Stands/Stands/Cube"));
        // A path must name every level, so a cube two levels below cannot be reached by skipping
        // the inner "Stands".
        Assert.Null(level.Find("Stands/Cube"));
        Assert.Same(cube, level.FindDeep("Cube"));          // first in depth-first order, though inactive
        Assert.Same(level, level.FindDeep("Level"));         // the search includes the node itself
        Assert.Same(lateCube, Node.FindInScene("Cube"));     // the scene search only sees active nodes
        Assert.Same(lateCube, Node.FindInScene("Level/Other/Cube"));
        Assert.Null(Node.FindInScene("Level/Stands/Stands/Cube"));
        Assert.Equal(["Level", "Stands", "Stands", "Cube", "Other", "Cube"], level.Subtree().Select(n => n.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsOrResetsTheWorldPlacement(bool keepWorld)
    {
        using var w = new TestWorld();
        var parent = new Node("parent") { LocalPosition = new(10, 0, 0), LocalScale = new(2, 2, 2) };
        parent.LocalEulerAngles = new(0, 90, 0);
        var child = new Node("child") { LocalPosition = new(1, 2, 3) };
        child.SetParent(parent, keepWorld);
        if (keepWorld)
        {
            // To stay where it was, the child needs new local values; under a parent scaled by 2,
            // its local scale has to become 0.5.
            Near(new(1, 2, 3), child.Position);
            Near(Vector3.One, child.LossyScale);
        }
        else
        {
            Near(new(1, 2, 3), child.LocalPosition);
            // Scaling gives (2, 4, 6); the quarter turn takes +Z to +X and +X to -Z, giving (6, 4,
            // -2); the parent's position makes it (16, 4, -2).
            Near(new(10 + 6, 4, -2), child.Position); // (1,2,3) scaled by 2, turned 90° about Y, moved by 10 on X
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 180)]
    [InlineData(89, 0, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        using var w = new TestWorld();
        var n = new Node("n") { LocalEulerAngles = new(x, y, z) };
        var back = Euler.ToQuaternion(n.LocalEulerAngles);
        // Different angle triples can describe the same rotation, so rotations are compared and
        // not angles. The absolute value is needed because a quaternion and its negative mean the
        // same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(back, n.LocalRotation)) > 0.9999f, $"{n.LocalEulerAngles}");
    }

    /// <summary>
    /// An unrotated node faces +Z, which is why a half turn about Y ends at (0, 0, -1).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // a quarter turn about Y takes forward to the right
    [InlineData(90, 0, 0, 0, -1, 0)]  // a quarter turn about X tips forward down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void ForwardFollowsRotation(float x, float y, float z, float fx, float fy, float fz)
    {
        using var w = new TestWorld();
        var n = new Node("n") { LocalEulerAngles = new(x, y, z) };
        Near(new(fx, fy, fz), n.Forward);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetAndKeepsUpUp()
    {
        using var w = new TestWorld();
        var n = new Node("n") { Position = new(1, 1, 1) };
        // Target minus position is (3, 4, 12), whose length is 13, so forward should be (3/13,
        // 4/13, 12/13).
        n.LookAt(new Vector3(4, 5, 1 + 12));
        Near(Vector3.Normalize(new(3, 4, 12)), n.Forward);
        Assert.True(n.Up.Y > 0);
        // A level right axis means the node has turned and tilted towards the target without
        // rolling.
        Assert.True(MathF.Abs(n.Right.Y) < 1e-4f);
    }

    [Fact]
    public void InstantiateCopiesTheTreeRedirectsInnerReferencesAndLeavesTheTemplateUntouched()
    {
        using var w = new TestWorld();
        var template = new Node("Block") { LocalPosition = new(1, 2, 3), Tag = "Obstacles" };
        var face = new Node("Face"); face.SetParent(template);
        var outside = new Node("Outside");
        var holder = template.AddComponent<Holder>();
        // One reference points inside the copied tree and one outside it. The copy must redirect
        // the first to its own Face and keep the second, both in single fields and within the
        // list.
        holder.inner = face;
        holder.outer = outside;
        holder.list = [face, outside];
        holder.numbers = [1, 2];

        var copy = Node.Instantiate(template, outside);
        var copied = copy.GetComponent<Holder>()!;
        Assert.Equal("Block(Clone)", copy.Name);
        Assert.Equal("Obstacles", copy.Tag);
        Assert.Same(outside, copy.Parent);
        // Only the local position is carried over, so the copy sits relative to its new parent as
        // the template did to its own.
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Same(copy.Find("Face"), copied.inner);
        Assert.Same(outside, copied.outer);
        Assert.Equal([copy.Find("Face")!, outside], copied.list);
        // Adding to the copy's list must leave the template's at [1, 2], which fails if the two
        // share one list object.
        copied.numbers.Add(3);
        Assert.Equal([1, 2], holder.numbers);
        Assert.Same(face, holder.inner);
        Assert.Equal("Block", template.Name);
        Assert.Single(template.Children);
        Assert.True(copied.awake && holder.awake);
    }

    public sealed class Holder : Component
    {
        public Node? inner, outer;
        public List<Node> list = new();
        public List<int> numbers = new();
        public bool awake;
        protected override void Awake() => awake = true;
    }

    [Fact]
    public void ComponentsInASubtreeComeInDepthFirstOrderAndInactiveOnlyOnRequest()
    {
        using var w = new TestWorld();
        var a = new Node("a"); var b = new Node("b"); var c = new Node("c"); var d = new Node("d");
        // The tree is a with children b and d, and c under b. Deactivating b therefore drops c
        // from the default search too, though c's own flag is untouched.
        b.SetParent(a); c.SetParent(b); d.SetParent(a);
        foreach (var n in new[] { a, b, c, d }) n.AddComponent<Holder>();
        b.SetActive(false);
        Assert.Equal(["a", "b", "c", "d"], a.GetComponentsInChildren<Holder>(includeInactive: true).Select(h => h.Name));
        Assert.Equal(["a", "d"], a.GetComponentsInChildren<Holder>().Select(h => h.Name));
        Assert.Same(a.GetComponent<Holder>(), a.GetOrAddComponent<Holder>());
        Assert.Single(a.GetComponents<Holder>());
    }

    [Fact]
    public void SetParentRefusesCycles()
    {
        using var w = new TestWorld();
        var a = new Node("a"); var b = new Node("b");
        b.SetParent(a);
        // Node b is already a child of a, so this would close a loop; making a node its own parent
        // is the shortest such loop and is refused in the same way.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
    }
}
