using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn by images. <see cref="Border"/> (left, bottom, right, top, in pixels) marks the
/// edges that keep their size when a sliced image stretches.
/// </summary>
public sealed class Sprite(Texture texture, string name = "")
{
    public Texture Texture { get; } = texture;
    public string Name { get; } = name;

    /// <summary>The part of the texture, in pixels from the top left.</summary>
    public (int X, int Y, int Width, int Height) Region { get; init; } = (0, 0, texture.Width, texture.Height);

    public Vector4 Border { get; init; }

    /// <summary>The sprite's own size in pixels, which an image's native size takes.</summary>
    public Vector2 Size => new(Region.Width, Region.Height);
}
