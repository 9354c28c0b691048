using System.Text.RegularExpressions;
using Velmora.Engine.Assets;

namespace Velmora.FontSubset;

/// <summary>
/// The characters the game can show: every cell of the language table, every string literal of the code under src/
/// but the simulator's, and every string value of the content files under assets/. Each character remembers one place it came from.
/// </summary>
public static partial class GameTexts
{
    public const string LanguageTable = "tools/language/texts.tsv";

    // The economy simulator's texts go to a terminal and to the operators' page, never through the game's fonts.
    static readonly string NotDrawn = $"{Path.DirectorySeparatorChar}Velmora.Simulation{Path.DirectorySeparatorChar}";

    // A regular or verbatim C# string literal (interpolation holes count as text: harmless extra characters).
    [GeneratedRegex("""@"(?:[^"]|"")*"|"(?:[^"\\\n]|\\.)*"|'(?:[^'\\\n]|\\.)'""")]
    private static partial Regex Literal();

    public static SortedDictionary<int, string> Collect(string root)
    {
        var found = new SortedDictionary<int, string>();
        Add(found, File.ReadAllText(Path.Combine(root, LanguageTable)).Split('\n').Where(l => !l.StartsWith('#')), LanguageTable);
        foreach (var file in Files(root, "src", "*.cs").Where(f => !f.Contains(NotDrawn, StringComparison.Ordinal)))
            Add(found, Literal().Matches(StripComments(File.ReadAllText(file))).Select(m => m.Value), Relative(root, file));
        foreach (var file in Files(root, "assets", "*.json"))
            Add(found, JsonStrings.In(file), Relative(root, file));
        return found;
    }

    static IEnumerable<string> Files(string root, string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(root, folder), pattern, SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal);

    static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    static void Add(SortedDictionary<int, string> found, IEnumerable<string> texts, string where)
    {
        foreach (var text in texts)
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                int c = char.ConvertToUtf32(text, i);
                if (c < 0x20 || (c >= 0x7f && c < 0xa0)) continue;
                found.TryAdd(c, where);
            }
    }

    /// <summary>The code without // and /* */ comments, keeping string literals whole.</summary>
    static string StripComments(string code) =>
        Regex.Replace(code, """//[^\n]*|/\*.*?\*/|(@"(?:[^"]|"")*"|"(?:[^"\\\n]|\\.)*")""", m => m.Groups[1].Success ? m.Value : " ", RegexOptions.Singleline);
}
