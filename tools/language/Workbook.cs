/*
 * Builds an .xlsx in memory from rows of text and compares two such files by content. Write fills
 * one worksheet after another, with all sheets sharing one string table and its index, then closes
 * the document and restamps the zip entries. SameContent unpacks both files, so the --check run
 * can compare a fresh workbook with the stored one. Nothing here touches the disk.
 */
using System.IO.Compression;
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

namespace Velmora.LanguageGen;

/// <summary>Writes rows of text as the first worksheet of an Office Open XML workbook, every cell a shared string.</summary>
public static class Workbook
{
    // Fixed part ids and entry times, so the same rows always make the same file.
    static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IEnumerable<IReadOnlyList<string>> rows, string sheetName = "language") => Write([(sheetName, rows)]);

    /// <summary>Several worksheets in order; readers of the language table take the first.</summary>
    public static byte[] Write(IReadOnlyList<(string Name, IEnumerable<IReadOnlyList<string>> Rows)> sheets)
    {
        using var stream = new MemoryStream();
        using (var document = SpreadsheetDocument.Create(stream, SpreadsheetDocumentType.Workbook))
        {
            // Explicit part ids keep the output repeatable: sheets take rId1 to rIdN and the
            // shared strings the next one.
            var workbook = document.AddNewPart<WorkbookPart>("application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml", "rId1");
            workbook.Workbook = new DocumentFormat.OpenXml.Spreadsheet.Workbook();
            var strings = workbook.AddNewPart<SharedStringTablePart>($"rId{sheets.Count + 1}");
            strings.SharedStringTable = new SharedStringTable();
            // Maps each text to its position in the shared string table, compared by exact
            // characters.
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            var list = new Sheets();
            for (int n = 0; n < sheets.Count; n++)
            {
                // The sheet list refers to the part by this id, so both must use the same value.
                var id = $"rId{n + 1}";
                workbook.AddNewPart<WorksheetPart>(id).Worksheet = Worksheet(sheets[n].Rows, strings.SharedStringTable, index);
                list.AppendChild(new Sheet { Id = id, SheetId = (uint)n + 1, Name = sheets[n].Name });
            }
            workbook.Workbook.AppendChild(list);
        }
        // Opened only after the document is disposed, since that completes the package in the
        // stream. Disposing the archive writes the new times back, so the bytes are taken after
        // it.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Update, leaveOpen: true))
            foreach (var entry in zip.Entries) entry.LastWriteTime = EntryTime;
        return stream.ToArray();
    }

    static Worksheet Worksheet(IEnumerable<IReadOnlyList<string>> rows, SharedStringTable strings, Dictionary<string, int> index)
    {
        var data = new SheetData();
        uint r = 0;
        int width = 0;
        foreach (var cells in rows)
        {
            var row = new Row { RowIndex = ++r };
            for (int c = 0; c < cells.Count; c++)
            {
                if (!index.TryGetValue(cells[c], out var s))
                {
                    // The count is read before the entry is added, so the first text gets 0. Each
                    // new text is appended to the table at once, which keeps number and position
                    // equal.
                    s = index[cells[c]] = index.Count;
                    strings.AppendChild(new SharedStringItem(new Text(cells[c]) { Space = SpaceProcessingModeValues.Preserve }));
                }
                row.AppendChild(new Cell { CellReference = ColumnName(c) + r, DataType = CellValues.SharedString, CellValue = new CellValue(s) });
            }
            // Rows may differ in length; the widest one decides how many columns are described.
            width = Math.Max(width, cells.Count);
            data.AppendChild(row);
        }
        var columns = new Columns();
        for (int c = 0; c < width; c++)
            columns.AppendChild(new Column { Min = (uint)c + 1, Max = (uint)c + 1, Width = c == 0 ? 24 : 60, CustomWidth = true });
        // The format wants the columns before the sheet data, although they can only be counted
        // after the rows are read.
        return new Worksheet(columns, data);
    }

    /// <summary>Whether two workbooks hold the same parts with the same bytes (however each was compressed).</summary>
    public static bool SameContent(byte[] a, byte[] b)
    {
        var x = Parts(a);
        var y = Parts(b);
        // Equal counts plus every part of one found in the other means neither has extras; the
        // order of entries doesn't matter.
        return x.Count == y.Count && x.All(p => y.TryGetValue(p.Key, out var other) && p.Value.AsSpan().SequenceEqual(other));
    }

    static Dictionary<string, byte[]> Parts(byte[] file)
    {
        using var zip = new ZipArchive(new MemoryStream(file), ZipArchiveMode.Read);
        return zip.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            return copy.ToArray();
        });
    }

    /// <summary>
    /// Letters count without a zero, hence the minus one: 25 is Z, 26 is AA, 701 is ZZ and 702 is
    /// AAA.
    /// </summary>
    static string ColumnName(int c) => c < 26 ? ((char)('A' + c)).ToString() : ColumnName(c / 26 - 1) + (char)('A' + c % 26);
}
