namespace Velmora.Wire;

/// <summary>
/// Numbers and amounts as the game and its server read them from each other. The framework's number parsing takes
/// trailing NUL characters as the end of the text ("7\0\0" reads as 7), so numbers are checked digit by digit first.
/// </summary>
public static class WireText
{
    /// <summary>The balance cap of a server left at its defaults, in yuan.</summary>
    public const decimal DefaultMoneyCap = 1_000_000m;

    /// <summary>True when <paramref name="text"/> is 1 to <paramref name="maxDigits"/> ASCII digits and nothing else.</summary>
    public static bool IsDigits(ReadOnlySpan<char> text, int maxDigits) =>
        text.Length >= 1 && text.Length <= maxDigits && !text.ContainsAnyExcept("0123456789");

    /// <summary>A whole number written as ASCII digits only (no sign, space or NUL), of at most 18 digits.</summary>
    public static bool TryParseWhole(string? text, out long value)
    {
        value = 0;
        if (text is null || !IsDigits(text, 18)) return false;
        foreach (var c in text) value = value * 10 + (c - '0');
        return true;
    }

    /// <summary>A balance either side accepts: not negative, not above <paramref name="cap"/>, whole fen.</summary>
    public static bool IsMoneyInRange(decimal yuan, decimal cap) => yuan >= 0 && yuan <= cap && yuan == decimal.Round(yuan, 2);
}
