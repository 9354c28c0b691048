namespace Velmora.Engine.Typography;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A font as texts use it: a regular face, optionally a bold face (otherwise bold is drawn a little thicker and
/// wider), glyph metrics for layout in font-size units (a size of 40 makes an em 40 units) and the atlas that holds
/// its rasterised glyphs. A font belongs to one runtime (its caches are not shared between threads); the file data
/// behind it is shared. Without any font file it is raylib's built-in font with estimated metrics.
/// </summary>
public sealed class Font
{
    /// <summary>How much wider, in em, a bold glyph is when the font has no bold face.</summary>
    internal const float FauxBoldWidening = 0.04f;

    readonly FontFace? regular, bold;
    readonly Dictionary<char, (int Glyph, float Advance)> regularGlyphs = new(), boldGlyphs = new();
    readonly Dictionary<long, float> kerning = new();
    GlyphAtlas? atlas;

    Font(FontFace? regular, FontFace? bold, string name)
    {
        this.regular = regular;
        this.bold = bold;
        Name = name;
    }

    /// <summary>Reads a font file; <paramref name="faceIndex"/> picks the face of a .ttc collection.</summary>
    public static Font Load(string file, int faceIndex = 0, string? boldFile = null, int boldFaceIndex = 0)
    {
        var regular = FontFace.Open(file, faceIndex);
        var boldFace = boldFile is null ? null : FontFace.Open(boldFile, boldFaceIndex);
        return new Font(regular, boldFace, $"{Path.GetFileName(file)}:{faceIndex}");
    }

    /// <summary>raylib's built-in font: Latin only, metrics estimated so that layout still works without a file.</summary>
    public static Font Builtin() => new(null, null, "built-in");

    public string Name { get; }

    public bool IsBuiltin => regular is null;

    /// <summary>True when bold text uses a real bold face rather than a thickened regular one.</summary>
    public bool HasBoldFace => bold is not null;

    internal FontFace? FaceFor(FontStyle style) => style == FontStyle.Bold && bold is not null ? bold : regular;

    internal bool FauxBold(FontStyle style) => style == FontStyle.Bold && bold is null;

    internal GlyphAtlas Atlas => atlas ??= new GlyphAtlas();

    public float Ascent(float size) => (regular?.Ascent ?? 0.8f) * size;

    public float Descent(float size) => (regular?.Descent ?? 0.2f) * size;

    /// <summary>Baseline to baseline for single-spaced lines.</summary>
    public float LineHeight(float size) => (regular is null ? 1f : regular.Ascent + regular.Descent + regular.LineGap) * size;

    /// <summary>Whether the font has a glyph for <paramref name="c"/> (the built-in font claims Latin only).</summary>
    public bool HasGlyph(char c) => regular is null ? c < 0x80 : Glyph(c, FontStyle.Normal).Glyph != 0;

    /// <summary>How far the pen moves after <paramref name="c"/> at <paramref name="size"/>.</summary>
    public float GetAdvance(char c, float size, FontStyle style = FontStyle.Normal)
    {
        float em = Glyph(c, style).Advance;
        if (FauxBold(style) && !char.IsWhiteSpace(c)) em += FauxBoldWidening;
        return em * size;
    }

    /// <summary>The pair adjustment between two neighbouring characters (usually negative or zero).</summary>
    public float GetKerning(char left, char right, float size, FontStyle style = FontStyle.Normal)
    {
        var face = FaceFor(style);
        if (face is null) return 0;
        int a = Glyph(left, style).Glyph, b = Glyph(right, style).Glyph;
        if (a == 0 || b == 0) return 0;
        long key = ((long)face.Id << 48) | ((long)a << 24) | (uint)b;
        if (!kerning.TryGetValue(key, out var em))
        {
            em = face.Kerning(a, b);
            kerning[key] = em;
        }
        return em * size;
    }

    /// <summary>The width of a single line of plain text: advances plus kerning.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Normal)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            width += GetAdvance(text[i], size, style);
            if (i > 0) width += GetKerning(text[i - 1], text[i], size, style);
        }
        return width;
    }

    internal (int Glyph, float Advance) Glyph(char c, FontStyle style)
    {
        var face = FaceFor(style);
        if (face is null) return (c, BuiltinAdvance(c));
        var cache = face == regular ? regularGlyphs : boldGlyphs;
        if (!cache.TryGetValue(c, out var g))
        {
            g = face.Lookup(c);
            cache[c] = g;
        }
        return g;
    }

    static float BuiltinAdvance(char c) => c == ' ' ? 0.3f : TextLayout.IsWide(c) ? 1f : 0.55f;

    public override string ToString() => Name;
}
