namespace Velmora.Server;

/// <summary>Caller-made text as it may appear in a log line: one line, and short, whatever an attacker sends.</summary>
internal static class LogText
{
    public const int MaxLength = 120;

    public static string Short(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = text.Length <= MaxLength ? text : text[..MaxLength];
        var line = string.Create(kept.Length, kept, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++) span[i] = char.IsControl(source[i]) || char.IsSurrogate(source[i]) ? '?' : source[i];
        });
        return text.Length <= MaxLength ? line : $"{line}…(+{text.Length - MaxLength} chars)";
    }
}
