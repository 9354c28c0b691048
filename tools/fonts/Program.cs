/*
 * Makes the game's fallback fonts by cutting large system fonts down to the characters needed, or
 * checks the existing ones against the game's texts. Both modes start from GameTexts.Collect: Make
 * adds ASCII and common Chinese characters and has pyftsubset write each style, while Check loads
 * the fonts through the engine and reports each gap. The exit code is 0 on success, 1 when
 * characters are missing and 2 when a ToolException ends the run, for instance because a program
 * or source font is not installed.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Engine.Typography;
using Velmora.FontSubset;

// Font subset: the game's fallback font when the machine has no Chinese font of its own.
//   dotnet run --project tools/fonts                 write assets/Fonts (needs Debian's fonts-noto-cjk and fonttools)
//   dotnet run --project tools/fonts -- --check      fail when a character of the game's texts is missing from it
var root = FindRepoRoot();
var outDir = Path.Combine(root, "assets", "Fonts");
// The engine's tests stand in for a machine whose only font is a Latin one with this.
const string LatinOnlyFixture = "tests/Velmora.Engine.Tests/Typography/LatinOnly.otf";
(string Style, string Output)[] faces = [("Regular", Fonts.ShippedRegular), ("Bold", Fonts.ShippedBold)];
try
{
    if (args is ["--check"]) return Check();
    if (args.Length > 0) throw new ToolException($"unknown option '{args[0]}'");
    Make();
    return 0;
}
catch (ToolException e)
{
    Console.Error.WriteLine($"fonts: {e.Message}");
    return 2;
}

int Check()
{
    var needed = GameTexts.Collect(root);
    int missing = 0;
    foreach (var (style, output) in faces)
    {
        var file = Path.Combine(root, "assets", output);
        if (!File.Exists(file)) throw new ToolException($"{Path.GetRelativePath(root, file)} is missing; run: dotnet run --project tools/fonts");
        var font = Font.Load(file);
        foreach (var (c, where) in needed)
        {
            // A space needs no glyph. HasGlyph takes a single char, so a code point above U+FFFF,
            // such as U+1F600, counts as missing whatever the font holds.
            if (c == ' ' || (c <= 0xffff && font.HasGlyph((char)c))) continue;
            Console.Error.WriteLine($"fonts: {style} lacks U+{c:X4} '{char.ConvertFromUtf32(c)}' (used in {where})");
            // Counted per style: a character that both fonts lack adds 2.
            missing++;
        }
    }
    if (!File.Exists(Path.Combine(outDir, "LICENSE.txt"))) throw new ToolException("assets/Fonts/LICENSE.txt is missing");
    if (missing > 0) Console.Error.WriteLine("fonts: make the subset again: dotnet run --project tools/fonts");
    else Console.WriteLine($"fonts: the subset has all {needed.Count} characters of the game's texts");
    return missing == 0 ? 0 : 1;
}

void Make()
{
    var chars = new SortedSet<int>(GameTexts.Collect(root).Keys);
    // Printable ASCII, 0x20 to 0x7E, is included whether or not a text uses it yet.
    for (int c = 0x20; c < 0x7f; c++) chars.Add(c);
    foreach (var c in CommonChinese()) chars.Add(c);
    var textFile = Path.GetTempFileName();
    File.WriteAllText(textFile, string.Concat(chars.Select(char.ConvertFromUtf32)), new UTF8Encoding(false));
    Directory.CreateDirectory(outDir);
    string? copyright = null;
    foreach (var (style, output) in faces)
    {
        var file = Path.Combine(root, "assets", output);
        Subset(style, textFile, file);
        // Read from the finished subset, which still has its name table because Subset passes
        // --name-IDs=*. The first style's notice serves for both.
        copyright ??= FontNames.Read(file, FontNames.Copyright);
        Console.WriteLine($"fonts: {output}: {chars.Count} characters, {new FileInfo(file).Length / 1024} KiB");
    }
    File.Delete(textFile);
    var latinFile = Path.GetTempFileName();
    File.WriteAllText(latinFile, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 .,!?");
    Subset("Regular", latinFile, Path.Combine(root, LatinOnlyFixture));
    File.Delete(latinFile);
    File.WriteAllText(Path.Combine(outDir, "LICENSE.txt"), Licence(copyright ?? ""), new UTF8Encoding(false));
}

static void Subset(string style, string textFile, string output)
{
    var source = $"/usr/share/fonts/opentype/noto/NotoSansCJK-{style}.ttc";
    if (!File.Exists(source)) throw new ToolException($"{source} is missing; install Debian's fonts-noto-cjk");
    // The source is a collection of several faces in one file, so pyftsubset must be told the
    // number of the simplified Chinese one.
    Run("pyftsubset", source, $"--font-number={FaceIndex(source, "Noto Sans CJK SC")}", $"--text-file={textFile}", $"--output-file={output}",
        // Hints and most layout features serve renderers this engine is not; kerning it reads.
        "--layout-features=kern", "--no-hinting", "--notdef-outline", "--name-IDs=*");
}

// The 3,755 commonest Chinese characters (the first level of GB 2312) and its punctuation rows, so that a new text
// seldom needs a new subset.
static IEnumerable<int> CommonChinese()
{
    // .NET has code page 936 only through this provider; without the registration, GetEncoding
    // throws.
    Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    var gb = Encoding.GetEncoding(936);
    // The range covers lead bytes 0xB0 to 0xD7, 40 rows. With the 94 trail bytes 0xA1 to 0xFE that
    // makes 3,760 pairs.
    int[] rows = [0xa1, 0xa3, .. Enumerable.Range(0xb0, 0xd8 - 0xb0)];
    foreach (int hi in rows)
        for (int lo = 0xa1; lo < 0xff; lo++)
        {
            var s = gb.GetString([(byte)hi, (byte)lo]);
            // Drops pairs with no character of their own, which decode to a replacement mark or to
            // more than one char.
            if (s.Length == 1 && s[0] != '\ufffd' && s[0] != '?') yield return s[0];
        }
}

static int FaceIndex(string file, string family)
{
    // Prints one line per face, its index and first family name parted by a tab. A line "2", tab,
    // "Noto Sans CJK SC" yields 2; the name must match exactly.
    foreach (var line in Run("fc-query", "-f", "%{index}\t%{family[0]}\n", file).Split('\n'))
    {
        var parts = line.Split('\t');
        if (parts.Length == 2 && parts[1] == family) return int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
    }
    throw new ToolException($"{file} has no face named {family}");
}

static string Licence(string copyright) =>
    "The fallback font in this folder is a subset of Noto Sans CJK SC (Regular and Bold), made by tools/fonts.\n" +
    copyright + "\n\n" + OflText();

// The licence as Debian ships it with the font, its paragraph markers undone.
static string OflText()
{
    const string copyrightFile = "/usr/share/doc/fonts-noto-cjk/copyright";
    var lines = File.ReadAllLines(copyrightFile);
    // The stanza that holds the text, not a "Files:" stanza that only names the licence.
    int start = Enumerable.Range(0, lines.Length - 1).FirstOrDefault(i => lines[i] == "License: SIL-1.1" && lines[i + 1].StartsWith(' '), -1);
    if (start < 0) throw new ToolException($"{copyrightFile} does not hold the SIL Open Font License");
    var text = new StringBuilder();
    // Lines of the stanza begin with a space, and the first that does not ends it. One leading
    // space is cut off, and " ." stands for an empty line.
    for (int i = start + 1; i < lines.Length && lines[i].StartsWith(' '); i++)
        text.Append(lines[i] == " ." ? "" : lines[i][1..]).Append('\n');
    return text.ToString();
}

// Returns the program's standard output; a non-zero exit code becomes a ToolException that carries
// its error output.
static string Run(string program, params string[] arguments)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) start.ArgumentList.Add(a);
    Process process;
    try { process = Process.Start(start)!; }
    catch (System.ComponentModel.Win32Exception) { throw new ToolException($"{program} is missing; install Debian's fonttools and fontconfig"); }
    using (process)
    {
        // Errors are read in the background while the next line reads the output to its end;
        // reading the two in turn could hang once the child fills the pipe not being read.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new ToolException($"{program} failed: {error.Result.Trim()}");
        return output;
    }
}

// Climbs from the working folder first, then from the program's own folder, so the tool also works
// when started outside the repository from a build inside it. It is called before the try block,
// so its exception is not turned into exit code 2.
static string FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("no folder holding Velmora.sln above the working folder");
}

/// <summary>
/// For failures the user can act on: the message alone is printed, whereas other exceptions end the
/// program with their stack trace.
/// </summary>
sealed class ToolException(string message) : Exception(message);
