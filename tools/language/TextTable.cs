namespace Velmora.LanguageGen;

/// <summary>
/// The readable text table: tab-separated UTF-8, a header row (the key column's title, then one language name per
/// column) and one row per key. Lines starting with "#" and blank lines are notes.
/// </summary>
public sealed record TextTable(IReadOnlyList<string> Header, IReadOnlyList<IReadOnlyList<string>> Rows)
{
    public static TextTable Read(string file)
    {
        var where = Path.GetFileName(file);
        string[]? header = null;
        var rows = new List<IReadOnlyList<string>>();
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = File.ReadAllLines(file);
        for (int n = 1; n <= lines.Length; n++)
        {
            var line = lines[n - 1];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (header is null)
            {
                header = cells;
                if (header.Length < 2) throw new TableException($"{where}:{n}: the header names the key column and at least one language");
                continue;
            }
            if (cells.Length != header.Length)
                throw new TableException($"{where}:{n}: {cells.Length} cells where the header has {header.Length} (cells are separated by tabs)");
            if (cells[0].Length == 0) throw new TableException($"{where}:{n}: a row without a key");
            if (!keys.TryAdd(cells[0], n)) throw new TableException($"{where}:{n}: the key '{cells[0]}' is already on line {keys[cells[0]]}");
            rows.Add(cells);
        }
        if (header is null) throw new TableException($"{where}: no header row");
        return new TextTable(header, rows);
    }

    public IEnumerable<string> Languages => Header.Skip(1);

    /// <summary>The text of a key in a language, line breaks written as the workbook writes them.</summary>
    public string Text(string key, string language)
    {
        int column = Header.ToList().IndexOf(language);
        var row = Rows.FirstOrDefault(r => r[0] == key) ?? throw new TableException($"the table has no key '{key}'");
        return row[column];
    }

    /// <summary>All rows, the header first, as the workbook holds them.</summary>
    public IEnumerable<IReadOnlyList<string>> AllRows => Rows.Prepend(Header);
}

public sealed class TableException(string message) : Exception(message);
