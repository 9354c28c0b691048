using System.Globalization;

/// <summary>Abbreviates large numbers: 12345 → "12K", 1234567 → "1M".</summary>
public static class StringAddUnit
{
    static readonly string[] Units = ["K", "M", "B", "T", "aa", "ab", "ac", "ad"];

    /// <summary>The longest digit string the unit table covers.</summary>
    const int MaxLength = 4 + 3 * 8 - 1;

    public static string addUnit(string num) => Numdispose(num);

    public static string addUnit(int num) => Numdispose(num.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A digit string of five or more digits as its leading digits, rounded half up, and the unit of its group;
    /// shorter texts, texts beyond the unit table and texts that are not all digits come back unchanged.
    /// </summary>
    public static string Numdispose(string num)
    {
        if (num.Length < 5 || num.Length > MaxLength || !num.All(char.IsAsciiDigit)) return num;
        int group = (num.Length - 4) / 3;
        int keptLength = (num.Length - 4) % 3 + 1;
        int kept = int.Parse(num.AsSpan(0, keptLength), NumberStyles.None, CultureInfo.InvariantCulture);
        if (num[keptLength] >= '5') kept++;
        var text = kept.ToString(CultureInfo.InvariantCulture);
        if (text.Length > 3) text = text[..^3] + "," + text[^3..];
        return text + Units[group];
    }
}
