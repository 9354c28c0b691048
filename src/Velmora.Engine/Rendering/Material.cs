using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// How a surface looks under the lit shader: a colour multiplied with the main texture, a soft specular highlight,
/// an optional rim (fresnel) light and an emission added on top. A colour with alpha below one is drawn in the
/// transparent pass, back to front.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        TextureScale = other.TextureScale;
        Emission = other.Emission;
        Specular = other.Specular;
        Shininess = other.Shininess;
        Rim = other.Rim;
        Unlit = other.Unlit;
    }

    public string Name { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Texture repeats over the surface (tiling); the texture should have <see cref="Texture.Repeat"/> on.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Color Emission { get; set; } = Color.Black;

    /// <summary>Strength of the highlight, 0 to 1.</summary>
    public float Specular { get; set; } = 0.25f;

    /// <summary>Tightness of the highlight (Blinn-Phong exponent).</summary>
    public float Shininess { get; set; } = 24f;

    /// <summary>Strength of the light along silhouettes, 0 to 1.</summary>
    public float Rim { get; set; }

    /// <summary>Ignore the light: texture times colour plus emission.</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => new(this);

    public override string ToString() => Name;
}
