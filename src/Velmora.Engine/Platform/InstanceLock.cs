namespace Velmora.Engine.Platform;

/// <summary>
/// One running game per data folder: a lock file in the folder held open with an exclusive operating-system lock,
/// which the system lets go of when the process ends, however it ends.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "velmora.lock";

    // What the runtime reports when another process holds the lock: the lock call's EWOULDBLOCK on Linux, a
    // sharing violation on Windows.
    const int WouldBlock = 11;
    const int SharingViolation = unchecked((int)0x80070020);

    readonly FileStream file;

    InstanceLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the folder's lock, or null when another process holds it. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the folder cannot hold a lock file at all.
    /// </summary>
    public static InstanceLock? TryAcquire(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        try { return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation) { return null; }
    }

    public void Dispose() => file.Dispose();
}
