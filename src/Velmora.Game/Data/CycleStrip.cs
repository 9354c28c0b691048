using System.Globalization;
using Velmora.Engine.Platform;

/// <summary>
/// The replacements drawn for the event strip of one visit of a cycle, kept with the player's data: a restart
/// shows, and pays, what the strip promised. One visit is kept; a new visit draws afresh.
/// </summary>
public static class CycleStrip
{
    const string Key = "key_cycle_strip";

    static Preferences Prefs => CurrentRuntime.Get().Preferences;

    /// <summary>The draws kept for <paramref name="visit"/> (one per entry, -1 where none was drawn); null when the store holds another visit's or none.</summary>
    public static int[]? Load(string visit, int entries)
    {
        var text = Prefs.GetString(Key, "");
        int bar = text.IndexOf('|');
        if (bar < 0 || text[..bar] != visit) return null;
        var parts = text[(bar + 1)..].Split(',');
        if (parts.Length != entries) return null;
        var draws = new int[entries];
        for (int i = 0; i < entries; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out draws[i])) return null;
        return draws;
    }

    public static void Save(string visit, int[] draws) =>
        Prefs.SetString(Key, visit + "|" + string.Join(",", draws.Select(d => d.ToString(CultureInfo.InvariantCulture))));
}
