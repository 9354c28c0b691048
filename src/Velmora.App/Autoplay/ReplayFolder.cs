using Microsoft.Data.Sqlite;

namespace Velmora.App.Autoplay;

/// <summary>
/// The fresh data folder a replay runs in when none is named: it only serves the replay, so it goes, with all it
/// holds, when the replay ends. A folder named with --data is the user's and stays.
/// </summary>
public sealed class ReplayFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("velmora-replay-").FullName;

    public void Dispose()
    {
        // The embedded server's database connections are pooled; let go of them before the file goes.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"velmora: the replay's data folder {Path} could not be removed: {e.Message}");
        }
    }
}
