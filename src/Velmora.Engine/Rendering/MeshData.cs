using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>The primitive shapes a <see cref="MeshRenderer"/> draws.</summary>
public enum MeshKind { Box, Sphere, Cylinder, Plane, Quad }

/// <summary>
/// How finely a round primitive is cut into triangles: <see cref="Coarse"/> (half the segments around, and for the
/// sphere half the rings) for shapes small on screen, where the difference cannot be seen. Boxes, planes and quads
/// are the same at both.
/// </summary>
public enum MeshDetail { Full, Coarse }

/// <summary>
/// Triangles of one primitive at unit size, centred on the origin: a box of 1 × 1 × 1, a sphere and a cylinder of
/// diameter 1 (the cylinder 1 high along Y), a plane of 1 × 1 in XZ facing +Y, a quad of 1 × 1 in XY facing −Z
/// (towards a camera looking along +Z). Each is built once and shared.
/// Triangles wind clockwise seen from outside in the engine's left-handed space, which is counter-clockwise on
/// screen: for every triangle (a, b, c) <c>Cross(b − a, c − a)</c> points opposite the surface normal.
/// </summary>
public sealed class MeshData
{
    static readonly MeshData[,] shared = new MeshData[5, 2];
    static readonly object gate = new();

    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<ushort> indices = new();

    MeshData(MeshKind kind) => Kind = kind;

    public MeshKind Kind { get; }

    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<Vector3> Normals => normals;

    /// <summary>Texture coordinates, v growing downwards over the picture (0 is its top row).</summary>
    public IReadOnlyList<Vector2> TexCoords => uvs;

    public IReadOnlyList<ushort> Indices => indices;

    public int TriangleCount => indices.Count / 3;

    public static MeshData Get(MeshKind kind, MeshDetail detail = MeshDetail.Full)
    {
        bool coarse = detail == MeshDetail.Coarse && kind is MeshKind.Sphere or MeshKind.Cylinder;
        if (detail == MeshDetail.Coarse && !coarse) return Get(kind);
        lock (gate)
        {
            return shared[(int)kind, (int)detail] ??= kind switch
            {
                MeshKind.Box => BuildBox(),
                MeshKind.Sphere => coarse ? BuildSphere(12, 8) : BuildSphere(24, 16),
                MeshKind.Cylinder => BuildCylinder(coarse ? 16 : 32),
                MeshKind.Plane => BuildFaces(MeshKind.Plane, (Vector3.UnitY, Vector3.UnitZ, 0f)),
                MeshKind.Quad => BuildFaces(MeshKind.Quad, (-Vector3.UnitZ, Vector3.UnitY, 0f)),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            };
        }
    }

    int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        if (positions.Count > ushort.MaxValue) throw new InvalidOperationException("mesh too large");
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, ordering it to the winding the pipeline treats as front; slivers are dropped.</summary>
    void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-12f) return;
        var reference = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, reference) > 0) (b, c) = (c, b);
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    static MeshData BuildBox() => BuildFaces(MeshKind.Box,
        (-Vector3.UnitZ, Vector3.UnitY, 0.5f), (Vector3.UnitZ, Vector3.UnitY, 0.5f),
        (Vector3.UnitX, Vector3.UnitY, 0.5f), (-Vector3.UnitX, Vector3.UnitY, 0.5f),
        (Vector3.UnitY, Vector3.UnitZ, 0.5f), (-Vector3.UnitY, -Vector3.UnitZ, 0.5f));

    /// <summary>Square faces of side 1 with the given normal, picture-up direction and distance from the centre.</summary>
    static MeshData BuildFaces(MeshKind kind, params (Vector3 Normal, Vector3 Up, float Offset)[] faces)
    {
        var m = new MeshData(kind);
        foreach (var (n, up, offset) in faces)
        {
            // The picture's right as seen by a viewer in front of the face (left-handed: right = up × forward).
            var right = Vector3.Cross(up, -n);
            var c = n * offset;
            int i0 = m.Vertex(c - right * 0.5f + up * 0.5f, n, new Vector2(0, 0));
            int i1 = m.Vertex(c + right * 0.5f + up * 0.5f, n, new Vector2(1, 0));
            int i2 = m.Vertex(c + right * 0.5f - up * 0.5f, n, new Vector2(1, 1));
            int i3 = m.Vertex(c - right * 0.5f - up * 0.5f, n, new Vector2(0, 1));
            m.Triangle(i0, i1, i2);
            m.Triangle(i0, i2, i3);
        }
        return m;
    }

    static MeshData BuildSphere(int segments, int rings)
    {
        var m = new MeshData(MeshKind.Sphere);
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, theta = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, phi = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                m.Vertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                m.Triangle(a, b, d);
                m.Triangle(a, d, c);
            }
        return m;
    }

    static MeshData BuildCylinder(int segments)
    {
        var m = new MeshData(MeshKind.Cylinder);
        for (int s = 0; s <= segments; s++)
        {
            float u = (float)s / segments, phi = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            m.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(u, 0));
            m.Vertex(n * 0.5f - new Vector3(0, 0.5f, 0), n, new Vector2(u, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = 2 * s, b = a + 1, c = a + 2, d = a + 3;
            m.Triangle(a, b, d);
            m.Triangle(a, d, c);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = m.Vertex(n * 0.5f, n, new Vector2(0.5f, 0.5f));
            int first = m.positions.Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = (float)s / segments * MathF.Tau;
                var p = new Vector3(MathF.Cos(phi) * 0.5f, side * 0.5f, MathF.Sin(phi) * 0.5f);
                m.Vertex(p, n, new Vector2(0.5f + p.X, 0.5f - p.Z * side));
            }
            for (int s = 0; s < segments; s++) m.Triangle(centre, first + s, first + s + 1);
        }
        return m;
    }

    /// <summary>The corners of the unit shape's bounding box.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => Kind switch
    {
        MeshKind.Plane => (new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f)),
        MeshKind.Quad => (new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0)),
        _ => (new Vector3(-0.5f), new Vector3(0.5f)),
    };
}
