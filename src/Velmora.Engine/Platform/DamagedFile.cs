namespace Velmora.Engine.Platform;

/// <summary>
/// A store's file that cannot be read is set aside beside itself as "NAME.damaged", for inspection, so that a fresh
/// store can start in its place; a store's companion files (a database's journal) go with it. The latest damaged
/// copy wins over an older one.
/// </summary>
public static class DamagedFile
{
    /// <summary>
    /// Moves <paramref name="path"/> and the files named by it plus each of <paramref name="companions"/> aside;
    /// returns where the file is kept, or null when it could not be moved (it is then left where it was).
    /// </summary>
    public static string? SetAside(string path, params string[] companions)
    {
        var kept = path + ".damaged";
        try
        {
            File.Move(path, kept, overwrite: true);
            foreach (var suffix in companions)
            {
                // An older copy's companion must not be taken for this one's.
                if (File.Exists(path + suffix)) File.Move(path + suffix, kept + suffix, overwrite: true);
                else File.Delete(kept + suffix);
            }
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return File.Exists(kept) && !File.Exists(path) ? kept : null;
        }
    }
}
