using System.Collections;
using System.Globalization;
using Velmora.Engine.Core;

/// <summary>Text forms of lists and maps.</summary>
public static class IEnumerableUtil
{
    public enum dicType
    {
        key = 0,
        value = 1,
        keyandvalue = 2,
    }

    /// <summary>Trims white space, after turning a trailing NUL into a space.</summary>
    public static string TrimEnding(string? v)
    {
        if (string.IsNullOrEmpty(v)) return "";
        if (v[^1] == '\0') v = v[..^1] + " ";
        return v.Trim();
    }

    /// <summary>
    /// The items (texts, ints, nodes and components by node name) joined by <paramref name="separator"/>, each in
    /// <paramref name="prefix"/> and <paramref name="suffix"/>; "" for no list, null when an item is of another kind.
    /// </summary>
    public static string? ListToString(IEnumerable? list, string separator, string prefix = "", string suffix = "")
    {
        if (list is null) return "";
        var text = new System.Text.StringBuilder();
        foreach (var item in list)
        {
            var itemText = TextOf(item);
            if (itemText is null)
            {
                DebugUtil.Log("Tip", "item的类型=" + (item?.GetType().ToString() ?? "null"));
                return null;
            }
            text.Append(prefix).Append(TrimEnding(itemText)).Append(suffix).Append(separator);
        }
        return CutLastSeparator(text.ToString(), separator);
    }

    /// <summary>
    /// The entries of a map with text keys (values: texts, ints, nodes and components by node name) as keys,
    /// values or "key = value", joined by <paramref name="separator"/>; null when an entry is of another kind.
    /// </summary>
    public static string? DicToString(IDictionary? list, string separator, dicType type, string prefix = "", string suffix = "")
    {
        if (list is null) return "";
        var text = new System.Text.StringBuilder();
        foreach (DictionaryEntry entry in list)
        {
            var valueText = TextOf(entry.Value);
            if (entry.Key is not string key || valueText is null)
            {
                DebugUtil.LogError("item.value", "的类型不存在");
                return null;
            }
            switch (type)
            {
                case dicType.key:
                    text.Append(prefix).Append(TrimEnding(key)).Append(suffix);
                    break;
                case dicType.value:
                    text.Append(prefix).Append(TrimEnding(valueText)).Append(suffix);
                    break;
                default:
                    text.Append(TrimEnding(key)).Append(" = ").Append(prefix).Append(TrimEnding(valueText)).Append(suffix);
                    break;
            }
            text.Append(separator);
        }
        return CutLastSeparator(text.ToString(), separator);
    }

    /// <summary>A map with the same keys and the text form of each value; empty for no map.</summary>
    public static Dictionary<string, string> GetKeysObjToStr<TValue>(IReadOnlyDictionary<string, TValue>? values)
    {
        var texts = new Dictionary<string, string>();
        if (values is null) return texts;
        foreach (var (key, value) in values) texts[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return texts;
    }

    static string? TextOf(object? item) => item switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        Node n => n.Name,
        Component c => c.Node.Name,
        _ => null,
    };

    static string CutLastSeparator(string text, string separator)
    {
        if (separator.Length == 0) return text;
        int last = text.LastIndexOf(separator, StringComparison.Ordinal);
        return last < 0 ? text : text[..last];
    }
}
