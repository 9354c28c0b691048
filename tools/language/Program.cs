using Velmora.LanguageGen;

// Language table: tools/language/texts.tsv → assets/language.xlsx, and the pictures with words under
// assets/Language/<language>/ (painted with the shipped font, so make tools/fonts first when texts change).
//   dotnet run --project tools/language                 write the workbook and paint the pictures
//   dotnet run --project tools/language -- --check      fail when the committed workbook differs from the table,
//                                                       a language lacks a picture or a Chinese text a player could
//                                                       see is written outside the table (StrayTexts)
var root = FindRepoRoot();
var assets = Path.Combine(root, "assets");
var workbookFile = Path.Combine(assets, "language.xlsx");
try
{
    var table = TextTable.Read(Path.Combine(root, "tools", "language", "texts.tsv"));
    var workbook = Workbook.Write(table.AllRows);
    if (args is ["--check"])
    {
        var problems = new List<string>();
        if (!File.Exists(workbookFile) || !Workbook.SameContent(File.ReadAllBytes(workbookFile), workbook))
            problems.Add("out of date: assets/language.xlsx");
        foreach (var language in table.Languages)
            foreach (var name in Pictures.Names)
                if (!File.Exists(Path.Combine(assets, "Language", language, name + ".png")))
                    problems.Add($"missing: assets/Language/{language}/{name}.png");
        foreach (var stray in StrayTexts.Find(root))
            problems.Add($"not in the table: {stray.File}{(stray.Line > 0 ? ":" + stray.Line : "")}: {stray.Text} (show it through a key of tools/language/texts.tsv, or name it in {StrayTexts.NotShownFile} with why no player sees it)");
        foreach (var p in problems) Console.Error.WriteLine($"language: {p}");
        if (problems.Count > 0) Console.Error.WriteLine("language: write them again: dotnet run --project tools/language");
        else Console.WriteLine($"language: assets/language.xlsx holds the table's {table.Rows.Count} keys; every language has its pictures; no Chinese text outside the table");
        return problems.Count == 0 ? 0 : 1;
    }
    if (args.Length > 0) throw new TableException($"unknown option '{args[0]}'");
    File.WriteAllBytes(workbookFile, workbook);
    Pictures.Paint(table, assets);
    Console.WriteLine($"language: {table.Rows.Count} keys in {string.Join(", ", table.Languages)}; {Pictures.Names.Length} pictures each");
    return 0;
}
catch (TableException e)
{
    Console.Error.WriteLine($"language: {e.Message}");
    return 2;
}

static string FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("no folder holding Velmora.sln above the working folder");
}
