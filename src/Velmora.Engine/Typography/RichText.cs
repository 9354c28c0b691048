using System.Globalization;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Typography;

/// <summary>
/// A stretch of visible characters of a rich text with one style: <see cref="Start"/> and <see cref="Length"/> index
/// the source string. Null colour or size means "the text's own".
/// </summary>
public readonly record struct RichSpan(int Start, int Length, Color? Color, bool Bold, float? Size)
{
    public string TextOf(string source) => source.Substring(Start, Length);
}

/// <summary>
/// Reads the markup texts use: <c>&lt;color=#rrggbb&gt;</c> (or #rrggbbaa, #rgb, a colour name), <c>&lt;b&gt;</c> and
/// <c>&lt;size=n&gt;</c>, nested, each closed by its own closing tag. A tag that is not one of these, a closing tag
/// with nothing open and a "&lt;" without "&gt;" stay in the text as written; tags left open run to the end.
/// </summary>
public static class RichText
{
    public static List<RichSpan> Parse(string text)
    {
        var spans = new List<RichSpan>();
        Parse(text, spans, new Stacks());
        return spans;
    }

    /// <summary>The visible text with the markup taken out.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var s in Parse(text)) sb.Append(text, s.Start, s.Length);
        return sb.ToString();
    }

    /// <summary>The open tags while parsing; kept by a caller that parses often so nothing is allocated.</summary>
    internal sealed class Stacks
    {
        public readonly List<Color> Colors = new();
        public readonly List<float> Sizes = new();
        public int BoldDepth;

        public void Clear()
        {
            Colors.Clear();
            Sizes.Clear();
            BoldDepth = 0;
        }
    }

    internal static void Parse(string text, List<RichSpan> spans, Stacks open)
    {
        spans.Clear();
        open.Clear();
        int segment = 0, i = 0;
        while (i < text.Length)
        {
            int lt = text.IndexOf('<', i);
            if (lt < 0) break;
            int gt = text.IndexOf('>', lt + 1);
            if (gt < 0) break;
            // A "<" inside the candidate starts a later tag: this one is literal up to there.
            int inner = text.IndexOf('<', lt + 1, gt - lt - 1);
            if (inner >= 0) { i = inner; continue; }
            var tag = text.AsSpan(lt + 1, gt - lt - 1);
            var before = Current(open);
            if (!Apply(tag, open)) { i = lt + 1; continue; }
            Add(spans, segment, lt - segment, before);
            segment = i = gt + 1;
        }
        Add(spans, segment, text.Length - segment, Current(open));
    }

    static (Color? Color, bool Bold, float? Size) Current(Stacks open) =>
        (open.Colors.Count > 0 ? open.Colors[^1] : null, open.BoldDepth > 0, open.Sizes.Count > 0 ? open.Sizes[^1] : null);

    static void Add(List<RichSpan> spans, int start, int length, (Color? Color, bool Bold, float? Size) style)
    {
        if (length <= 0) return;
        if (spans.Count > 0)
        {
            var last = spans[^1];
            if (last.Start + last.Length == start && last.Color == style.Color && last.Bold == style.Bold && last.Size == style.Size)
            {
                spans[^1] = last with { Length = last.Length + length };
                return;
            }
        }
        spans.Add(new RichSpan(start, length, style.Color, style.Bold, style.Size));
    }

    /// <summary>Opens or closes the tag if it is one we know; false leaves it as text.</summary>
    static bool Apply(ReadOnlySpan<char> tag, Stacks open)
    {
        if (tag.Length > 0 && tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                if (open.BoldDepth == 0) return false;
                open.BoldDepth--;
                return true;
            }
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) return Pop(open.Colors);
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) return Pop(open.Sizes);
            return false;
        }
        if (tag.Trim().Equals("b", StringComparison.OrdinalIgnoreCase)) { open.BoldDepth++; return true; }
        int eq = tag.IndexOf('=');
        if (eq < 0) return false;
        var key = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim().Trim('"').Trim('\'');
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParseHtml(value.ToString(), out var c)) return false;
            open.Colors.Add(c);
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0) || size > 1000) return false;
            open.Sizes.Add(size);
            return true;
        }
        return false;
    }

    static bool Pop<T>(List<T> stack)
    {
        if (stack.Count == 0) return false;
        stack.RemoveAt(stack.Count - 1);
        return true;
    }
}
