/*
 * Checks how LanguageUtil turns a language workbook into the map from keys to shown texts, mostly
 * with small workbooks built in memory. A typical case sets the device language, writes a workbook
 * to the assets folder with Ship, drives the loading routine with Init, then looks at the map, the
 * logged warnings and the copy kept in the data folder. The language is set before loading,
 * because loading picks the column. Damages makes broken workbooks by taking a good one apart with
 * Entry and putting it together again with Replace. The cases on pictures and on the shipped
 * workbook use the repository's own assets.
 */
using System.Collections;
using System.IO.Compression;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.LanguageGen;

namespace Language;

/// <summary>Runs the table's routines on a node of the scene.</summary>
sealed class Runner : Component;

/// <summary>
/// xUnit makes a new instance for each case and disposes of it afterwards. The cases that expect no
/// copy at first depend on starting with a world of their own.
/// </summary>
public sealed class LanguageUtilTests : IDisposable
{
    /// <summary>
    /// Seven rows give six map entries: the heading row counts as one, under the key "Key", and the
    /// two "dup" rows share one, where the first wins. "#^#" marks a line break, which the map
    /// holds as "\r\n".
    /// </summary>
    static readonly string[][] Table =
    [
        ["Key", "ChineseSimplified", "English"],
        ["hello", "你好", "Hello"],
        ["lines", "第一行#^#第二行", "one#^#two"],
        ["dup", "第一", "first"],
        ["dup", "第二", "second"],
        ["money", "{0:F2}元", "¥{0:F2}"],
        ["spin", "转({0}/{1})", "Spin ({0}/{1})"],
    ];

    readonly GameWorld world = new(diagnostics: false);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The copy has the same file name as the shipped workbook but lies in the data folder, where
    /// LanguageUtil writes it; Ship writes to the assets folder.
    /// </summary>
    string Copy => Path.Combine(world.Data, "language.xlsx");

    void Ship(byte[] workbook) => File.WriteAllBytes(Path.Combine(world.Assets, "language.xlsx"), workbook);

    /// <summary>
    /// The type is named in full because this method has the same name and would hide it inside the
    /// class.
    /// </summary>
    static byte[] Workbook(params string[][] rows) => Velmora.LanguageGen.Workbook.Write(rows);

    /// <summary>Runs InitData to its end, as a component's routine, frame by frame.</summary>
    static void Init(HeadlessHost host)
    {
        var routine = new Node("Language").AddComponent<Runner>().StartCoroutine(LanguageUtil.InitData());
        // A null routine counts as finished. One still going at the bound of 120 fails here, with
        // its own message, and not later as a puzzling gap in the map.
        Assert.True(host.RunUntil(() => routine is null || routine.IsDone, 120), "InitData did not finish");
    }

    /// <summary>
    /// Keeps LanguageUtil's own lines only, so a warning from another part of the engine cannot
    /// upset a case that asks for exactly one.
    /// </summary>
    List<string> Warnings() => world.Lines(LogLevel.Warning).Where(l => l.StartsWith("[LanguageUtil]")).ToList();

    [Theory]
    [InlineData(SystemLanguage.English, "hello", "Hello")]
    [InlineData(SystemLanguage.ChineseSimplified, "hello", "你好")]
    [InlineData(SystemLanguage.English, "lines", "one\r\ntwo")]
    [InlineData(SystemLanguage.ChineseSimplified, "lines", "第一行\r\n第二行")]
    [InlineData(SystemLanguage.English, "dup", "first")]
    [InlineData(SystemLanguage.ChineseSimplified, "dup", "第一")]
    [InlineData(SystemLanguage.English, "Key", "English")]
    public void The_column_of_the_device_language_fills_the_map(SystemLanguage language, string key, string text)
    {
        DeviceLanguage.Set(world.Runtime, language);
        Ship(Workbook(Table));
        Init(world.Host);
        // Fails with the text of the warnings, which tells why a load went wrong; the lookup below
        // would only report an absent key.
        if (Warnings().Count > 0) Assert.Fail(string.Join("\n", Warnings()));
        Assert.Equal(text, LanguageUtil.GetLanguageDic[key]);
        Assert.Equal(6, LanguageUtil.GetLanguageDic.Count);
    }

    /// <summary>
    /// Table has no heading for either language, so no column matches. InitData does not fall back
    /// to English here, while LoadForPlay does, as LocalisedScreensTests shows with German.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German)]
    [InlineData(SystemLanguage.Unknown)]
    public void A_language_without_a_column_gives_every_key_itself(SystemLanguage language)
    {
        DeviceLanguage.Set(world.Runtime, language);
        Ship(Workbook(Table));
        Init(world.Host);
        // The comparison is in order: the keys stand as their first rows do, with "dup" once.
        Assert.Equal(["Key", "hello", "lines", "dup", "money", "spin"], LanguageUtil.GetLanguageDic.Keys);
        Assert.All(LanguageUtil.GetLanguageDic, e => Assert.Equal(e.Key, e.Value));
    }

    [Fact]
    public void Only_the_first_worksheet_is_read_and_the_whole_workbook_is_kept()
    {
        DeviceLanguage.Set(world.Runtime, SystemLanguage.English);
        Ship(TwoSheets());
        Init(world.Host);
        Assert.Equal("Hello", LanguageUtil.GetLanguageDic["hello"]);
        Assert.False(LanguageUtil.GetLanguageDic.ContainsKey("other"));
        var set = LanguageUtil.mResultSet!;
        Assert.Equal(2, set.Tables.Count);
        // Row 0 of the second sheet is its heading, so "other" stands in row 1.
        Assert.Equal("other", set.Tables[1].Rows[1][0]);
        // The result set keeps all seven rows, the heading and the second "dup" included, where
        // the map has six entries.
        Assert.Equal(Table.Length, set.Tables[0].Rows.Count);
    }

    [Fact]
    public void The_shipped_workbook_is_copied_on_first_use_the_copy_is_read_on_later_runs_and_a_new_shipped_one_replaces_it()
    {
        DeviceLanguage.Set(world.Runtime, SystemLanguage.English);
        var first = Workbook(Table);
        Ship(first);
        Assert.False(File.Exists(Copy));
        Init(world.Host);
        // Equal bytes show that the copy is the shipped file itself and not a workbook written
        // anew from the rows that were read.
        Assert.Equal(first, File.ReadAllBytes(Copy));
        Assert.Equal("Hello", LanguageUtil.GetLanguageDic["hello"]);

        // The same shipped table: the copy is read, not written again.
        var written = File.GetLastWriteTimeUtc(Copy);
        // A second host over the same two folders plays the part of the next start of the game.
        using (var later = new HeadlessHost(new RuntimeOptions { AssetsDirectory = world.Assets, DataDirectory = world.Data, QuietLog = true }))
        {
            DeviceLanguage.Set(later.Runtime, SystemLanguage.English);
            Init(later);
            Assert.Equal("Hello", LanguageUtil.GetLanguageDic["hello"]);
        }
        // The write time tells a file left alone from one rewritten with the same bytes, which
        // comparing contents could not.
        Assert.Equal(written, File.GetLastWriteTimeUtc(Copy));

        // A new version ships another table: its texts replace the copy at the next start, none shows as its key.
        var second = Workbook(["Key", "English"], ["hello", "Hello again"], ["new_key", "New text"]);
        // This table has no Chinese column, so English stands second and not third as in Table:
        // the column has to be found by its heading, not by its place.
        Ship(second);
        using (var updated = new HeadlessHost(new RuntimeOptions { AssetsDirectory = world.Assets, DataDirectory = world.Data, QuietLog = true }))
        {
            DeviceLanguage.Set(updated.Runtime, SystemLanguage.English);
            Init(updated);
            Assert.Equal("Hello again", LanguageUtil.GetLanguageDic["hello"]);
            Assert.Equal("New text", LanguageUtil.Format("new_key"));
        }
        Assert.Equal(second, File.ReadAllBytes(Copy));
        // Two more hosts have come and gone by now, so the first world's runtime is made current
        // again before Dispose ends it.
        world.Runtime.MakeCurrent();
    }

    // The game's start reads the table ahead on the thread pool; the start's load then gives what reading it there
    // and then gives: the copy when it is this version's, else the shipped one, a warning for each unreadable file.
    [Theory]
    [InlineData("no copy", false, "Hello", 0)]
    [InlineData("no copy", true, "Hello", 0)]
    [InlineData("this version's copy", false, "Hello", 0)]
    [InlineData("this version's copy", true, "Hello", 0)]
    [InlineData("an older copy", false, "Hello", 0)]
    [InlineData("an older copy", true, "Hello", 0)]
    [InlineData("nothing readable", false, "hello", 1)]
    [InlineData("nothing readable", true, "hello", 1)]
    [InlineData("both damaged", false, "hello", 2)]
    [InlineData("both damaged", true, "hello", 2)]
    public void The_table_read_ahead_loads_as_the_table_read_at_the_start(string files, bool ahead, string hello, int warnings)
    {
        DeviceLanguage.Set(world.Runtime, SystemLanguage.English);
        var shipped = Workbook(Table);
        // Eight plain bytes are no zip archive, so they cannot be opened as a workbook either.
        var damaged = "language"u8.ToArray();
        switch (files)
        {
            case "no copy": Ship(shipped); break;
            case "this version's copy": Ship(shipped); File.WriteAllBytes(Copy, shipped); break;
            // This copy is perfectly readable and differs only in content. "Old hello" on show
            // would mean it was taken without being checked against the shipped file.
            case "an older copy": Ship(shipped); File.WriteAllBytes(Copy, Workbook(["Key", "English"], ["hello", "Old hello"])); break;
            case "nothing readable": Ship(damaged); break;
            case "both damaged": Ship(damaged); File.WriteAllBytes(Copy, damaged); break;
        }
        // LoadForPlay follows at once, so the read on the thread pool may still be under way when
        // the start asks for its result.
        if (ahead) LanguageUtil.ReadAhead(world.Runtime);
        LanguageUtil.LoadForPlay();
        Assert.Equal(hello, LanguageUtil.Format("hello"));
        // A damaged shipped file alone gives 1; a damaged copy beside it makes 2.
        Assert.Equal(warnings, Warnings().Count(w => w.Contains("cannot be read")));
    }

    /// <summary>
    /// The damage sits at different depths: bytes that are no zip, a sound zip with XML cut short
    /// or a part gone, and well-formed content larger than LanguageUtil allows. Two tests use these
    /// cases, one with a good shipped workbook beside the damaged copy and one with the copy alone.
    /// </summary>
    public static TheoryData<string, byte[]> Damages()
    {
        // Half the file lacks the zip directory, which stands at the end. The cuts to 300 and 200
        // bytes are made on unpacked parts and packed again, so only the XML ends early; a part
        // shorter than its cut would make the slice throw.
        var good = Workbook(Table);
        // The sizes come from LanguageUtil's own bounds and follow them when they change: Table's
        // seven rows plus MaxRows more are seven too many, and a row of MaxColumns + 1 cells is
        // one too many.
        return new()
        {
            { "empty", [] },
            { "not a zip", "language"u8.ToArray() },
            { "cut short", good[..(good.Length / 2)] },
            { "sheet cut short", Replace(good, "xl/worksheets/sheet1.xml", Entry(good, "xl/worksheets/sheet1.xml")[..300]) },
            { "strings cut short", Replace(good, "xl/sharedStrings.xml", Entry(good, "xl/sharedStrings.xml")[..200]) },
            { "no workbook part", Replace(good, "xl/workbook.xml", null) },
            { "rows beyond the bound", Workbook([.. Table, .. Enumerable.Range(0, LanguageUtil.MaxRows).Select(i => new[] { "k" + i, "x", "y" })]) },
            { "cells beyond the bound", Workbook([.. Table, Enumerable.Range(0, LanguageUtil.MaxColumns + 1).Select(i => "c" + i).ToArray()]) },
            { "strings unpacking beyond the bound", Replace(good, "xl/sharedStrings.xml", Bomb(Entry(good, "xl/sharedStrings.xml"))) },
        };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_copy_is_noted_once_and_replaced_by_the_shipped_one(string damage, byte[] bytes)
    {
        DeviceLanguage.Set(world.Runtime, SystemLanguage.English);
        Ship(Workbook(Table));
        File.WriteAllBytes(Copy, bytes);
        Init(world.Host);
        // It is not the shipped table's copy, so it is not read at all: no warning, one line naming it.
        Assert.Empty(Warnings());
        // Searches the whole recent log, since this line is not logged as a warning.
        Assert.Single(world.Runtime.Log.Recent, e => e.Tag == "LanguageUtil" && e.Message.Contains(Copy));
        Assert.Equal("Hello", LanguageUtil.GetLanguageDic["hello"]);
        // The workbook is built a second time for the comparison, so the test also needs the
        // writer to give the same bytes for the same rows.
        Assert.True(Workbook(Table).AsSpan().SequenceEqual(File.ReadAllBytes(Copy)), $"the {damage} copy was not replaced");
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Reading_a_damaged_copy_warns_once_and_leaves_the_keys_showing(string damage, byte[] bytes)
    {
        // Nothing is shipped and ReadData is called directly, so no good workbook can take the
        // place of the damaged copy before it is read.
        File.WriteAllBytes(Copy, bytes);
        LanguageUtil.ReadData();
        // Assert.Single returns the one warning it found, so this checks both the count and the
        // path named in it.
        Assert.Contains(Copy, Assert.Single(Warnings()));
        Assert.True(LanguageUtil.GetLanguageDic.Count == 0, $"a {damage} workbook filled the map");
        var text = new Node("Label").AddComponent<Text>();
        LanguageUtil.LoadStr(text, "hello");
        Assert.Equal("hello", text.text);
    }

    [Fact]
    public void Without_any_workbook_one_warning_names_the_shipped_file_and_keys_show()
    {
        Init(world.Host);
        var warning = Assert.Single(Warnings());
        Assert.Contains(Path.Combine(world.Assets, "language.xlsx"), warning);
        Assert.Empty(LanguageUtil.GetLanguageDic);
        // A load that found nothing must not leave a file behind for a later start to find.
        Assert.False(File.Exists(Copy));
    }

    [Fact]
    public void An_unwritable_data_folder_still_gives_the_shipped_texts()
    {
        DeviceLanguage.Set(world.Runtime, SystemLanguage.English);
        Ship(Workbook(Table));
        // A folder that already has this name makes writing a file there fail, which stops the
        // copy while the data folder itself stays in place.
        Directory.CreateDirectory(Copy + ".tmp");
        Init(world.Host);
        Assert.Equal("Hello", LanguageUtil.GetLanguageDic["hello"]);
        Assert.Contains(Copy, Assert.Single(Warnings()));
    }

    /// <summary>
    /// F2 rounds to two places, so 12.345 shows as 12.35. A value without a placeholder is ignored,
    /// as the 7 for "hello" is, and an unknown key serves as its own pattern: "missing {0}" with 7
    /// gives "missing 7".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "money", new object[] { 1.5 }, "1.50元")]
    [InlineData(SystemLanguage.English, "money", new object[] { 12.345 }, "¥12.35")]
    [InlineData(SystemLanguage.ChineseSimplified, "spin", new object[] { 2, 3 }, "转(2/3)")]
    [InlineData(SystemLanguage.English, "spin", new object[] { 2, 3 }, "Spin (2/3)")]
    [InlineData(SystemLanguage.English, "hello", new object[] { 7 }, "Hello")]
    [InlineData(SystemLanguage.English, "missing {0}", new object[] { 7 }, "missing 7")]
    public void LoadStr_fills_the_placeholders(SystemLanguage language, string key, object[] pars, string shown)
    {
        DeviceLanguage.Set(world.Runtime, language);
        Ship(Workbook(Table));
        Init(world.Host);
        var text = new Node("Label").AddComponent<Text>();
        LanguageUtil.LoadStr(text, key, pars);
        Assert.Equal(shown, text.text);
    }

    [Fact]
    public void LoadStr_with_too_few_values_shows_the_text_unfilled_and_a_missing_key_warns_once()
    {
        DeviceLanguage.Set(world.Runtime, SystemLanguage.English);
        Ship(Workbook(Table));
        Init(world.Host);
        var text = new Node("Label").AddComponent<Text>();
        // "spin" needs two values and gets one, which string.Format answers with an exception; the
        // label must show the raw text instead.
        LanguageUtil.LoadStr(text, "spin", 1);
        Assert.Equal("Spin ({0}/{1})", text.text);
        LanguageUtil.LoadStr(text, "nowhere");
        LanguageUtil.LoadStr(text, "nowhere");
        Assert.Equal("nowhere", text.text);
        // One warning is for "spin" and one for "nowhere", although that key was asked for twice.
        Assert.Equal(2, Warnings().Count);
        // A null label has to end in a warning and not in an exception, so the newest line is
        // checked.
        LanguageUtil.LoadStr(null!, "hello");
        Assert.Contains("no text to show 'hello' in", Warnings()[^1]);
    }

    [Fact]
    public void LoadPic_takes_the_picture_of_the_device_language_and_keeps_the_old_one_when_missing()
    {
        using var game = new HeadlessHost(new RuntimeOptions { AssetsDirectory = RepoFiles.Path("assets"), DataDirectory = world.Data, QuietLog = true });
        var image = new Node("Banner").AddComponent<Image>();
        DeviceLanguage.Set(game.Runtime, SystemLanguage.English);
        Assert.Equal("Language/English/title", LanguageUtil.PicturePath("title"));
        LanguageUtil.LoadPic(image, "title");
        var english = image.sprite;
        Assert.Equal("Language/English/title", english?.Name);

        DeviceLanguage.Set(game.Runtime, SystemLanguage.ChineseSimplified);
        LanguageUtil.LoadPic(image, "title");
        Assert.Equal("Language/ChineseSimplified/title", image.sprite?.Name);
        // Different pixels show that the two names lead to two different pictures and not to one
        // stored twice.
        Assert.NotEqual(english!.Texture.Pixels, image.sprite!.Texture.Pixels);

        var before = image.sprite;
        DeviceLanguage.Set(game.Runtime, SystemLanguage.German);
        LanguageUtil.LoadPic(image, "title");
        // Same compares references: the image must still hold the very sprite it had, not null or
        // a newly loaded one.
        Assert.Same(before, image.sprite);
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "Loading_Start", "开始游戏")]
    [InlineData(SystemLanguage.English, "Loading_Start", "Play")]
    [InlineData(SystemLanguage.English, "Permission_Body", "To save your progress, the game keeps:\r\n")]
    public void The_shipped_workbook_has_every_key_in_both_languages(SystemLanguage language, string key, string starts)
    {
        using var game = new HeadlessHost(new RuntimeOptions { AssetsDirectory = RepoFiles.Path("assets"), DataDirectory = world.Data, QuietLog = true });
        DeviceLanguage.Set(game.Runtime, language);
        Init(game);
        Assert.StartsWith(starts, LanguageUtil.GetLanguageDic[key]);
        var table = TextTable.Read(RepoFiles.Path("tools", "language", "texts.tsv"));
        Assert.All(table.Rows, r => Assert.False(string.IsNullOrWhiteSpace(LanguageUtil.GetLanguageDic[r[0]]), r[0]));
        // The extra entry is the heading row, stored under "Key". A key given twice in texts.tsv
        // would merge into one entry and fail this count.
        Assert.Equal(table.Rows.Count + 1, LanguageUtil.GetLanguageDic.Count);
    }

    static byte[] TwoSheets() =>
        Velmora.LanguageGen.Workbook.Write([("language", Table), ("notes", new[] { new[] { "Key", "English" }, new[] { "other", "Other" } })]);

    // The shared strings with a comment of the bound's size in front: a few kilobytes once packed.
    static byte[] Bomb(byte[] strings)
    {
        var text = System.Text.Encoding.UTF8.GetString(strings);
        // An XML declaration must come first in its document, so the comment goes in behind it;
        // the 2 steps over "?>" itself.
        var at = text.IndexOf("?>", StringComparison.Ordinal) + 2;
        // A space is one byte in UTF-8, so the padding alone reaches MaxUnpackedBytes and the rest
        // of the part goes beyond it.
        return System.Text.Encoding.UTF8.GetBytes(text[..at] + "<!--" + new string(' ', (int)LanguageUtil.MaxUnpackedBytes) + "-->" + text[at..]);
    }

    /// <summary>
    /// Returns the part unpacked, so that shortening the result cuts the XML and not the packed
    /// data.
    /// </summary>
    static byte[] Entry(byte[] file, string name)
    {
        using var zip = new ZipArchive(new MemoryStream(file), ZipArchiveMode.Read);
        using var s = zip.GetEntry(name)!.Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    static void Put(ZipArchive zip, string name, byte[] bytes)
    {
        // A zip can hold two entries of the same name, so an old one is removed before the new one
        // is created.
        zip.GetEntry(name)?.Delete();
        using var s = zip.CreateEntry(name).Open();
        s.Write(bytes);
    }

    static byte[] Replace(byte[] file, string name, byte[]? bytes)
    {
        // The bytes are written into an empty stream because a MemoryStream built over an array
        // cannot grow, and the changed archive may be longer.
        using var stream = new MemoryStream();
        stream.Write(file);
        // In Update mode the archive writes its changes when it is disposed, so this block has to
        // end before ToArray reads the stream.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
        {
            zip.GetEntry(name)!.Delete();
            // With null the part stays deleted, which is how the "no workbook part" case is made.
            if (bytes is not null) Put(zip, name, bytes);
        }
        return stream.ToArray();
    }
}
