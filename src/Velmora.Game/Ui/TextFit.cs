using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// Keeps a text inside its rectangle: when the words at the layout's font size would run past the box (a longer
/// language, a bigger number), the text is drawn smaller, down to <see cref="Smallest"/> of that size. It looks again
/// whenever the words or the box change.
/// </summary>
public sealed class TextFit : Component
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
        while (text.fontSize > least && !Fits(text.Layout, box)) text.fontSize--;
    }

    static bool Fits(Velmora.Engine.Typography.TextLayout layout, Vector2 box) =>
        layout.ContentHeight <= box.Y + 0.5f && layout.ContentWidth <= box.X + 0.5f;
}
