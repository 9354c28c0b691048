using System.Numerics;
using System.Text.RegularExpressions;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// Keeps a text inside its rectangle: when the words at the layout's font size would run past the box (a longer
/// language, a bigger number), the text is drawn smaller, down to <see cref="Smallest"/> of that size. It looks again
/// whenever the words or the box change.
/// </summary>
public sealed partial class TextFit : Component
{
    /// <summary>The least share of the layout's font size a text is shrunk to.</summary>
    public const float Smallest = 0.5f;

    int designedSize;
    string? fittedText;
    Vector2 fittedBox;

    /// <summary>Sets the text's words and fits them.</summary>
    public static void Show(Text text, string words)
    {
        text.text = words;
        For(text).Refit();
    }

    /// <summary>The fitter of <paramref name="text"/>, added the first time with the text's font size as its largest.</summary>
    public static TextFit For(Text text)
    {
        if (text.Node.GetComponent<TextFit>() is { } fit) return fit;
        fit = text.Node.AddComponent<TextFit>();
        fit.designedSize = text.fontSize;
        return fit;
    }

    protected override void Update(float dt) => Refit();

    public void Refit()
    {
        if (Node.GetComponent<Text>() is not { } text) return;
        var box = text.RectTransform.Size;
        if (text.text == fittedText && box == fittedBox) return;
        fittedText = text.text;
        fittedBox = box;
        text.fontSize = designedSize;
        if (box.X <= 0 || box.Y <= 0) return;
        int least = Math.Max(1, (int)(designedSize * Smallest));
        var words = Words(text.text);
        while (text.fontSize > least && !Fits(text, words, box)) text.fontSize--;
    }

    // A word of a spaced language is never broken across lines, so the longest one must fit the width on its own.
    static bool Fits(Text text, List<string> words, Vector2 box)
    {
        var layout = text.Layout;
        if (layout.ContentHeight > box.Y + 0.5f || layout.ContentWidth > box.X + 0.5f) return false;
        return !text.wrap || words.All(w => text.MeasureAdvances(w) <= box.X + 0.5f);
    }

    static List<string> Words(string text) =>
        SpacedWord().Matches(Markup().Replace(text, "")).Select(m => m.Value).ToList();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Markup();

    // Letters, digits and the punctuation that sticks to them, outside the wide scripts that break anywhere.
    [GeneratedRegex(@"[\p{Lu}\p{Ll}\p{Nd}'’.,:;!?()#/%¥+\-]+")]
    private static partial Regex SpacedWord();
}
