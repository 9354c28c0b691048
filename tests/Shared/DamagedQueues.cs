using System.Diagnostics;

/// <summary>
/// The ways a client's queue file can be unusable at a start, as players have found them: garbage in the file, a
/// folder in its place, a folder nobody may write into.
/// </summary>
static class DamagedQueues
{
    public const string Garbage = "garbage file", Folder = "folder in its place", ReadOnly = "read-only folder";

    public static readonly string[] All = [Garbage, Folder, ReadOnly];

    /// <summary>Garbage bytes that no SQLite file starts with.</summary>
    public static readonly byte[] GarbageBytes = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 13))];

    /// <summary>Puts <paramref name="obstacle"/> in the way of the queue <paramref name="file"/>.</summary>
    public static void Make(string obstacle, string file)
    {
        var folder = Path.GetDirectoryName(file)!;
        Directory.CreateDirectory(folder);
        switch (obstacle)
        {
            case Garbage: File.WriteAllBytes(file, GarbageBytes); break;
            case Folder: Directory.CreateDirectory(Path.Combine(file, "inside")); break;
            case ReadOnly: MakeReadOnly(folder); break;
            default: throw new ArgumentOutOfRangeException(nameof(obstacle), obstacle, null);
        }
    }

    // Root ignores permission bits, so for root the folder is made immutable instead.
    static void MakeReadOnly(string folder)
    {
        if (Environment.IsPrivilegedProcess) Chattr("+i", folder);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        File.Delete(probe);
        throw new InvalidOperationException($"{folder} could not be made read-only on this file system");
    }

    /// <summary>Makes every folder under <paramref name="root"/> writable again, so it can be deleted.</summary>
    public static void Release(string root)
    {
        if (!Directory.Exists(root)) return;
        foreach (var folder in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
        {
            if (Environment.IsPrivilegedProcess) Chattr("-i", folder);
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    static void Chattr(string flag, string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"chattr {flag} {path}: {error.Trim()}");
    }
}
