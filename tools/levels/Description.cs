/*
 * Parses level descriptions into LevelPlan objects and refuses layouts that would not stand up.
 * Read walks the lines once, remembering the open level, the open stand and its drawing rows;
 * CloseStand hands a finished drawing to Build, which works from the bottom row up and calls
 * CheckSupport for each block above the first row. Checks on whole levels run after the last line.
 * Any rule broken throws a DescriptionException that says where, so a returned list has passed all
 * checks.
 */
using System.Globalization;

namespace Velmora.LevelGen;

public enum BlockKind { Wood, Glass, Tnt, Plank }

/// <summary>
/// The member names are also the words used in the description, matched with their case, so
/// renaming one changes the file format.
/// </summary>
public enum CheckerKind { CheckResult, ObjectContainer, Bonus }

/// <summary>One block in stand coordinates: x across, y the centre height, z the depth; planks have a length.</summary>
public sealed record Block(BlockKind Kind, float X, float Y, float Z, float Length = 1, float Depth = 1);

/// <summary>
/// Block heights count from 0 at Top and their x from the stand's middle; Build lists them bottom
/// row first.
/// </summary>
public sealed record Stand(float X, float Z, float Top, float Width, float Depth, List<Block> Blocks);

/// <summary>
/// Stands is empty when the plan is made and filled as each stand closes. Where keeps the level's
/// line for checks made after reading.
/// </summary>
public sealed record LevelPlan(int Number, CheckerKind Checker, string Title, List<Stand> Stands, string Where);

/// <summary>A description that cannot be read: the message names the file and the line.</summary>
public sealed class DescriptionException(string message) : Exception(message);

/// <summary>
/// Reads a cycle description: "level N Checker Title…", then per stand a "stand x=… top=… w=… d=… [z=…]
/// [deep=2]" line and its drawing, top row first, in lines that begin with "|". In a drawing every block is two
/// characters wide — WW wood, GG glass, TT TNT — so a single space shifts a row by half a block; a run of "="
/// is a bridge plank half a unit per character long, and a row of planks is a plank's thickness high.
/// </summary>
public static class Description
{
    /// <summary>
    /// Added to the running height for a plank row, so it shifts every block drawn above.
    /// </summary>
    public const float PlankThickness = 0.3f;
    public const float StandSlab = 0.5f;

    public static List<LevelPlan> ReadFile(string path) => Read(File.ReadAllLines(path), Path.GetFileName(path));

    public static List<LevelPlan> Read(IReadOnlyList<string> lines, string file)
    {
        var levels = new List<LevelPlan>();
        LevelPlan? level = null;
        StandHeader? stand = null;
        var drawing = new List<string>();

        // A drawing has no end mark, so it is finished by the next stand, the next level or the
        // end of the input. Does nothing when no stand is open, as before the first level.
        void CloseStand()
        {
            if (stand is null) return;
            level!.Stands.Add(Build(stand, drawing, file));
            stand = null;
            drawing.Clear();
        }

        for (int i = 0; i < lines.Count; i++)
        {
            string where = $"{file}:{i + 1}";
            string raw = lines[i];
            string line = raw.Trim();
            // Tests the untrimmed line: the bar must be the first character, because columns are
            // counted from it.
            if (raw.StartsWith('|'))
            {
                if (stand is null) throw new DescriptionException($"{where}: a drawing line outside a stand");
                // Spaces after the bar stay, since they place the blocks; only those at the end
                // go.
                drawing.Add(raw[1..].TrimEnd());
                continue;
            }
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "level":
                    // Must run before level is replaced, or the last stand would land in the new
                    // level.
                    CloseStand();
                    if (words.Length < 3 || !int.TryParse(words[1], CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new DescriptionException($"{where}: expected \"level <number> <CheckResult|ObjectContainer|Bonus> [title]\"");
                    if (!Enum.TryParse<CheckerKind>(words[2], ignoreCase: false, out var checker))
                        throw new DescriptionException($"{where}: unknown checker '{words[2]}' (CheckResult, ObjectContainer or Bonus)");
                    // Everything after the third word is the title, which may be empty; runs of
                    // spaces in it become one.
                    level = new LevelPlan(n, checker, string.Join(' ', words.Skip(3)), new List<Stand>(), where);
                    levels.Add(level);
                    break;
                case "stand":
                    if (level is null) throw new DescriptionException($"{where}: a stand before any level");
                    if (level.Checker == CheckerKind.Bonus) throw new DescriptionException($"{where}: a bonus level has its own stand");
                    CloseStand();
                    stand = ReadStand(words, where);
                    break;
                default:
                    throw new DescriptionException($"{where}: unknown line '{words[0]}' (level, stand, | drawing, # comment)");
            }
        }
        CloseStand();
        foreach (var l in levels)
        {
            // Waits until the end because a level's stands follow its own line.
            if (l.Checker != CheckerKind.Bonus && l.Stands.Count == 0) throw new DescriptionException($"{l.Where}: level {l.Number} has no stand");
            // A stand at x = 2 with width 3 covers 0.5 to 3.5 and is refused; at x = 1.5 it just
            // reaches 0 and passes.
            if (l.Stands.Count > 0 && MathF.Abs(l.Stands[0].X) > l.Stands[0].Width / 2)
                throw new DescriptionException($"{l.Where}: the first stand of level {l.Number} must cover x = 0 (the volley's corrected shot aims there)");
        }
        return levels;
    }

    sealed record StandHeader(float X, float Z, float Top, float Width, float Depth, int Deep, string Where);

    static StandHeader ReadStand(string[] words, string where)
    {
        // Values may come in any order; a name given twice keeps the last value.
        var values = new Dictionary<string, float>();
        foreach (var w in words.Skip(1))
        {
            var kv = w.Split('=');
            // Invariant culture makes "1.5" read the same on every machine.
            if (kv.Length != 2 || !float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
                throw new DescriptionException($"{where}: expected name=value, got '{w}'");
            if (kv[0] is not ("x" or "z" or "top" or "w" or "d" or "deep")) throw new DescriptionException($"{where}: unknown stand value '{kv[0]}'");
            values[kv[0]] = v;
        }
        foreach (var required in new[] { "x", "top", "w", "d" })
            if (!values.ContainsKey(required)) throw new DescriptionException($"{where}: the stand needs {required}=");
        // Number of block layers front to back, one when not given.
        int deep = (int)values.GetValueOrDefault("deep", 1);
        if (deep is not (1 or 2)) throw new DescriptionException($"{where}: deep is 1 or 2");
        var header = new StandHeader(values["x"], values.GetValueOrDefault("z", 0), values["top"], values["w"], values["d"], deep, where);
        if (header.Top < 1.25f) throw new DescriptionException($"{where}: a stand top below 1.25 leaves grounded blocks counted as standing");
        // Each layer is one unit deep, so the stand needs at least that many units.
        if (header.Depth < deep) throw new DescriptionException($"{where}: the stand is shallower than its blocks");
        return header;
    }

    /// <summary>Turns a drawing into blocks resting on the stand top, and checks that each one is held up.</summary>
    static Stand Build(StandHeader h, List<string> drawing, string file)
    {
        if (drawing.Count == 0) throw new DescriptionException($"{h.Where}: the stand has no drawing");
        // The outermost used columns over all rows, so every row shares one middle and they stay
        // aligned. For a single row WWWW they are 0 and 3, the middle is 2, and the blocks get x =
        // -0.5 and 0.5.
        int left = int.MaxValue, right = int.MinValue;
        foreach (var row in drawing)
            for (int c = 0; c < row.Length; c++)
                if (row[c] != ' ' && row[c] != '.') { left = Math.Min(left, c); right = Math.Max(right, c); }
        if (left == int.MaxValue) throw new DescriptionException($"{h.Where}: the drawing is empty");
        // Half a unit per character, centred on the stand.
        float Centre(float column) => (column - (left + right + 1) / 2f) * 0.5f;

        var blocks = new List<Block>();
        var below = new List<(float Lo, float Hi)>();
        float y = 0;
        // Starts at the last row, the lowest, because each row needs the height and supports of
        // the one beneath.
        for (int r = drawing.Count - 1; r >= 0; r--)
        {
            string row = drawing[r];
            string where = $"{h.Where} (drawing row {r + 1})";
            var cells = new List<(BlockKind Kind, float X, float Length)>();
            // No step in the loop header: a blank moves on by one column, a block by its whole
            // run.
            for (int c = 0; c < row.Length;)
            {
                char ch = row[c];
                if (ch is ' ' or '.') { c++; continue; }
                int run = 1;
                while (c + run < row.Length && row[c + run] == ch) run++;
                if (ch == '=')
                {
                    if (run < 2 || run % 2 != 0) throw new DescriptionException($"{where}: a plank is an even number of '=' long");
                    // "====" starting at column 2 has its middle at column 4 and is 2 units long.
                    cells.Add((BlockKind.Plank, Centre(c + run / 2f), run / 2f));
                }
                else
                {
                    var kind = ch switch
                    {
                        'W' => BlockKind.Wood,
                        'G' => BlockKind.Glass,
                        'T' => BlockKind.Tnt,
                        _ => throw new DescriptionException($"{where}: unknown block '{ch}' (WW wood, GG glass, TT TNT, == plank)"),
                    };
                    if (run % 2 != 0) throw new DescriptionException($"{where}: '{ch}' blocks are two characters wide");
                    // One run can hold several blocks; each takes two columns and is centred on
                    // the boundary between them.
                    for (int k = 0; k < run; k += 2) cells.Add((kind, Centre(c + k + 1), 1));
                }
                c += run;
            }
            if (cells.Count == 0) throw new DescriptionException($"{where}: an empty row would leave the rows above floating");
            bool planks = cells.All(x => x.Kind == BlockKind.Plank);
            // A row has a single height, so a mix would leave the next row without a level base.
            if (!planks && cells.Any(x => x.Kind == BlockKind.Plank)) throw new DescriptionException($"{where}: planks and blocks do not share a row");
            float height = planks ? PlankThickness : 1;
            var here = new List<(float Lo, float Hi)>();
            foreach (var (kind, x, length) in cells)
            {
                float lo = x - length / 2, hi = x + length / 2;
                // The small tolerance lets a block flush with the edge pass despite float
                // rounding.
                if (lo < -h.Width / 2 - 1e-4f || hi > h.Width / 2 + 1e-4f) throw new DescriptionException($"{where}: a block hangs over the stand's edge (x {lo}..{hi}, stand {h.Width} wide)");
                // The bottom row is skipped, as it rests on the stand itself.
                if (r < drawing.Count - 1) CheckSupport(below, x, length, where);
                here.Add((lo, hi));
                // y is the row's underside. A block row, a plank row and a block row get centres
                // 0.5, 1.15 and 1.8.
                float cy = y + height / 2;
                // A plank is one piece spanning all layers, while other blocks are repeated per
                // layer. The layers match, so one support check along x covers both.
                if (kind == BlockKind.Plank) blocks.Add(new Block(kind, x, cy, 0, length, h.Deep));
                else if (h.Deep == 1) blocks.Add(new Block(kind, x, cy, 0));
                else
                {
                    blocks.Add(new Block(kind, x, cy, -0.5f));
                    blocks.Add(new Block(kind, x, cy, 0.5f));
                }
            }
            // Replaced only after the whole row is done, so blocks are checked against the row
            // beneath and not their neighbours.
            below = here;
            y += height;
        }
        return new Stand(h.X, h.Z, h.Top, h.Width, h.Depth, blocks);
    }

    /// <summary>A block needs something under it on both sides of its middle, or one support across its middle.</summary>
    static void CheckSupport(List<(float Lo, float Hi)> below, float x, float length, string where)
    {
        float lo = x - length / 2, hi = x + length / 2;
        // Supports that merely touch at an edge don't count; the tolerance keeps rounding from
        // turning a touch into an overlap.
        var under = below.Where(s => s.Hi > lo + 1e-4f && s.Lo < hi - 1e-4f).ToList();
        if (under.Count == 0) throw new DescriptionException($"{where}: the block at x {x} rests on nothing");
        float margin = MathF.Min(0.25f, length / 4);
        // Only the outermost support edges matter, so a gap between two supports is fine. A unit
        // block at x = 0 needs them to reach -0.25 and 0.25: one support from 0 to 1 fails, while
        // a second from -1 to 0 makes it hold.
        if (under.Min(s => s.Lo) > x - margin || under.Max(s => s.Hi) < x + margin)
            throw new DescriptionException($"{where}: the block at x {x} would tip over its support");
    }
}
