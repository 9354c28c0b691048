/*
 * Tests the file helper that creates, reads, rewrites and extends text files below the world's
 * data directory, and that splits packaged text assets. Callers pass a file name and a relative
 * part that is appended directly to the data path, hence the leading slashes. Creating and reading
 * report failures in the log, while replacing and adding throw. The tests check the result on disk
 * as well as the logged lines.
 */
using System.Text;
using Velmora.Engine.Core;

public sealed class IOperateTests : IDisposable
{
    /// <summary>
    /// Default diagnostics matter here, because refusals are looked for among the Info lines.
    /// </summary>
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    static IOperate Files => IOperate.Instance;

    string DataFile(string relative) => Path.Combine(world.Data, relative);

    [Fact]
    public void A_created_file_is_utf8_without_a_byte_order_mark_and_reads_back_as_lines()
    {
        Files.CreateFile("第一行\nsecond\r\nthird", "notes.txt", "/saves/day1");

        var bytes = File.ReadAllBytes(DataFile("saves/day1/notes.txt"));
        // Comparing raw bytes would reveal a byte order mark or converted line ends, which reading
        // the file as text could hide.
        Assert.Equal(Encoding.UTF8.GetBytes("第一行\nsecond\r\nthird"), bytes);
        Assert.Equal(world.Data + "/saves/day1", Files.path);
        Assert.Equal(world.Data, Files.GetPath);
        Assert.True(Files.isExistsFile("notes.txt"));
        Assert.False(Files.isExistsFile("other.txt"));

        // Both \n and \r\n end a line, so the mixed text gives three clean lines.
        Assert.Equal(["第一行", "second", "third"], Files.ReadFile("notes.txt", "/saves/day1"));
        Assert.Contains($"[ReadFile] {world.Data}/saves/day1", world.Lines());

        // Writing a shorter text over a longer one shows that nothing of the old content is left
        // behind.
        Files.CreateFile("short", "notes.txt", "/saves/day1");
        Assert.Equal(["short"], Files.ReadFile("notes.txt", "/saves/day1"));
    }

    [Fact]
    public void An_empty_name_writes_at_the_directory_path_itself_without_making_the_directory()
    {
        // With no name, the relative part alone is the path of the file.
        Files.CreateFile("data", "", "/single.txt");
        Assert.Equal("data", File.ReadAllText(DataFile("single.txt")));

        // The parent directory is missing and is not created for an empty name, so the write fails
        // and ends up in the log instead of throwing.
        Files.CreateFile("data", "", "/missing/single.txt");
        Assert.False(Directory.Exists(DataFile("missing")));
        Assert.Contains(world.Lines(), l => l.StartsWith("[Tip] ", StringComparison.Ordinal) && l.Contains("single.txt"));
    }

    [Fact]
    public void Reading_a_missing_file_logs_and_gives_null()
    {
        Assert.Null(Files.ReadFile("none.txt", "/nowhere"));
        Assert.Contains(world.Lines(), l => l.StartsWith("[Tip] ", StringComparison.Ordinal) && l.Contains("none.txt"));
    }

    [Fact]
    public void Replacing_rewrites_every_occurrence_and_ends_with_a_line_end()
    {
        Files.CreateFile("a-b-a", "r.txt", "/x");
        Files.ReplaceFile("r.txt", "a", "zz", "/x");
        Assert.Equal("zz-b-zz" + Environment.NewLine, File.ReadAllText(DataFile("x/r.txt")));
        // Unlike ReadFile, which logs and returns null, a missing file throws here.
        Assert.Throws<FileNotFoundException>(() => Files.ReplaceFile("gone.txt", "a", "b", "/x"));
    }

    [Fact]
    public void Adding_puts_the_header_and_info_first_and_keeps_the_old_content()
    {
        // The old text is longer than what is put before it, so writing over its start would leave
        // a visible tail instead of the whole content.
        Files.CreateFile("old content that is longer than the new text", "e.txt", "/x");
        Files.AddFile("e.txt", "red = 1,", "/x");

        // The header ends in a fixed \r\n, while the line end after the info is the platform's
        // own.
        Assert.Equal("none = 0,\r\nred = 1," + Environment.NewLine + "old content that is longer than the new text",
            File.ReadAllText(DataFile("x/e.txt")));
        Assert.Contains($"[Tip] {world.Data}/x//e.txt", world.Lines());
        Assert.Throws<FileNotFoundException>(() => Files.AddFile("gone.txt", "a", "/x"));
    }

    [Fact]
    public void Packaged_text_splits_at_windows_line_ends_and_exclamation_marks()
    {
        // A lone \n does not split, so "c\nd" stays one entry, and the closing \r\n yields a last
        // empty one. The asset is asked for without its extension.
        world.WriteAsset("file/Words.txt", "a\r\nb!c\nd\r\n");
        Assert.Equal(["a", "b", "c\nd", ""], Files.ResourcesFile("file/Words"));
        Assert.Throws<FileNotFoundException>(() => Files.ResourcesFile("file/Missing"));
    }

    /// <summary>
    /// The cases climb out through the name, through the relative part, and through a subdirectory
    /// first. "-sibling" gives a path that merely begins with the same text as the data directory,
    /// which a plain prefix comparison would accept. The last case has no name, so the relative
    /// part alone leads out.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt", "")]
    [InlineData("escaped.txt", "/../..")]
    [InlineData("escaped.txt", "/sub/../../..")]
    [InlineData("escaped.txt", "-sibling")]
    [InlineData("", "/..")]
    public void Names_and_paths_that_lead_out_of_the_storage_directory_are_refused(string name, string relative)
    {
        // Counting every entry under the root catches a stray directory as well as a stray file.
        var before = Directory.GetFileSystemEntries(world.Root, "*", SearchOption.AllDirectories).Length;
        var outside = Path.GetFullPath(Path.Combine(world.Data + relative, name == "" ? "." : name));

        Files.CreateFile("x", name, relative);
        Assert.Null(Files.ReadFile(name, relative));
        Assert.Throws<ArgumentException>(() => Files.ReplaceFile(name, "a", "b", relative));
        Assert.Throws<ArgumentException>(() => Files.AddFile(name, "a", relative));

        Assert.Equal(before, Directory.GetFileSystemEntries(world.Root, "*", SearchOption.AllDirectories).Length);
        Assert.False(File.Exists(outside));
        Assert.Contains(world.Lines(LogLevel.Info), l => l.StartsWith("[Tip] ", StringComparison.Ordinal) && l.Contains("storage directory"));
        // A refused call must not set the remembered path.
        Assert.Null(Files.path);
    }

    [Fact]
    public void A_file_outside_the_storage_directory_is_never_reported_as_existing()
    {
        // The outside file really exists, so the false result below cannot come from its absence.
        File.WriteAllText(Path.Combine(world.Root, "outside.txt"), "x");
        File.WriteAllText(DataFile("inside.txt"), "x");

        Assert.True(Files.isExistsFile("inside.txt"));
        Assert.False(Files.isExistsFile("../outside.txt"));
    }
}
