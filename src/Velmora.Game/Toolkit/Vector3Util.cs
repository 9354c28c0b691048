using System.Globalization;
using System.Numerics;

/// <summary>Reads vectors written as "(x, y, z)" or "x,y".</summary>
public static class Vector3Util
{
    /// <summary>The vector of three numbers, parentheses optional; the zero vector for any other text.</summary>
    public static Vector3 StrToVector3(string? text)
    {
        var parts = Parts(text, 3);
        return parts is null ? Vector3.Zero : new Vector3(parts[0], parts[1], parts[2]);
    }

    /// <summary>The vector of two numbers, parentheses optional; the zero vector for any other text.</summary>
    public static Vector2 StrToVector2(string? text)
    {
        var parts = Parts(text, 2);
        return parts is null ? Vector2.Zero : new Vector2(parts[0], parts[1]);
    }

    static float[]? Parts(string? text, int count)
    {
        if (text is null) return null;
        var bare = text.Replace("(", "").Replace(")", "").Trim();
        if (bare.Length == 0) return null;
        var parts = bare.Split(',');
        if (parts.Length != count) return null;
        var values = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return null;
        return values;
    }
}
