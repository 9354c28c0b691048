using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Rendering;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Engine.Ui;

/// <summary>
/// Draws parts of a sprite (or of a plain white texture) placed in a node's local space through a local-to-screen
/// matrix. Texture fractions run from the sprite's lower-left corner (0, 0) to its upper-right (1, 1), as local y does.
/// </summary>
readonly struct UiQuad
{
    readonly Matrix4x4 toScreen;
    readonly uint texture;
    readonly float u0, v0, du, dv; // texture coordinates of the sprite's lower-left corner and its extent (v grows downward)
    readonly byte r, g, b, a;

    public UiQuad(Matrix4x4 toScreen, Sprite? sprite, Color color)
    {
        this.toScreen = toScreen;
        (r, g, b, a) = color.ToBytes();
        if (sprite is null)
        {
            texture = Rlgl.GetTextureIdDefault();
            u0 = v0 = du = dv = 0;
            return;
        }
        var t = sprite.Texture;
        texture = t.Gpu.Id;
        var (x, y, w, h) = sprite.Region;
        u0 = (float)x / t.Width;
        v0 = (float)(y + h) / t.Height;
        du = (float)w / t.Width;
        dv = -(float)h / t.Height;
    }

    public UiQuad(Matrix4x4 toScreen, uint texture, Color color)
    {
        this.toScreen = toScreen;
        this.texture = texture;
        (r, g, b, a) = color.ToBytes();
        u0 = v0 = 0;
        du = dv = 1;
    }

    /// <summary>An axis-aligned rectangle of local space with the matching part of the sprite.</summary>
    public void Draw(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        Begin();
        Vertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y));
        Vertex(min, uvMin);
        Vertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y));
        Vertex(max, uvMax);
        End();
    }

    public void Triangle(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2)
    {
        // Drawn as a quad with its last corner doubled, so everything stays in one batch mode.
        Begin();
        Vertex(p0, uv0);
        Vertex(p1, uv1);
        Vertex(p2, uv2);
        Vertex(p2, uv2);
        End();
    }

    /// <summary>A rectangle given directly in screen pixels with raw texture coordinates (glyphs).</summary>
    public void ScreenRect(Vector2 topLeft, Vector2 bottomRight, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        Begin();
        ScreenVertex(topLeft, uvTopLeft);
        ScreenVertex(new Vector2(topLeft.X, bottomRight.Y), new Vector2(uvTopLeft.X, uvBottomRight.Y));
        ScreenVertex(bottomRight, uvBottomRight);
        ScreenVertex(new Vector2(bottomRight.X, topLeft.Y), new Vector2(uvBottomRight.X, uvTopLeft.Y));
        End();
    }

    /// <summary>A quad of four screen points with raw texture coordinates.</summary>
    public void ScreenQuad(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs)
    {
        Begin();
        for (int i = 0; i < 4; i++) ScreenVertex(points[i], uvs[i]);
        End();
    }

    void Begin()
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        UiCapture.Current?.Quad(texture, (r, g, b, a));
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Vertex(Vector2 local, Vector2 fraction)
    {
        var p = Vector3.Transform(new Vector3(local, 0), toScreen);
        var uv = new Vector2(u0 + fraction.X * du, v0 + fraction.Y * dv);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
        UiCapture.Current?.Corner(new Vector2(p.X, p.Y), uv);
    }

    static void ScreenVertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
        UiCapture.Current?.Corner(p, uv);
    }
}
