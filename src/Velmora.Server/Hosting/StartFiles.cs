using Microsoft.Data.Sqlite;
using Velmora.Server.Ops;

namespace Velmora.Server;

/// <summary>
/// The files a first start makes: the SQLite database (with its journal files), the operator token and their
/// folder. A start that fails before listening removes those that were not there before it, so that the next start
/// is a first start again.
/// </summary>
internal sealed class StartFiles
{
    private readonly List<string> files;
    private readonly string? folder;

    private StartFiles(List<string> files, string? folder)
    {
        this.files = files;
        this.folder = folder;
    }

    /// <summary>Notes which of the start's files do not exist yet.</summary>
    public static StartFiles Note(ServerOptions options)
    {
        ResolvedSettings settings;
        // Settings that cannot be resolved stop the start before anything is made.
        try { settings = ResolvedSettings.From(options); }
        catch (ArgumentException) { return new StartFiles([], null); }
        var candidates = new List<string> { Path.Combine(settings.DataFolder, OpsAccess.TokenFileName) };
        if (settings.Database.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            var database = Path.GetFullPath(settings.Database["sqlite:".Length..]);
            candidates.AddRange([database, database + "-wal", database + "-shm", database + "-journal"]);
        }
        return new StartFiles(candidates.Where(f => !File.Exists(f)).ToList(), Directory.Exists(settings.DataFolder) ? null : settings.DataFolder);
    }

    public void Remove()
    {
        SqliteConnection.ClearAllPools();
        foreach (var file in files)
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        try
        {
            if (folder is not null && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
