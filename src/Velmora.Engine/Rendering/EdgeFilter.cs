using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Anti-aliasing for targets without multisampling: the world is drawn into a texture of the screen's size, then
/// copied to the target through a shader that finds the edges by their luma contrast and blends each edge pixel along
/// the edge. Pixels without contrast are copied as they are, so flat areas and the interface (drawn afterwards) stay
/// sharp. One full-screen pass: three texture reads for a pixel off the edges, nine on one.
/// </summary>
internal sealed class EdgeFilter
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(vec2 offset) { return texture(texture0, fragTexCoord + offset * texel).rgb; }
        void main()
        {
            vec3 m = at(vec2(0.0));
            float lm = luma(m);
            // Two reads between pixels see the 3 × 3 around this one, averaged in pairs: enough to tell that most
            // pixels are not on an edge, which then cost three reads instead of seven.
            float before = luma(at(vec2(-0.5, -0.5)));
            float after = luma(at(vec2(0.5, 0.5)));
            float near = max(lm, max(before, after));
            // Too little contrast for an edge anyone would see stepped.
            if (near - min(lm, min(before, after)) < max(0.025, near * 0.0625)) { finalColor = vec4(m, 1.0); return; }
            float nw = luma(at(vec2(-1.0, -1.0)));
            float ne = luma(at(vec2(1.0, -1.0)));
            float sw = luma(at(vec2(-1.0, 1.0)));
            float se = luma(at(vec2(1.0, 1.0)));
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.05, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // Along the edge: perpendicular to the luma gradient.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0));
            vec3 a = 0.5 * (at(dir * (1.0 / 3.0 - 0.5)) + at(dir * (2.0 / 3.0 - 0.5)));
            vec3 b = a * 0.5 + 0.25 * (at(dir * -0.5) + at(dir * 0.5));
            float lb = luma(b);
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;

    readonly Shader shader;
    readonly int texel;
    RenderTexture2D scene;

    public EdgeFilter()
    {
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the edge filter's shader did not compile");
        texel = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>Starts drawing into the filter's texture of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Begin(int width, int height)
    {
        if (scene.Id == 0 || scene.Texture.Width != width || scene.Texture.Height != height)
        {
            if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
            scene = Raylib.LoadRenderTexture(width, height);
            // The shader reads between pixels, and past the edges it must see the edge pixels, not the other side.
            Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(scene.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(scene);
    }

    /// <summary>Ends drawing into the texture; the caller then selects its own target and calls <see cref="Apply"/>.</summary>
    public static void End() => Raylib.EndTextureMode();

    /// <summary>Draws the texture over the whole current target through the filter, replacing what is there.</summary>
    public void Apply()
    {
        var texture = scene.Texture;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shader, texel, new Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom row first.
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }
}
