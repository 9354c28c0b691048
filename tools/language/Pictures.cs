/*
 * Paints the two word-carrying PNGs of each language in the text table. Paint opens the font once,
 * looks up the words, has Title and Start draw shapes and lettering onto a fresh Painter, and
 * hands each to Save, which turns the pixels into bytes. Shapes are layered back to front, so the
 * order of the calls in Title and Start decides what covers what. The nested Lettering keeps the
 * font bytes in unmanaged memory and gathers a whole word as coverage before blending it, which
 * lets outline and fill share one mask.
 */
using System.Runtime.InteropServices;
using StbImageWriteSharp;
using Velmora.Engine.Rendering;
using static StbTrueTypeSharp.StbTrueType;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.LanguageGen;

/// <summary>
/// The pictures that carry words, painted once per language of the table into assets/Language/&lt;language&gt;/:
/// the title banner ("title") and the start button's face ("start"). Words use the game's shipped bold font.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// File names without their extension. The --check run looks for each of these under every
    /// language, so the list must agree with the names Paint saves.
    /// </summary>
    public static readonly string[] Names = ["title", "start"];

    public static void Paint(TextTable table, string assets)
    {
        // One font serves all languages; it is freed only when the loop has ended, or on an
        // exception.
        using var font = new Lettering(Path.Combine(assets, Velmora.Engine.Typography.Fonts.ShippedBold));
        foreach (var language in table.Languages)
        {
            var folder = Path.Combine(assets, "Language", language);
            Directory.CreateDirectory(folder);
            Save(Title(font, table.Text("Picture_Title", language), table.Text("Picture_Slogan", language)), Path.Combine(folder, "title.png"));
            Save(Start(font, table.Text("Picture_Start", language)), Path.Combine(folder, "start.png"));
        }
    }

    /// <summary>A red ribbon with a gold rim, the game's name in big white letters and the slogan on a gold tag below.</summary>
    static Painter Title(Lettering font, string name, string slogan)
    {
        // Rim, ribbon and tag are centred on x = 480, half the width, which is also the centre
        // given to both texts.
        var p = new Painter(960, 400);
        p.RoundedRect(40, 54, 880, 236, 60, new Color(0.35f, 0.05f, 0.02f, 0.35f), soft: 18);
        p.RoundedRect(30, 30, 900, 240, 56, Hex("#ffd75e"));
        // The colour is chosen by picture row, so the rectangle's own top and height bring it to
        // 0..1: row 44 gives 0, row 150 gives 0.5. Move or resize the rectangle and both numbers
        // must follow.
        p.RoundedRect(44, 44, 872, 212, 46, (_, y) => Gradient([(0f, Hex("#ff7a45")), (0.55f, Hex("#f0352b")), (1f, Hex("#b81d24"))], (y - 44) / 212f));
        p.RoundedRect(64, 54, 832, 70, 35, new Color(1, 1, 1, 0.18f), soft: 6);
        // The width limit covers the letters' advance, not the outline: 780 plus 9 on each side is
        // 798, still inside the 872 wide ribbon.
        font.Draw(p, name, 480, 150, maxWidth: 780, size: 150, fill: (Hex("#ffffff"), Hex("#ffe9a8")), outline: Hex("#8a1018"), outlineWidth: 9);
        p.RoundedRect(250, 272, 460, 96, 48, new Color(0.3f, 0.1f, 0f, 0.3f), soft: 10);
        // The tag starts at 262 while the gold rim ends at 270, so it must be painted after the
        // ribbon to overlap it.
        p.RoundedRect(250, 262, 460, 96, 48, (_, y) => Gradient([(0f, Hex("#fff1b0")), (1f, Hex("#f5b52e"))], (y - 262) / 96f));
        font.Draw(p, slogan, 480, 310, maxWidth: 400, size: 60, fill: (Hex("#b5461a"), Hex("#8f2d10")), outline: null, outlineWidth: 0);
        return p;
    }

    /// <summary>A green, glossy button face with its word in white.</summary>
    static Painter Start(Lettering font, string word)
    {
        var p = new Painter(560, 200);
        p.RoundedRect(24, 36, 512, 150, 75, new Color(0.05f, 0.25f, 0.05f, 0.35f), soft: 14);
        p.RoundedRect(20, 20, 520, 150, 75, Hex("#2f9e3a"));
        // Inset 6 at the sides, 4 at the top and 10 at the bottom, so the darker green behind
        // shows as a thicker lip below.
        p.RoundedRect(26, 24, 508, 136, 68, (_, y) => Gradient([(0f, Hex("#9af06a")), (0.5f, Hex("#4ccf4a")), (1f, Hex("#2fa83a"))], (y - 24) / 136f));
        p.RoundedRect(60, 32, 440, 44, 22, new Color(1, 1, 1, 0.28f), soft: 4);
        font.Draw(p, word, 280, 96, maxWidth: 440, size: 84, fill: (Hex("#ffffff"), Hex("#f1ffe4")), outline: Hex("#1f7a2a"), outlineWidth: 6);
        return p;
    }

    static void Save(Painter p, string file)
    {
        // Four bytes per pixel, rows from the top, in the red, green, blue, alpha order that the
        // writer is told below.
        var rgba = new byte[p.Width * p.Height * 4];
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.Get(x, y);
                // For x = 2, y = 1 in a picture 960 wide this is (960 + 2) * 4 = 3848.
                int i = (y * p.Width + x) * 4;
                rgba[i] = ToByte(c.R); rgba[i + 1] = ToByte(c.G); rgba[i + 2] = ToByte(c.B); rgba[i + 3] = ToByte(c.A);
            }
        using var stream = File.Create(file);
        new ImageWriter().WritePng(rgba, p.Width, p.Height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 becomes 128; the clamp keeps
    /// values outside 0..1 from wrapping round in the byte cast.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Words as coverage, centred on a point, shrunk to fit a width, with an optional outline.</summary>
    sealed unsafe class Lettering : IDisposable
    {
        readonly stbtt_fontinfo info = new();
        /// <summary>
        /// The font info keeps pointing into this block and reads it on every call, so it must
        /// neither move nor be freed before the last Draw. Unmanaged memory stays put without
        /// pinning.
        /// </summary>
        readonly byte* data;

        public Lettering(string file)
        {
            if (!File.Exists(file)) throw new TableException($"{file} is missing; make it first: dotnet run --project tools/fonts");
            var bytes = File.ReadAllBytes(file);
            data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            if (stbtt_InitFont(info, data, 0) == 0) throw new TableException($"{file} is not a font");
        }

        public void Dispose() => NativeMemory.Free(data);

        /// <summary>
        /// Measures the text, collects its glyphs in one coverage buffer the size of the picture,
        /// then blends shadow, outline and fill from it in that order.
        /// </summary>
        public void Draw(Painter p, string text, float centreX, float centreY, float maxWidth, float size, (Color Top, Color Bottom) fill, Color? outline, int outlineWidth)
        {
            float scale = stbtt_ScaleForPixelHeight(info, size);
            float width = Advance(text, scale);
            // Shrinks both directions alike, so letters keep their shape: 1040 wide against a
            // limit of 780 multiplies the scale by 0.75. Text that already fits is not enlarged.
            if (width > maxWidth) { scale *= maxWidth / width; width = maxWidth; }
            int ascent, descent, gap;
            stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
            // Descent is negative below the baseline, so subtracting it gives the full line
            // height.
            float height = (ascent - descent) * scale;
            var cover = new float[p.Width * p.Height];
            // The line box, not the visible ink, is centred. With height 150, centre 150 and a
            // scaled ascent of 120, the box starts at 75 and the baseline lies at 195.
            float pen = centreX - width / 2, baseline = centreY - height / 2 + ascent * scale;
            foreach (var c in text)
            {
                int glyph = stbtt_FindGlyphIndex(info, c);
                // Glyph 0 is the font's "missing" glyph. Whitespace may lack one because it only
                // moves the pen; anything else stops the run instead of painting an empty box.
                if (glyph == 0 && !char.IsWhiteSpace(c)) throw new TableException($"the shipped font lacks '{c}'; make it again: dotnet run --project tools/fonts");
                int x0, y0, x1, y1;
                // The box is relative to the pen on the baseline with y pointing down, so y0 is
                // negative for parts above the baseline.
                stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
                int w = x1 - x0, h = y1 - y0;
                if (w > 0 && h > 0)
                {
                    var bitmap = new byte[w * h];
                    fixed (byte* b = bitmap) stbtt_MakeGlyphBitmap(info, b, w, h, w, scale, scale, glyph);
                    // Only the drawing position is rounded; the pen keeps its fraction, so
                    // rounding errors don't add up along the word.
                    int ox = (int)MathF.Round(pen) + x0, oy = (int)MathF.Round(baseline) + y0;
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < w; x++)
                        {
                            int px = ox + x, py = oy + y;
                            if (px < 0 || py < 0 || px >= p.Width || py >= p.Height) continue;
                            ref float k = ref cover[py * p.Width + px];
                            // Neighbouring glyph boxes can overlap. Taking the larger value keeps
                            // an empty corner of one from erasing the other.
                            k = MathF.Max(k, bitmap[y * w + x] / 255f);
                        }
                }
                int advance, bearing;
                stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
                // Must step exactly as Advance measures, without kerning, or the text is no longer
                // centred.
                pen += advance * scale;
            }
            // At least 1, so the gradient below never divides by zero.
            float top = centreY - height / 2, span = MathF.Max(1, height);
            if (outline is { } line)
            {
                var grown = Grow(cover, p.Width, p.Height, outlineWidth);
                // The same grown mask serves as a faint shadow, moved down by half the outline in
                // whole pixels (9 gives 4).
                Blend(p, grown, 0, outlineWidth / 2, (_, _) => new Color(0, 0, 0, 0.25f));
                Blend(p, grown, 0, 0, (_, _) => line);
            }
            // The grown mask also covers the letters' inside, so the fill has to come last.
            Blend(p, cover, 0, 0, (_, y) => Color.Lerp(fill.Top, fill.Bottom, Math.Clamp((y - top) / span, 0, 1)));
        }

        float Advance(string text, float scale)
        {
            float sum = 0;
            foreach (var c in text)
            {
                int advance, bearing;
                stbtt_GetGlyphHMetrics(info, stbtt_FindGlyphIndex(info, c), &advance, &bearing);
                sum += advance * scale;
            }
            return sum;
        }

        /// <summary>The largest coverage within <paramref name="radius"/> pixels: the letters made thicker, for outlines.</summary>
        static float[] Grow(float[] cover, int width, int height, int radius)
        {
            // Results go to a second array; growing in place would let freshly grown pixels grow
            // again.
            var grown = new float[cover.Length];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float k = cover[y * width + x];
                    if (k <= 0) continue;
                    for (int dy = -radius; dy <= radius; dy++)
                        for (int dx = -radius; dx <= radius; dx++)
                        {
                            int px = x + dx, py = y + dy;
                            // Keeps a disc, not a square, so corners come out round: at radius 9
                            // the offset (6, 6) counts (72 <= 81) and (7, 7) does not (98).
                            if (px < 0 || py < 0 || px >= width || py >= height || dx * dx + dy * dy > radius * radius) continue;
                            ref float g = ref grown[py * width + px];
                            g = MathF.Max(g, k);
                        }
                }
            return grown;
        }

        static void Blend(Painter p, float[] cover, int dx, int dy, Func<int, int, Color> colorAt)
        {
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                {
                    // Looks back from the target pixel to its source, so a positive dy moves the
                    // mask down; the colour is still taken at the target.
                    int sx = x - dx, sy = y - dy;
                    if (sx < 0 || sy < 0 || sx >= p.Width || sy >= p.Height) continue;
                    float k = cover[sy * p.Width + sx];
                    if (k > 0) p.Blend(x, y, colorAt(x, y), k);
                }
        }
    }
}
