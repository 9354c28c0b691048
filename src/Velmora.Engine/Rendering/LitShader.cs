/*
 * Compiles one GLSL program and feeds its uniforms. The constructor must run with a GL context
 * current, since it loads the program and looks up the uniform locations that the two setters
 * write through. SetFrame supplies light, ambient and eye position, SetMaterial the surface
 * values. Uniforms keep their values in the program until overwritten, so a draw uses whatever was
 * set last.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The world's shader: a directional light with wrapped (soft) diffuse, hemisphere ambient from sky and ground,
/// a Blinn-Phong highlight, an optional rim light and emission. GLSL 330.
/// </summary>
internal sealed class LitShader
{
    /// <summary>
    /// The attribute names, mvp, matModel and matNormal are raylib's default names, which it binds
    /// by itself; renaming one breaks that link. Normals use w = 0 so that translation does not
    /// affect them.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction is negated because it points away from the light. Diffuse reaches zero
    /// at ndl = -0.35, not 0: a surface edge-on to the light still gets 0.35 / 1.35, about 0.26.
    /// The smoothstep removes highlights from faces turned away. Highlight and rim also raise
    /// alpha, so gloss stays visible on a transparent surface.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 emission;
        uniform float specular;
        uniform float shininess;
        uniform float rim;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDirection);
            vec3 v = normalize(viewPosition - fragPosition);
            float ndl = dot(n, l);
            // Wrapped diffuse keeps the shadowed side readable, as casual games like it.
            float diffuse = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), shininess) * specular * smoothstep(0.0, 0.2, ndl);
            float edge = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rim;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * highlight + vec3(edge) + emission;
            vec3 color = mix(lit, base.rgb + emission, unlit);
            float alpha = clamp(base.a + (highlight + edge) * (1.0 - unlit), 0.0, 1.0);
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>
    /// Uniform locations, valid only for this program. A name missing from the linked shader gives
    /// -1, and writes to it are silently ignored.
    /// </summary>
    readonly int uvScale, lightDirection, lightColor, ambientSky, ambientGround, viewPosition, emission, specular, shininess, rim, unlit;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile");
        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
        uvScale = Loc("uvScale");
        lightDirection = Loc("lightDirection");
        lightColor = Loc("lightColor");
        ambientSky = Loc("ambientSky");
        ambientGround = Loc("ambientGround");
        viewPosition = Loc("viewPosition");
        emission = Loc("emission");
        specular = Loc("specular");
        shininess = Loc("shininess");
        rim = Loc("rim");
        unlit = Loc("unlit");
    }

    public Shader Shader { get; }

    /// <summary>
    /// The eye must be in world space, like fragPosition. The light direction may have any length
    /// except zero, as the shader normalizes it.
    /// </summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightCol, Vector3 sky, Vector3 ground, Vector3 eye)
    {
        Raylib.SetShaderValue(Shader, lightDirection, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColor, lightCol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientGround, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPosition, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Colour and texture are not set here; they reach the shader as colDiffuse and texture0, which
    /// raylib binds.
    /// </summary>
    public void SetMaterial(Material m)
    {
        Raylib.SetShaderValue(Shader, uvScale, m.TextureScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, specular, m.Specular, ShaderUniformDataType.Float);
        // An exponent of 0 would make the power 1 everywhere, spreading the highlight over the
        // whole lit side, so 0 is sent as 1.
        Raylib.SetShaderValue(Shader, shininess, MathF.Max(1, m.Shininess), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, rim, m.Rim, ShaderUniformDataType.Float);
        // Sent as a float because the shader uses it as a mix weight: 1 leaves only base colour
        // plus emission.
        Raylib.SetShaderValue(Shader, unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }
}
