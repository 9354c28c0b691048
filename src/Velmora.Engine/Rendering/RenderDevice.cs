using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// What the world pass keeps on the GPU for the process's one GL context: the lit shader, the edge filter, one uploaded mesh per
/// primitive and a raylib material whose diffuse map is swapped per draw. Made on first draw, on the GL thread.
/// </summary>
internal sealed unsafe class RenderDevice
{
    static RenderDevice? instance;

    readonly Mesh[,] meshes = new Mesh[5, 2];
    readonly bool[,] uploaded = new bool[5, 2];
    Raylib_cs.Material material;

    RenderDevice()
    {
        Shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = Shader.Shader;
        WhiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public static RenderDevice Instance => instance ??= new RenderDevice();

    public LitShader Shader { get; }

    /// <summary>Made on first use: a window that multisamples never needs it.</summary>
    public EdgeFilter EdgeFilter => edgeFilter ??= new EdgeFilter();

    EdgeFilter? edgeFilter;

    RenderTexture2D scaled;

    /// <summary>The texture the world is drawn into below full resolution, remade when its size changes; bilinear, so stretching it stays smooth.</summary>
    public RenderTexture2D ScaledTarget(int width, int height)
    {
        if (scaled.Id != 0 && scaled.Texture.Width == width && scaled.Texture.Height == height) return scaled;
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        scaled = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(scaled.Texture, TextureWrap.Clamp);
        return scaled;
    }

    public Texture2D WhiteTexture { get; }

    Texture? shadow;

    /// <summary>The soft spot of contact shadows (the runtime's "Fx/shadow" picture, or the built-in one).</summary>
    public static Texture2D ShadowTexture(Core.Runtime runtime)
    {
        var device = Instance;
        device.shadow ??= runtime.Resources.Load<Texture>("Fx/shadow") ?? runtime.Resources.Pictures.CreateTexture("Fx/shadow")!;
        return device.shadow.Gpu;
    }

    public Mesh MeshFor(MeshKind kind, MeshDetail detail)
    {
        int k = (int)kind, d = (int)detail;
        if (!uploaded[k, d])
        {
            meshes[k, d] = Upload(MeshData.Get(kind, detail));
            uploaded[k, d] = true;
        }
        return meshes[k, d];
    }

    static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Count, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var i = mesh.IndicesAs<ushort>();
        for (int k = 0; k < data.Positions.Count; k++)
        {
            v[k] = data.Positions[k];
            n[k] = data.Normals[k];
            t[k] = data.TexCoords[k];
        }
        for (int k = 0; k < data.Indices.Count; k++) i[k] = data.Indices[k];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws a unit primitive with a material under the current view and projection.</summary>
    public void Draw(MeshKind kind, Material m, Matrix4x4 model, MeshDetail detail = MeshDetail.Full)
    {
        Shader.SetMaterial(m);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture?.Gpu ?? WhiteTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.From(m.Color);
        Raylib.DrawMesh(MeshFor(kind, detail), material, Matrix4x4.Transpose(model));
    }
}
