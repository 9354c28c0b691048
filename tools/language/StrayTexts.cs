using System.Text.RegularExpressions;
using Velmora.Engine.Assets;

namespace Velmora.LanguageGen;

/// <summary>
/// Chinese words a player could see that do not come from the table: string literals of the code under src/ and
/// string values of the screens' layouts (assets/Panel, assets/Scene). Not counted: comments; literals of a log
/// line, a console line or an exception; and the literals that tools/language/not-shown.tsv names with the reason
/// nobody plays them. The developer sandbox's own layouts (assets/Sandbox) are not screens of the game. The game's
/// painted art (src/Velmora.Game/Art) draws shapes only; its pictures with words are painted here from the table.
/// </summary>
public static partial class StrayTexts
{
    public const string NotShownFile = "tools/language/not-shown.tsv";

    public sealed record Stray(string File, int Line, string Text);

    // Han characters, CJK punctuation and full-width forms.
    [GeneratedRegex(@"[\u3000-\u303f\u3400-\u9fff\uff00-\uffef]")]
    private static partial Regex Chinese();

    // A comment, a character literal or a string literal: regular, verbatim, raw or interpolated.
    [GeneratedRegex(""""//[^\n]*|/\*.*?\*/|'(?:[^'\\\n]|\\.)'|(\$*"""[\s\S]*?"""|\$?@"(?:[^"]|"")*"|@\$"(?:[^"]|"")*"|\$?"(?:[^"\\\n]|\\.)*")"""", RegexOptions.Singleline)]
    private static partial Regex CommentOrLiteral();

    // The start of the statement a literal sits in names a log line, a console line or an exception.
    [GeneratedRegex(@"(DebugUtil\.Log\w*|\bLog\.(Info|Warn|Error|Debug|Verbose)|Console\.(Error\.)?Write(Line)?|\bthrow new \w+|\bDiverge|\bFail)\s*\(")]
    private static partial Regex NotForPlayers();

    public static List<Stray> Find(string root)
    {
        var notShown = NotShown(root);
        var found = new List<Stray>();
        foreach (var file in Files(root, "src", "*.cs"))
        {
            var relative = Relative(root, file);
            var code = File.ReadAllText(file);
            var tokens = CommentOrLiteral().Matches(code);
            // The code with its comments and literals blanked, so that braces inside them do not end a statement.
            var bare = code.ToCharArray();
            foreach (Match m in tokens)
                for (int i = m.Index; i < m.Index + m.Length; i++) if (bare[i] != '\n') bare[i] = ' ';
            var blanked = new string(bare);
            foreach (Match m in tokens)
            {
                if (!m.Groups[1].Success || !Chinese().IsMatch(m.Value)) continue;
                if (NotForPlayers().IsMatch(StatementBefore(blanked, m.Index))) continue;
                if (notShown.Contains((relative, m.Value))) continue;
                found.Add(new Stray(relative, LineOf(code, m.Index), m.Value));
            }
        }
        foreach (var folder in new[] { "Panel", "Scene" })
            foreach (var file in Files(root, Path.Combine("assets", folder), "*.json"))
                foreach (var text in JsonStrings.In(file).Where(t => Chinese().IsMatch(t)))
                    found.Add(new Stray(Relative(root, file), 0, text));
        return found;
    }

    /// <summary>The file's (path, literal as written) pairs; a line that names no literal of that file is reported.</summary>
    static HashSet<(string, string)> NotShown(string root)
    {
        var set = new HashSet<(string, string)>();
        var path = Path.Combine(root, NotShownFile);
        int n = 0;
        foreach (var line in File.ReadAllLines(path))
        {
            n++;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (cells.Length != 3 || cells[2].Trim().Length == 0)
                throw new TableException($"{NotShownFile}:{n}: a row is a file, a literal as the code writes it and why no player sees it, separated by tabs");
            var file = Path.Combine(root, cells[0]);
            if (!File.Exists(file) || !File.ReadAllText(file).Contains(cells[1], StringComparison.Ordinal))
                throw new TableException($"{NotShownFile}:{n}: {cells[0]} holds no {cells[1]}; take the row out");
            set.Add((cells[0], cells[1]));
        }
        return set;
    }

    static string StatementBefore(string code, int at)
    {
        int start = code.LastIndexOfAny([';', '{', '}'], Math.Max(0, at - 1)) + 1;
        return code[start..at];
    }

    static int LineOf(string code, int at) => code.AsSpan(0, at).Count('\n') + 1;

    static IEnumerable<string> Files(string root, string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(root, folder), pattern, SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal);

    static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
