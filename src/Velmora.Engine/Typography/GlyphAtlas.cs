using Velmora.Engine.Rendering;

namespace Velmora.Engine.Typography;

/// <summary>Where a rasterised glyph sits in the atlas and where it goes relative to the pen (pixels, y down).</summary>
readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Glyphs rasterised on first use at the pixel size they are drawn at, packed in shelves into one texture (white,
/// coverage in alpha) that doubles its height when full, up to <see cref="MaxSize"/>; a full atlas at that size starts over.
/// A replaced texture is kept until <see cref="ReleaseRetiredTextures"/>, because quads already queued this frame still
/// sample it.
/// </summary>
sealed class GlyphAtlas
{
    public const int MaxSize = 2048;
    const int Padding = 1;

    readonly Dictionary<(int Face, int Glyph, int Pixels), AtlasGlyph> entries = new();
    readonly List<Texture> retired = new();

    // Atlases of this (drawing) thread holding replaced textures, until the frame's quads are drawn.
    [ThreadStatic] static List<GlyphAtlas>? withRetired;
    int shelfX = Padding, shelfY = Padding, shelfHeight;

    public GlyphAtlas(int width = 1024, int height = 256) => Texture = NewTexture(width, height);

    public Texture Texture { get; private set; }

    public int Count => entries.Count;

    public AtlasGlyph Get(FontFace face, int glyph, int pixelsPerEm)
    {
        var key = (face.Id, glyph, pixelsPerEm);
        if (entries.TryGetValue(key, out var hit)) return hit;
        var bitmap = face.Rasterise(glyph, pixelsPerEm);
        var entry = Place(bitmap);
        entries[key] = entry;
        return entry;
    }

    AtlasGlyph Place(GlyphBitmap bitmap)
    {
        if (bitmap.Width == 0) return new AtlasGlyph(0, 0, 0, 0, 0, 0);
        if (bitmap.Width + 2 * Padding > Texture.Width || bitmap.Height + 2 * Padding > MaxSize)
            throw new ArgumentException("glyph larger than the atlas");
        while (!Fits(bitmap)) Grow();
        if (shelfX + bitmap.Width + Padding > Texture.Width)
        {
            shelfY += shelfHeight + Padding;
            shelfX = Padding;
            shelfHeight = 0;
        }
        int x = shelfX, y = shelfY;
        var pixels = Texture.Pixels;
        for (int row = 0; row < bitmap.Height; row++)
        {
            int dst = ((y + row) * Texture.Width + x) * 4, src = row * bitmap.Width;
            for (int col = 0; col < bitmap.Width; col++, dst += 4)
            {
                pixels[dst] = pixels[dst + 1] = pixels[dst + 2] = 255;
                pixels[dst + 3] = bitmap.Coverage[src + col];
            }
        }
        Texture.Apply();
        shelfX += bitmap.Width + Padding;
        shelfHeight = Math.Max(shelfHeight, bitmap.Height);
        return new AtlasGlyph(x, y, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY);
    }

    bool Fits(GlyphBitmap b)
    {
        if (shelfX + b.Width + Padding <= Texture.Width) return shelfY + Math.Max(shelfHeight, b.Height) + Padding <= Texture.Height;
        return shelfY + shelfHeight + Padding + b.Height + Padding <= Texture.Height;
    }

    void Grow()
    {
        var old = Texture;
        if (old.Height >= MaxSize)
        {
            // Full at the largest size: start again with the glyphs still in use being rasterised anew.
            entries.Clear();
            Retire(old);
            Texture = NewTexture(old.Width, old.Height);
            shelfX = shelfY = Padding;
            shelfHeight = 0;
            return;
        }
        // Doubling the height keeps every placed glyph where it is.
        var bigger = NewTexture(old.Width, old.Height * 2);
        Array.Copy(old.Pixels, bigger.Pixels, old.Pixels.Length);
        Retire(old);
        Texture = bigger;
    }

    static Texture NewTexture(int width, int height)
    {
        var t = new Texture(width, height, name: "glyph atlas");
        for (int i = 0; i < t.Pixels.Length; i += 4) t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
        return t;
    }

    void Retire(Texture old)
    {
        retired.Add(old);
        (withRetired ??= new()).Add(this);
    }

    /// <summary>Frees the GPU copies of replaced textures; called once the frame's queued quads are drawn.</summary>
    public static void ReleaseRetiredTextures()
    {
        if (withRetired is null) return;
        foreach (var atlas in withRetired)
        {
            foreach (var t in atlas.retired) t.Dispose();
            atlas.retired.Clear();
        }
        withRetired.Clear();
    }
}
