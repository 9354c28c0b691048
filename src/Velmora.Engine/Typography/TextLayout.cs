using Velmora.Engine.Rendering;

namespace Velmora.Engine.Typography;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What a layout needs besides the string. Sizes and the box are in font-size units (canvas units for UI).</summary>
public struct TextSettings
{
    public TextSettings(Font font) => Font = font;

    public Font Font;
    public float FontSize = 40;
    public Color Color = Color.White;
    public FontStyle Style = FontStyle.Normal;
    public bool RichText = true;
    public bool Wrap = true;
    public float Width = float.PositiveInfinity;
    public float Height = 0;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing = 1;
}

/// <summary>
/// One placed character: <see cref="X"/> is its pen position and <see cref="Baseline"/> its baseline, both from the
/// top-left corner of the box with y growing downward.
/// </summary>
public readonly record struct LaidGlyph(char Char, float X, float Baseline, float Size, Color Color, FontStyle Style);

/// <summary>A line of a layout: its glyphs, its width without trailing spaces, and where it sits (y down from the box top).</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float X, float Width, float Top, float Baseline, float Height);

/// <summary>
/// Lays a text out in a box: rich-text styles, advances and kerning from the font, greedy line wrapping (Latin at
/// spaces, and between any two CJK characters except before closing or after opening punctuation), explicit line
/// breaks, line height from the tallest size on the line, then alignment. Computed on the CPU only, so it works
/// without a window. An instance keeps its buffers, so laying out again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    struct Item
    {
        public char Char;
        public float Size, Advance, Kern;
        public Color Color;
        public FontStyle Style;
    }

    const string ClosingPunctuation = "，。、！？；：）》」』】〕〉”’…～·!?,.;:)]}%";
    const string OpeningPunctuation = "（《「『【〔〈“‘([{";

    readonly List<Item> items = new();
    readonly List<LaidGlyph> glyphs = new();
    readonly List<TextLine> lines = new();
    readonly List<RichSpan> spans = new();
    readonly RichText.Stacks open = new();

    public IReadOnlyList<LaidGlyph> Glyphs => glyphs;
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The widest line.</summary>
    public float ContentWidth { get; private set; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float ContentHeight { get; private set; }

    public static TextLayout Of(string text, in TextSettings settings)
    {
        var layout = new TextLayout();
        layout.Compute(text, settings);
        return layout;
    }

    public void Compute(string? text, in TextSettings s)
    {
        ArgumentNullException.ThrowIfNull(s.Font, nameof(s.Font));
        items.Clear();
        glyphs.Clear();
        lines.Clear();
        ContentWidth = ContentHeight = 0;
        text ??= "";
        if (s.RichText)
        {
            RichText.Parse(text, spans, open);
            foreach (var span in spans)
                AddItems(text, span.Start, span.Length, s.Font, span.Size ?? s.FontSize, span.Color ?? s.Color,
                    span.Bold ? FontStyle.Bold : s.Style);
        }
        else AddItems(text, 0, text.Length, s.Font, s.FontSize, s.Color, s.Style);

        BreakLines(s);
        Place(s);
    }

    void AddItems(string text, int start, int length, Font font, float size, Color color, FontStyle style)
    {
        for (int i = start; i < start + length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            float kern = 0;
            if (items.Count > 0)
            {
                var prev = items[^1];
                if (prev.Size == size && prev.Style == style && prev.Char != '\n') kern = font.GetKerning(prev.Char, c, size, style);
            }
            items.Add(new Item { Char = c, Size = size, Color = color, Style = style, Kern = kern, Advance = c == '\n' ? 0 : font.GetAdvance(c, size, style) });
        }
    }

    // Lines first hold item ranges (FirstGlyph/GlyphCount index items); Place turns them into glyph ranges.
    void BreakLines(in TextSettings s)
    {
        float limit = s.Wrap ? s.Width + 0.001f : float.PositiveInfinity;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int k = 0; k < items.Count; k++)
        {
            var item = items[k];
            if (item.Char == '\n')
            {
                EndLine(lineStart, k);
                lineStart = k + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            if (k > lineStart && CanBreakBefore(k)) lastBreak = k;
            float advance = item.Advance + (k > lineStart ? item.Kern : 0);
            if (k > lineStart && x + advance > limit && !IsSpace(item.Char))
            {
                int breakAt = lastBreak > lineStart ? lastBreak : k;
                EndLine(lineStart, breakAt);
                lineStart = breakAt;
                lastBreak = -1;
                x = 0;
                for (int j = breakAt; j < k; j++)
                {
                    if (j > lineStart && CanBreakBefore(j)) lastBreak = j;
                    x += items[j].Advance + (j > lineStart ? items[j].Kern : 0);
                }
                if (k > lineStart && CanBreakBefore(k)) lastBreak = k;
                advance = item.Advance + (k > lineStart ? item.Kern : 0);
            }
            x += advance;
        }
        EndLine(lineStart, items.Count);
    }

    void EndLine(int start, int end) => lines.Add(new TextLine(start, end - start, 0, 0, 0, 0, 0));

    bool CanBreakBefore(int k)
    {
        char prev = items[k - 1].Char, cur = items[k].Char;
        if (IsSpace(cur)) return false;
        if (IsSpace(prev)) return true;
        if (!IsWide(prev) && !IsWide(cur)) return false;
        return !ClosingPunctuation.Contains(cur) && !OpeningPunctuation.Contains(prev);
    }

    void Place(in TextSettings s)
    {
        float top = 0, lastHeight = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var range = lines[li];
            float maxSize = 0, width = 0, x = 0;
            int end = range.FirstGlyph + range.GlyphCount;
            for (int k = range.FirstGlyph; k < end; k++)
            {
                var item = items[k];
                maxSize = Math.Max(maxSize, item.Size);
                x += item.Advance + (k > range.FirstGlyph ? item.Kern : 0);
                if (!IsSpace(item.Char)) width = x;
            }
            if (maxSize == 0) maxSize = s.FontSize;
            float height = s.Font.LineHeight(maxSize);
            if (li > 0) top += lastHeight * s.LineSpacing;
            lines[li] = new TextLine(range.FirstGlyph, range.GlyphCount, 0, width, top, top + s.Font.Ascent(maxSize), height);
            lastHeight = height;
            ContentWidth = Math.Max(ContentWidth, width);
        }
        ContentHeight = lines.Count == 0 ? 0 : top + lastHeight;

        int column = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float boxWidth = float.IsFinite(s.Width) ? s.Width : ContentWidth;
        float dy = (s.Height - ContentHeight) * row * 0.5f;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float dx = (boxWidth - line.Width) * column * 0.5f;
            int first = glyphs.Count;
            float x = dx;
            int end = line.FirstGlyph + line.GlyphCount;
            for (int k = line.FirstGlyph; k < end; k++)
            {
                var item = items[k];
                if (k > line.FirstGlyph) x += item.Kern;
                glyphs.Add(new LaidGlyph(item.Char, x, line.Baseline + dy, item.Size, item.Color, item.Style));
                x += item.Advance;
            }
            lines[li] = line with { FirstGlyph = first, GlyphCount = glyphs.Count - first, X = dx, Top = line.Top + dy, Baseline = line.Baseline + dy };
        }
    }

    static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    /// <summary>Characters set on a square: CJK ideographs, kana, Hangul, full-width forms and CJK punctuation.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF'
            or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFFEF';
}
