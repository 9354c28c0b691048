using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Typography;
using Color = Velmora.Engine.Rendering.Color;
using Font = Velmora.Engine.Typography.Font;
using FontStyle = Velmora.Engine.Typography.FontStyle;

namespace Velmora.Engine.Ui;

/// <summary>
/// A text drawn in the node's rectangle, laid out by the engine (see <see cref="TextLayout"/>) and rasterised at the
/// size it has on screen, so it stays sharp at any window size. Not a pointer target unless asked.
/// </summary>
public sealed class Text : Graphic
{
    TextLayout layout = new();
    (string? Text, Font? Font, int Size, FontStyle Style, bool Rich, bool Wrap, Vector2 Box, TextAnchor Alignment, float Spacing, Color Color) laidOut;
    bool hasLayout;

    public Text() => raycastTarget = false;

    public string text = "";

    /// <summary>Null uses the runtime's default font (see <see cref="Fonts"/>).</summary>
    public Font? font;

    public int fontSize = 40;

    public FontStyle fontStyle = FontStyle.Normal;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Wrap lines at the rectangle's width; otherwise lines break only at line breaks.</summary>
    public bool wrap = true;

    public float lineSpacing = 1;

    /// <summary>Read color, b and size tags; otherwise the markup shows as written.</summary>
    public bool richText = true;

    /// <summary>The font this text draws with.</summary>
    public Font ResolvedFont => font ?? Fonts.Default(Runtime);

    /// <summary>The layout for the current text and rectangle (in node space, y down from the rectangle's top left).</summary>
    public TextLayout Layout
    {
        get
        {
            var f = ResolvedFont;
            var box = RectTransform.Size;
            var key = (text, f, fontSize, fontStyle, richText, wrap, box, alignment, lineSpacing, color);
            if (!hasLayout || key != laidOut)
            {
                layout.Compute(text, Settings(f, box.X, box.Y, wrap));
                laidOut = key;
                hasLayout = true;
            }
            return layout;
        }
    }

    /// <summary>The width the text needs on one line (the widest line when it has line breaks).</summary>
    public float preferredWidth => TextLayout.Of(text, Settings(ResolvedFont, float.PositiveInfinity, 0, false)).ContentWidth;

    /// <summary>The height the text needs at the rectangle's current width.</summary>
    public float preferredHeight => Layout.ContentHeight;

    /// <summary>The sum of the character advances of <paramref name="message"/> in this text's font, size and style.</summary>
    public float MeasureAdvances(string message)
    {
        var f = ResolvedFont;
        float sum = 0;
        foreach (var c in message) sum += f.GetAdvance(c, fontSize, fontStyle);
        return sum;
    }

    TextSettings Settings(Font f, float width, float height, bool wrapLines) => new(f)
    {
        FontSize = fontSize,
        Color = color,
        Style = fontStyle,
        RichText = richText,
        Wrap = wrapLines,
        Width = width,
        Height = height,
        Alignment = alignment,
        LineSpacing = lineSpacing,
    };

    // A copy lays itself out into a layout of its own; sharing the original's would show one text's lines in both.
    protected internal override void OnCloned()
    {
        layout = new TextLayout();
        hasLayout = false;
    }

    public override void DrawUi(in UiDrawContext context)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (min, size) = RectTransform.LocalRect;
        DrawLayout(Layout, ResolvedFont, LocalToScreen(context), new Vector2(min.X, min.Y + size.Y), Tint, context.Alpha);
    }

    /// <summary>
    /// Draws laid-out glyphs whose box has its top-left corner at <paramref name="topLeft"/> in a space that
    /// <paramref name="m"/> takes to screen pixels; glyphs are rasterised at their size on screen.
    /// </summary>
    internal static void DrawLayout(TextLayout laid, Font f, Matrix4x4 m, Vector2 topLeft, Color tint, float alpha)
    {
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (scale <= 0) return;
        bool upright = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 < 0;
        var atlas = f.IsBuiltin ? null : f.Atlas;
        Span<Vector2> points = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];

        var glyphs = laid.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (char.IsWhiteSpace(g.Char)) continue;
            var c = g.Color * tint;
            c = c with { A = c.A * alpha };
            if (c.A <= 0) continue;
            var penLocal = topLeft + new Vector2(g.X, -g.Baseline);
            var pen = Vector3.Transform(new Vector3(penLocal, 0), m);
            float exact = g.Size * scale;
            if (atlas is null)
            {
                DrawBuiltin(g.Char, new Vector2(pen.X, pen.Y - f.Ascent(g.Size) * scale), exact, c);
                continue;
            }
            int pixels = QuantisePixelSize(exact);
            var entry = atlas.Get(f.FaceFor(g.Style)!, f.Glyph(g.Char, g.Style).Glyph, pixels);
            if (entry.Width == 0) continue;
            float ratio = exact / pixels;
            var quad = new UiQuad(m, atlas.Texture.Gpu.Id, c);
            float tw = atlas.Texture.Width, th = atlas.Texture.Height;
            var uv0 = new Vector2(entry.X / tw, entry.Y / th);
            var uv1 = new Vector2((entry.X + entry.Width) / tw, (entry.Y + entry.Height) / th);
            float bolden = f.FauxBold(g.Style) ? Math.Max(1f, exact * Font.FauxBoldWidening * 0.75f) : 0;
            if (upright)
            {
                // Whole-pixel pen positions keep the glyph's pixels on the screen's pixels.
                var a = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y)) + new Vector2(entry.OffsetX, entry.OffsetY) * ratio;
                var b = a + new Vector2(entry.Width, entry.Height) * ratio;
                quad.ScreenRect(a, b, uv0, uv1);
                if (bolden > 0) quad.ScreenRect(a + new Vector2(bolden, 0), b + new Vector2(bolden, 0), uv0, uv1);
                continue;
            }
            uvs[0] = uv0;
            uvs[1] = new Vector2(uv0.X, uv1.Y);
            uvs[2] = uv1;
            uvs[3] = new Vector2(uv1.X, uv0.Y);
            float unit = ratio / scale; // glyph pixels to local units
            for (int pass = 0; pass < (bolden > 0 ? 2 : 1); pass++)
            {
                float x0 = entry.OffsetX * unit + pass * bolden / scale, x1 = x0 + entry.Width * unit;
                float y0 = -entry.OffsetY * unit, y1 = y0 - entry.Height * unit;
                points[0] = ToScreen(penLocal + new Vector2(x0, y0), m);
                points[1] = ToScreen(penLocal + new Vector2(x0, y1), m);
                points[2] = ToScreen(penLocal + new Vector2(x1, y1), m);
                points[3] = ToScreen(penLocal + new Vector2(x1, y0), m);
                quad.ScreenQuad(points, uvs);
            }
        }
    }

    static Vector2 ToScreen(Vector2 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The pixel size glyphs are rasterised at: exact up to 48 px, coarser above, so that a text whose scale is being
    /// animated does not fill the atlas with a new size every frame; the small remainder is scaled.
    /// </summary>
    internal static int QuantisePixelSize(float exact)
    {
        int px = Math.Max(1, (int)MathF.Round(exact));
        if (px <= 48) return px;
        if (px <= 128) return (px + 1) / 2 * 2;
        return Math.Min(256, (px + 2) / 4 * 4);
    }

    static void DrawBuiltin(char c, Vector2 topLeft, float pixels, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), c, topLeft, pixels, new Raylib_cs.Color(r, g, b, a));
    }
}
