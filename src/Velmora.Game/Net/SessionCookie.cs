/// <summary>
/// The cookie the game keeps: the whole "Set-Cookie" value of an answer, sent back as it is. Only a value that can
/// be sent again is kept: printable ASCII, at most <see cref="MaxLength"/> characters, beginning with a
/// name=value pair. Anything else would make every later request, the login included, fail before it is sent.
/// </summary>
public static class SessionCookie
{
    public const int MaxLength = 4096;

    public static bool IsWellFormed(string? value)
    {
        if (value is null || value.Length is 0 or > MaxLength) return false;
        foreach (var c in value)
            if (c is < ' ' or > '~') return false;
        var pair = value.Split(';', 2)[0].Trim();
        var eq = pair.IndexOf('=');
        if (eq <= 0 || eq == pair.Length - 1) return false;
        var name = pair.AsSpan(0, eq);
        var text = pair.AsSpan(eq + 1);
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"') text = text[1..^1];
        return !name.ContainsAny(" \t()<>@,;:\\\"/[]?={}") && text.Length > 0 && !text.ContainsAny(" \t\",;\\");
    }
}
