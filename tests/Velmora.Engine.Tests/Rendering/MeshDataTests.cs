/*
 * Checks the built-in meshes that MeshData.Get returns: their extents, normals, texture
 * coordinates, winding and triangle counts at both levels of detail. The primitives span one unit
 * around the origin, and a MeshRenderer brings them to their place through its size and its node's
 * transform, which the bounds test follows. Equal requests for the box give the same object, so a
 * change to a returned mesh would reach its other users. A TestWorld is needed only where nodes
 * are made.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class MeshDataTests
{
    /// <summary>
    /// Pairs five kinds with two details, which makes ten cases. Plane and Quad are flat, so their
    /// extent is zero along Y and Z respectively.
    /// </summary>
    public static TheoryData<MeshKind, MeshDetail, Vector3, Vector3> Extents
    {
        get
        {
            var data = new TheoryData<MeshKind, MeshDetail, Vector3, Vector3>();
            foreach (var detail in new[] { MeshDetail.Full, MeshDetail.Coarse })
            {
                data.Add(MeshKind.Box, detail, new Vector3(-0.5f), new Vector3(0.5f));
                data.Add(MeshKind.Sphere, detail, new Vector3(-0.5f), new Vector3(0.5f));
                data.Add(MeshKind.Cylinder, detail, new Vector3(-0.5f), new Vector3(0.5f));
                data.Add(MeshKind.Plane, detail, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f));
                data.Add(MeshKind.Quad, detail, new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0));
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Extents))]
    public void Primitives_have_unit_size_and_sound_triangles(MeshKind kind, MeshDetail detail, Vector3 min, Vector3 max)
    {
        var mesh = MeshData.Get(kind, detail);
        // Starts at the far ends of the float range so that the first position replaces both
        // corners.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        Assert.True(Vector3.Distance(lo, min) < 1e-4f && Vector3.Distance(hi, max) < 1e-4f, $"{kind} spans {lo}..{hi}");
        // The measured corners may be off by rounding, but the stated Bounds must equal the
        // expected ones exactly.
        Assert.Equal(mesh.Bounds, (min, max));

        Assert.Equal(mesh.Positions.Count, mesh.Normals.Count);
        Assert.Equal(mesh.Positions.Count, mesh.TexCoords.Count);
        // The triangle loop below reads the indices in threes and relies on this.
        Assert.Equal(0, mesh.Indices.Count % 3);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Positions.Count - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1, n.Length(), 0.001f));
        Assert.All(mesh.TexCoords, uv => { Assert.InRange(uv.X, 0, 1); Assert.InRange(uv.Y, 0, 1); });

        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            // For a Quad triangle (-0.5, -0.5), (0.5, -0.5), (0.5, 0.5) the cross product points
            // to +Z while the normals point to -Z, so the dot product is negative as required. A
            // triangle without area gives zero and fails as well.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // Front faces wind so that the cross product points inwards in the left-handed world.
            Assert.True(Vector3.Dot(face, normal) < 0, $"{kind} triangle {t / 3} winds the wrong way");
        }
    }

    [Fact]
    public void Normals_point_outwards()
    {
        foreach (var kind in new[] { MeshKind.Box, MeshKind.Sphere, MeshKind.Cylinder })
        {
            var mesh = MeshData.Get(kind);
            // These shapes are centred on the origin, so a vertex's position is also its outward
            // direction. A vertex at the origin has none and is skipped.
            for (int i = 0; i < mesh.Positions.Count; i++)
                if (mesh.Positions[i].LengthSquared() > 1e-6f)
                    Assert.True(Vector3.Dot(mesh.Positions[i], mesh.Normals[i]) > 0, $"{kind} vertex {i} faces inwards");
        }
        // Flat shapes pass through the origin, so the test above cannot judge them and their
        // normals are compared with fixed directions.
        Assert.All(MeshData.Get(MeshKind.Plane).Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(MeshData.Get(MeshKind.Quad).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void A_box_has_six_faces_and_the_sphere_is_round()
    {
        var box = MeshData.Get(MeshKind.Box);
        Assert.Equal(12, box.TriangleCount);
        // Exactly six different normals means that corners are not shared between faces with a
        // blended normal, which would round the shading.
        Assert.Equal(6, box.Normals.Distinct().Count());
        Assert.All(MeshData.Get(MeshKind.Sphere).Positions, p => Assert.Equal(0.5f, p.Length(), 0.001f));
        Assert.All(MeshData.Get(MeshKind.Sphere, MeshDetail.Coarse).Positions, p => Assert.Equal(0.5f, p.Length(), 0.001f));
        Assert.Same(box, MeshData.Get(MeshKind.Box));
    }

    [Theory]
    [InlineData(MeshKind.Sphere, true)]
    [InlineData(MeshKind.Cylinder, true)]
    [InlineData(MeshKind.Box, false)]
    [InlineData(MeshKind.Plane, false)]
    public void Coarse_round_shapes_have_at_most_half_the_triangles(MeshKind kind, bool round)
    {
        var full = MeshData.Get(kind);
        var coarse = MeshData.Get(kind, MeshDetail.Coarse);
        // Shapes without curves gain nothing from a coarse version, so Get returns the full mesh
        // object itself.
        if (round) Assert.InRange(coarse.TriangleCount, 1, full.TriangleCount / 2);
        else Assert.Same(full, coarse);
    }

    [Fact]
    public void Renderer_bounds_follow_size_scale_and_rotation()
    {
        using var world = new TestWorld();
        var node = new Node("Block") { Position = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 1, 1) };
        var r = node.AddComponent<MeshRenderer>();
        // Size times scale is (2, 3, 0.5). Half of that around (1, 2, 3) gives corners (0, 0.5,
        // 2.75) and (2, 3.5, 3.25).
        r.Size = new Vector3(1, 3, 0.5f);
        var (min, max) = r.WorldBounds;
        Assert.True(Vector3.Distance(min, new Vector3(0, 0.5f, 2.75f)) < 1e-4f, $"{min}");
        Assert.True(Vector3.Distance(max, new Vector3(2, 3.5f, 3.25f)) < 1e-4f, $"{max}");

        // A quarter turn about Y swaps the X and Z extents, 2 and 0.5. The bounds must follow the
        // new rotation without a frame being run.
        node.LocalEulerAngles = new Vector3(0, 90, 0);
        (min, max) = r.WorldBounds;
        Assert.Equal(0.5f, max.X - min.X, 0.001f);
        Assert.Equal(2f, max.Z - min.Z, 0.001f);
    }
}
