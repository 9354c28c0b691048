/*
 * Checks how Camera maps between world space and screen pixels, whether the matrices for the GPU
 * agree with that mapping, which camera becomes Camera.Main, and which mesh detail is picked for a
 * shape's size on screen. xUnit builds a new instance for each test case, so a case starts with a
 * fresh TestWorld that Dispose ends. Screen points are in pixels from the top left corner, with Y
 * growing downwards and Z holding the depth. Tests that set no screen size count on 540 by 960,
 * whose centre is (270, 480).
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The position must be set before LookAt, because the direction to the target is taken from
    /// where the node stands.
    /// </summary>
    Camera MakeCamera(Vector3 position, Vector3 lookAt, string name = "Camera")
    {
        var node = new Node(name) { Position = position };
        node.LookAt(lookAt);
        return node.AddComponent<Camera>();
    }

    /// <summary>
    /// The centre, two opposite corners and two points in between, at depths from 12.5 to 300.
    /// </summary>
    public static TheoryData<float, float, float> ScreenPoints => new()
    {
        { 270, 480, 50 }, { 0, 0, 50 }, { 540, 960, 50 }, { 100, 800, 12.5f }, { 500, 30, 300 },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_points_survive_a_trip_through_the_world(float x, float y, float depth)
    {
        var camera = MakeCamera(new Vector3(3, 13, -36), new Vector3(0, 7, 12));
        var worldPoint = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = camera.WorldToScreenPoint(worldPoint);
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(depth, back.Z, 0.001f);
    }

    [Fact]
    public void World_right_is_screen_right_and_world_up_is_screen_up()
    {
        var camera = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10));
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = camera.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.Equal(270, centre.X, 0.01f);
        Assert.Equal(480, centre.Y, 0.01f);
        Assert.True(right.X > centre.X, $"+X lands at {right.X}, left of the centre");
        Assert.True(up.Y < centre.Y, $"+Y lands at {up.Y}, below the centre");
    }

    [Fact]
    public void The_projection_matrix_agrees_with_the_screen_mapping()
    {
        // What the GPU is given must put points where WorldToScreenPoint says, with depth rising from near to far.
        var camera = MakeCamera(new Vector3(2, 10, -30), new Vector3(-1, 4, 15));
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second; swapped, the clip coordinates would be wrong.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        // Lies below -1, the lowest depth allowed here, so the first point passes the growth
        // check. The points in the loop must stay sorted from near to far.
        float lastDepth = -2;
        foreach (var p in new[] { new Vector3(0, 5, 0), new Vector3(4, 2, 10), new Vector3(-6, 9, 40), new Vector3(1, 1, 300) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
            // Dividing by W gives the perspective. X then runs from -1 at the left edge to 1 at
            // the right, so (-1 + 1) / 2 * 540 is pixel 0; Y is flipped, so 1 is the top row.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var screen = camera.WorldToScreenPoint(p);
            Assert.Equal(screen.X, (ndc.X + 1) / 2 * 540, 0.05f);
            Assert.Equal(screen.Y, (1 - ndc.Y) / 2 * 960, 0.05f);
            Assert.InRange(ndc.Z, -1, 1);
            Assert.True(ndc.Z > lastDepth, "depth must grow with distance");
            lastDepth = ndc.Z;
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(540, 960)]
    [InlineData(123, 456)]
    public void Depth_is_the_distance_along_the_camera_forward_axis(float x, float y)
    {
        var camera = MakeCamera(new Vector3(0, 13, -36), new Vector3(0, 7, 12));
        var p = camera.ScreenToWorldPoint(new Vector3(x, y, 50));
        // Projects onto the forward axis instead of measuring the distance: towards a screen
        // corner the straight distance is longer than 50, yet the depth must still be 50.
        float along = Vector3.Dot(p - camera.Node.Position, camera.Node.Forward);
        Assert.Equal(50, along, 0.001f);
    }

    [Fact]
    public void The_screen_centre_at_depth_fifty_is_fifty_units_straight_ahead()
    {
        var camera = MakeCamera(new Vector3(0, 13, -36), new Vector3(0, 7, 12));
        var p = camera.ScreenToWorldPoint(new Vector3(270, 480, 50));
        var expected = camera.Node.Position + camera.Node.Forward * 50;
        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{p} is not {expected}");
    }

    [Fact]
    public void The_aspect_follows_the_screen_size()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var before = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        world.Runtime.SetScreenSize(1080, 1920);
        var after = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        // Width and height both double, so the aspect stays the same and both the centre and the
        // offset from it double: 270 + d becomes 540 + 2d.
        Assert.Equal(before.X * 2, after.X, 0.01f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_enabled_one()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Vector3.UnitZ, "First");
        var tagged = MakeCamera(Vector3.Zero, Vector3.UnitZ, "Tagged");
        Assert.Same(first, Camera.Main);
        // The tag wins over the order of creation, but a disabled camera loses its claim even with
        // the tag.
        tagged.Node.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // Tagged is still disabled here, so once First's node is inactive no camera is left to
        // choose.
        first.Node.SetActive(false);
        Assert.Null(Camera.Main);
    }

    public static TheoryData<MeshKind, float, float, MeshDetail> Details => new()
    {
        // A ball of 1.2 across, 20 units away at 960 pixels high with a 30° view: about 107 pixels.
        { MeshKind.Sphere, 1.2f, 20, MeshDetail.Full },
        // The same ball 40 units away: about 54 pixels.
        { MeshKind.Sphere, 1.2f, 40, MeshDetail.Coarse },
        { MeshKind.Cylinder, 1.2f, 40, MeshDetail.Coarse },
        { MeshKind.Sphere, 30f, 120, MeshDetail.Full },
        // A box has only the one mesh, however small.
        { MeshKind.Box, 0.2f, 200, MeshDetail.Full },
    };

    [Theory]
    [MemberData(nameof(Details))]
    public void Round_shapes_small_on_screen_draw_coarse(MeshKind kind, float size, float depth, MeshDetail expected)
    {
        world.Runtime.SetScreenSize(540, 960);
        var camera = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10));
        camera.FieldOfView = 30;
        // DetailFor is not given the size; it reaches the choice through MeshMatrix. The cases put
        // the switch to the coarse mesh somewhere between 54 and 107 pixels.
        var renderer = new Node("Shape") { Position = new Vector3(3, 1, depth) }.AddComponent<MeshRenderer>();
        renderer.Mesh = kind;
        renderer.Size = new Vector3(size);
        Assert.Equal(expected, FrameRenderer.DetailFor(renderer.Mesh, renderer.MeshMatrix, camera));
    }

    [Fact]
    public void Pixels_per_unit_match_the_projection()
    {
        world.Runtime.SetScreenSize(540, 960);
        var camera = MakeCamera(new Vector3(0, 10, 0), new Vector3(0, 10, 50));
        camera.FieldOfView = 30;
        // Two points two units apart at depth 50, so their distance in pixels is twice the scale:
        // 960 / (2 * 50 * tan 15°) is about 35.8 pixels a unit, or 71.7 for both.
        var left = camera.WorldToScreenPoint(new Vector3(-1, 10, 50));
        var right = camera.WorldToScreenPoint(new Vector3(1, 10, 50));
        Assert.Equal(right.X - left.X, 2 * camera.PixelsPerUnitAt(50), 0.01f);
    }
}
