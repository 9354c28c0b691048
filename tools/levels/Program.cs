/*
 * Builds the layout files and the table in docs/levels.md from the level descriptions, or with
 * --check only compares them with the disk. The levels are read, sorted and checked for numbering
 * first; then each output text is built in memory under its full path, and only after that are
 * files written or deleted, so an error in a description leaves the disk as it was. With --shots
 * control passes to Shots once the numbering has passed. The exit code is 0 on success, 1 when
 * --check finds a difference and 2 for a description error.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.LevelGen;

// Level generator: tools/levels/cycles/*.txt → assets/Level/Level_N.json and the level table in docs/levels.md.
//   dotnet run --project tools/levels                 write the layouts and the table
//   dotnet run --project tools/levels -- --check      fail when the committed files differ from the descriptions
//   xvfb-run -a dotnet run --project tools/levels -- --shots 1,5,9 [--out dir] [--seconds s]   screenshots
var root = FindRepoRoot();
try
{
    // The sort by number is stable, so two levels with the same number stay in file order and
    // CheckNumbering blames the second one.
    var levels = Directory.GetFiles(Path.Combine(root, "tools", "levels", "cycles"), "*.txt")
        .Order(StringComparer.Ordinal)
        .SelectMany(Description.ReadFile)
        .OrderBy(l => l.Number)
        .ToList();
    CheckNumbering(levels);

    // Shots gets no plans, only the root: it draws the layouts already on disk, so an edited
    // description must be written out first to show up.
    if (args.Length > 0 && args[0] == "--shots") return Shots.Run(root, args[1..]);

    var balls = ReadBalls(Path.Combine(root, "assets", "file", "LevelConfig.json"));
    var outputs = new Dictionary<string, string>();
    foreach (var level in levels)
    {
        CheckAgainstConfig(level, balls);
        outputs[Path.Combine(root, "assets", "Level", $"Level_{level.Number}.json")] = LayoutWriter.Write(level);
    }
    var docs = Path.Combine(root, "docs", "levels.md");
    // A missing document counts as empty text, which makes the result the table alone.
    outputs[docs] = LevelTable.Splice(File.Exists(docs) ? File.ReadAllText(docs) : "", LevelTable.Write(levels, balls));

    bool check = args.Length > 0 && args[0] == "--check";
    // This stands ahead of the first write, so a mistyped option never changes a file.
    if (args.Length > 0 && !check) throw new DescriptionException($"unknown option '{args[0]}'");
    // The comparison is exact, line endings included, and it limits writing to files whose text
    // really changes.
    var stale = outputs.Where(o => !File.Exists(o.Key) || File.ReadAllText(o.Key) != o.Value).Select(o => o.Key).ToList();
    // Level files that no description produces any more. Both sides build their paths from the
    // same root, which is what lets the key lookup match.
    var extra = Directory.Exists(Path.Combine(root, "assets", "Level"))
        ? Directory.GetFiles(Path.Combine(root, "assets", "Level"), "Level_*.json").Where(f => !outputs.ContainsKey(f)).ToList()
        : [];
    if (check)
    {
        foreach (var f in stale.Concat(extra)) Console.Error.WriteLine($"out of date: {Path.GetRelativePath(root, f)}");
        return stale.Count + extra.Count == 0 ? 0 : 1;
    }
    foreach (var f in stale)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, outputs[f]);
    }
    foreach (var f in extra) File.Delete(f);
    Console.WriteLine($"{levels.Count} levels; {stale.Count} files written, {extra.Count} removed");
    return 0;
}
catch (DescriptionException e)
{
    // Just DescriptionException becomes a short message and code 2; other failures, such as a
    // missing JSON property, surface as unhandled exceptions.
    Console.Error.WriteLine(e.Message);
    return 2;
}

static void CheckNumbering(List<LevelPlan> levels)
{
    // Relies on the list being sorted by number. With levels 1, 2 and 4, index 2 holds level 4
    // where 3 is expected, so a gap and a duplicate are both caught here.
    for (int i = 0; i < levels.Count; i++)
    {
        var l = levels[i];
        if (l.Number != i + 1) throw new DescriptionException($"{l.Where}: level {l.Number} where level {i + 1} was expected (levels run 1, 2, 3 … without gaps)");
        bool bonus = l.Number % 9 == 0;
        if (bonus != (l.Checker == CheckerKind.Bonus))
            throw new DescriptionException($"{l.Where}: every ninth level, and only those, is a bonus level");
    }
}

static void CheckAgainstConfig(LevelPlan level, Dictionary<int, int> balls)
{
    if (!balls.ContainsKey(level.Number)) throw new DescriptionException($"{level.Where}: the level configuration has no entry for level {level.Number}");
}

static Dictionary<int, int> ReadBalls(string path)
{
    using var doc = JsonDocument.Parse(File.ReadAllText(path));
    var balls = new Dictionary<int, int>();
    int cycle = 0;
    foreach (var c in doc.RootElement.GetProperty("cycle").EnumerateArray())
    {
        int p = 0;
        // The key assumes nine levels to a cycle: the third level of the second cycle gets 9 * 1 +
        // 3 = 12.
        foreach (var l in c.GetProperty("levels").EnumerateArray())
            balls[9 * cycle + ++p] = l.GetProperty("bullet").GetInt32();
        cycle++;
    }
    return balls;
}

static string FindRepoRoot()
{
    // Climbs to the drive root from the working folder first, then from the program's own folder,
    // so the tool also works when started elsewhere.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("no folder holding Velmora.sln above the working folder");
}

/// <summary>The per-level table of docs/levels.md: where the stands and blocks are, for players and bots alike.</summary>
static class LevelTable
{
    public const string Begin = "<!-- level table: written by tools/levels -->";
    public const string End = "<!-- end of level table -->";

    public static string Write(List<LevelPlan> levels, Dictionary<int, int> balls)
    {
        var sb = new StringBuilder();
        sb.AppendLine(Begin);
        sb.AppendLine("| Level | Title | Checker | Balls | Blocks (wood/glass/TNT/planks) | Stands: x, top y, width × depth | Highest block top |");
        sb.AppendLine("| ---: | --- | --- | ---: | --- | --- | ---: |");
        foreach (var l in levels)
        {
            if (l.Checker == CheckerKind.Bonus)
            {
                // These figures are typed in, not read from the template, and must follow it by
                // hand. The top is 3.25 + 2.5 / 2 = 4.5.
                sb.AppendLine($"| {l.Number} | {l.Title} | bonus target | ∞ | target 2.5 × 2.5 × 2.5 at (0, 3.25, 0) | 0, 2, 4 × 3 | 4.5 |");
                continue;
            }
            var all = l.Stands.SelectMany(s => s.Blocks.Select(b => (s, b))).ToList();
            int Count(BlockKind k) => all.Count(x => x.b.Kind == k);
            string stands = string.Join("; ", l.Stands.Select(s => $"{F(s.X)}, {F(s.Top)}, {F(s.Width)} × {F(s.Depth)}"));
            // Block positions are centres above the stand's top, so half the height is added: top
            // 2, y 0.5 and a crate of height 1 give 3. Max throws on an empty sequence, so a level
            // that gets here needs at least one block.
            float highest = all.Max(x => x.s.Top + x.b.Y + (x.b.Kind == BlockKind.Plank ? Description.PlankThickness : 1) / 2);
            sb.AppendLine($"| {l.Number} | {l.Title} | {l.Checker} | {balls[l.Number]} | {all.Count} ({Count(BlockKind.Wood)}/{Count(BlockKind.Glass)}/{Count(BlockKind.Tnt)}/{Count(BlockKind.Plank)}) | {stands} | {F(highest)} |");
        }
        sb.Append(End);
        return sb.ToString();
    }

    /// <summary>Puts the table between its markers, or at the end when the document has none yet.</summary>
    public static string Splice(string document, string table)
    {
        int b = document.IndexOf(Begin, StringComparison.Ordinal), e = document.IndexOf(End, StringComparison.Ordinal);
        if (b < 0 || e < b) return document.TrimEnd() + (document.Length > 0 ? "\n\n" : "") + table + "\n";
        // The table carries its own markers, so the old ones are cut out with it. Splicing the
        // same table again gives the same text, which --check depends on.
        return document[..b] + table + document[(e + End.Length)..];
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
