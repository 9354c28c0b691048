using System.Collections;
using System.Data;
using System.Globalization;
using ExcelDataReader;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

/// <summary>
/// The localised text table: "language.xlsx" (first worksheet; row 0 names a language per column, column 0 holds the
/// keys) copied from the shipped files into the data folder on first use and read from there on later runs, until a
/// new version ships another table. Texts
/// and pictures are picked by the device's language; a language without a column shows every key as itself, and a
/// key missing from the table shows as itself too.
/// </summary>
public static class LanguageUtil
{
    const string Tag = "LanguageUtil";

    /// <summary>The workbook's name, in the shipped files and in the data folder.</summary>
    public const string FileName = "/language.xlsx";

    /// <summary>How a cell writes a line break.</summary>
    public const string LineBreak = "#^#";

    /// <summary>Bounds of a workbook that is read at all: a small zip can unpack into gigabytes of rows. The table
    /// of the game holds a few hundred rows of a few columns in well under a megabyte.</summary>
    public const int MaxRows = 10_000;
    public const int MaxColumns = 64;
    public const long MaxUnpackedBytes = 16L << 20;

    sealed class State
    {
        public Dictionary<string, string> dic = new();
        public DataSet? resultSet;
        public readonly HashSet<string> missingKeys = new();
        public bool tried;
        public Task<DataSet?>? readAhead;
    }

    static State Current => CurrentRuntime.Get().Singletons.GetOrCreate(() => new State());

    /// <summary>Key to text in the device's language; empty until loaded.</summary>
    public static Dictionary<string, string> GetLanguageDic => Current.dic;

    /// <summary>The whole workbook as last read: one table per worksheet, cells as the reader gave them.</summary>
    public static DataSet? mResultSet => Current.resultSet;

    /// <summary>The device's language (the desktop's locale, or the one chosen for the run).</summary>
    public static SystemLanguage GetLanguage => DeviceLanguage.Get(CurrentRuntime.Get());

    static string DataFile(Runtime runtime) => Path.Combine(runtime.DataDirectory, FileName.TrimStart('/'));

    static string ShippedFile(Runtime runtime) => Path.Combine(runtime.AssetsDirectory, FileName.TrimStart('/'));

    /// <summary>
    /// A routine: makes sure the workbook is in the data folder (copying the shipped one on first use) and loads it. A
    /// copy that cannot be read is reported and replaced by the shipped one.
    /// </summary>
    public static IEnumerator InitData()
    {
        var runtime = CurrentRuntime.Get();
        var state = Current;
        // The texts already loaded stay until the new ones are read, so that no screen shows keys in between.
        state.tried = true;
        var copy = DataFile(runtime);
        // A copy of the table this version ships is read as it is; a copy an older version left is replaced, or its
        // new texts would show as their keys.
        if (File.Exists(copy))
        {
            if (!SameAsShipped(runtime, copy)) runtime.Log.Info(Tag, $"{copy} is not the table this version ships; copying the shipped one again");
            else if (Read(runtime, state, copy, () => File.OpenRead(copy))) yield break;
        }
        // The shipped files are read like a request for a local file: the answer comes on a later frame.
        var shipped = ShippedFile(runtime);
        byte[]? bytes = null;
        string? failure = null;
        try { bytes = File.ReadAllBytes(shipped); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e.Message; }
        yield return null;
        if (bytes is null)
        {
            runtime.Log.Warn(Tag, $"the language table {shipped} cannot be read ({failure}); texts show their keys");
            state.dic = new();
            yield break;
        }
        if (!WriteCopy(runtime, copy, bytes))
        {
            // The table still serves this run from the shipped bytes.
            Read(runtime, state, shipped, () => new MemoryStream(bytes, writable: false));
            yield break;
        }
        Read(runtime, state, copy, () => File.OpenRead(copy));
    }

    /// <summary>Loads the workbook in the data folder into the map; a missing or damaged one is reported once.</summary>
    public static void ReadData()
    {
        var runtime = CurrentRuntime.Get();
        var copy = DataFile(runtime);
        Current.tried = true;
        Read(runtime, Current, copy, () => File.OpenRead(copy));
    }

    /// <summary>
    /// Loads the table at once, before the first screen is built, and hands it to the screens the engine draws: the
    /// copy in the data folder when it is this version's, else the shipped one, which is not copied here, since
    /// nothing is written before the player has read the first-start notice (<see cref="InitData"/> copies it after). A desktop language the table has no column for
    /// plays in English.
    /// </summary>
    public static void LoadForPlay()
    {
        var runtime = CurrentRuntime.Get();
        var state = Current;
        state.dic = new();
        state.tried = true;
        var read = state.readAhead is { } ahead ? ahead.GetAwaiter().GetResult() : ReadForPlay(runtime);
        state.readAhead = null;
        if (read is not null) Use(runtime, state, read);
        if (!HasColumn(GetLanguage) && HasColumn(SystemLanguage.English))
        {
            runtime.Log.Info(Tag, $"the language table has no column for {GetLanguage}; playing in English");
            DeviceLanguage.Set(runtime, SystemLanguage.English);
            state.dic = new();
            Fill(state.dic, state.resultSet!.Tables[0], SystemLanguage.English.ToString());
        }
        ScreenTexts.Use(runtime, Format);
    }

    /// <summary>Whether the loaded workbook's first worksheet has a column for <paramref name="language"/>.</summary>
    public static bool HasColumn(SystemLanguage language)
    {
        if (Current.resultSet is not { Tables.Count: > 0 } set || set.Tables[0].Rows.Count == 0) return false;
        var header = set.Tables[0].Rows[0];
        for (int c = 1; c < set.Tables[0].Columns.Count; c++)
            if (CellText(header[c]) == language.ToString()) return true;
        return false;
    }

    /// <summary>Sets the text to the key's text, formatted with <paramref name="pars"/> ({0}, {1}, …) when there are any, fitted to its box.</summary>
    public static void LoadStr(Text text, string key, params object[] pars)
    {
        if (text is null)
        {
            CurrentRuntime.Get().Log.Warn(Tag, $"no text to show '{key}' in");
            return;
        }
        TextFit.Show(text, Format(key, pars));
    }

    /// <summary>Sets the image's picture to "Language/" + the device's language + "/" + <paramref name="name"/>; a missing picture leaves the image as it was.</summary>
    public static void LoadPic(Image image, string name)
    {
        var path = PicturePath(name);
        if (image is null)
        {
            CurrentRuntime.Get().Log.Warn(Tag, $"no image to show '{path}' in");
            return;
        }
        var sprite = ResourceMgr.GetInstance.Load<Sprite>(path, true);
        if (sprite is not null) image.sprite = sprite;
    }

    /// <summary>
    /// Reads the table that <see cref="LoadForPlay"/> is to load on the thread pool, so that the first screen's start
    /// finds it read: the reader's first use costs far more than the table (bench/README.md, Start-up).
    /// </summary>
    public static void ReadAhead(Runtime runtime)
    {
        var state = runtime.Singletons.GetOrCreate(() => new State());
        state.readAhead = Task.Run(() => ReadForPlay(runtime));
    }

    // The data folder's copy when it is this version's and readable, else the shipped table; null when neither can
    // be read (each reported).
    static DataSet? ReadForPlay(Runtime runtime)
    {
        var copy = DataFile(runtime);
        if (File.Exists(copy) && SameAsShipped(runtime, copy) && TryRead(runtime, copy, () => File.OpenRead(copy)) is { } kept) return kept;
        var shipped = ShippedFile(runtime);
        return TryRead(runtime, shipped, () => File.OpenRead(shipped));
    }

    /// <summary>The resource path of a language picture in the device's language.</summary>
    public static string PicturePath(string name) => "Language/" + GetLanguage + "/" + name;

    /// <summary>The key's text (the key itself when the table lacks it), formatted with <paramref name="pars"/>.</summary>
    public static string Format(string key, params object[] pars)
    {
        var state = Current;
        // A screen built before anything loaded the table (a test's, say) still reads it.
        if (!state.tried) LoadForPlay();
        if (!state.dic.TryGetValue(key, out var value))
        {
            value = key;
            if (state.missingKeys.Add(key)) CurrentRuntime.Get().Log.Warn(Tag, $"the language table has no key '{key}'; showing the key");
        }
        if (pars is null || pars.Length == 0) return value;
        try { return string.Format(CultureInfo.InvariantCulture, value, pars); }
        catch (FormatException)
        {
            CurrentRuntime.Get().Log.Warn(Tag, $"the text of '{key}' does not take {pars.Length} value(s): \"{value}\"");
            return value;
        }
    }

    /// <summary>Whether the copy holds the shipped table's bytes; true when the shipped one cannot be read (the copy is all there is).</summary>
    static bool SameAsShipped(Runtime runtime, string copy)
    {
        try
        {
            var shipped = new FileInfo(ShippedFile(runtime));
            if (!shipped.Exists) return true;
            var kept = new FileInfo(copy);
            return kept.Length == shipped.Length && File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(shipped.FullName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    static bool WriteCopy(Runtime runtime, string copy, byte[] bytes)
    {
        // Written beside and moved into place, so a run cut short never leaves a torn copy that later runs would read.
        var temp = copy + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, copy, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warn(Tag, $"the language table cannot be copied to {copy} ({e.Message}); reading the shipped one");
            return false;
        }
    }

    static bool Read(Runtime runtime, State state, string file, Func<Stream> open)
    {
        if (TryRead(runtime, file, open) is not { } workbook) return false;
        Use(runtime, state, workbook);
        return true;
    }

    static DataSet? TryRead(Runtime runtime, string file, Func<Stream> open)
    {
        try
        {
            using var stream = open();
            return ReadWorkbook(stream);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            runtime.Log.Warn(Tag, $"the language table {file} cannot be read ({e.GetType().Name}: {e.Message}); texts show their keys");
            return null;
        }
    }

    static void Use(Runtime runtime, State state, DataSet workbook)
    {
        state.resultSet = workbook;
        var dic = new Dictionary<string, string>();
        Fill(dic, workbook.Tables.Count > 0 ? workbook.Tables[0] : null, DeviceLanguage.Get(runtime).ToString());
        state.dic = dic;
    }

    // What a missing, truncated or foreign file makes the reader throw (not a zip, no workbook, broken XML).
    static bool IsUnreadable(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or System.Xml.XmlException
            or ExcelDataReader.Exceptions.ExcelReaderException;

    /// <summary>Every worksheet as a table of rows and cells (column names "Column0", "Column1", …).</summary>
    static DataSet ReadWorkbook(Stream stream)
    {
        // The parts' sizes as the zip declares them; the zip reader refuses a part that unpacks to more than declared.
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Read, leaveOpen: true))
            if (zip.Entries.Sum(e => e.Length) > MaxUnpackedBytes)
                throw new InvalidDataException($"it unpacks to more than {MaxUnpackedBytes >> 20} MB");
        stream.Position = 0;
        // The reader asks for the Windows code pages even for a workbook that uses none of them.
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
        using var reader = ExcelReaderFactory.CreateOpenXmlReader(stream);
        var set = new DataSet();
        var rows = 0;
        do
        {
            var table = new DataTable(reader.Name);
            while (reader.Read())
            {
                if (++rows > MaxRows) throw new InvalidDataException($"it holds more than {MaxRows} rows");
                if (reader.FieldCount > MaxColumns) throw new InvalidDataException($"a row holds more than {MaxColumns} cells");
                while (table.Columns.Count < reader.FieldCount) table.Columns.Add("Column" + table.Columns.Count, typeof(object));
                var row = table.NewRow();
                for (int i = 0; i < reader.FieldCount; i++) row[i] = reader.GetValue(i) ?? DBNull.Value;
                table.Rows.Add(row);
            }
            set.Tables.Add(table);
        } while (reader.NextResult());
        return set;
    }

    static void Fill(Dictionary<string, string> dic, DataTable? sheet, string language)
    {
        if (sheet is null || sheet.Rows.Count == 0 || sheet.Columns.Count == 0) return;
        int column = 0;
        var header = sheet.Rows[0];
        for (int c = 0; c < sheet.Columns.Count; c++)
            if (CellText(header[c]) == language) { column = c; break; }
        foreach (DataRow row in sheet.Rows)
        {
            var key = CellText(row[0]);
            if (!dic.ContainsKey(key)) dic.Add(key, CellText(row[column]).Replace(LineBreak, "\r\n", StringComparison.Ordinal));
        }
    }

    static string CellText(object? cell) => cell is null or DBNull ? "" : Convert.ToString(cell, CultureInfo.InvariantCulture) ?? "";
}
