using Velmora.Engine.Rendering;

public static class ColorUtil
{
    /// <summary>The colour of an HTML colour text ("#rrggbb", "#rrggbbaa" or a name); all zero when it does not parse.</summary>
    public static Color getHaxColor(string? text) => Color.TryParseHtml(text, out var color) ? color : new Color(0, 0, 0, 0);
}
