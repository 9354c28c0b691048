using System.Globalization;

namespace Velmora.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Tag, string Message);

/// <summary>
/// The engine's log. Warnings and errors always reach standard error and the session file; info lines only when
/// verbose. Texts named by <see cref="Redact"/> never appear in a line. The last entries are kept so tests can check
/// what was reported.
/// </summary>
public sealed class Log
{
    const int Kept = 512;
    const string Hidden = "[hidden]";
    readonly Queue<LogEntry> recent = new();
    readonly object gate = new();
    string[] secrets = [];

    public bool Verbose { get; set; }

    /// <summary>Keeps every line off the console (tests); the session file and the kept entries still get them.</summary>
    public bool Quiet { get; set; }

    /// <summary>The session's log file, or null.</summary>
    public LogFile? File { get; set; }

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    public void Info(string tag, string message) => Write(LogLevel.Info, tag, message);
    public void Warn(string tag, string message) => Write(LogLevel.Warning, tag, message);
    public void Error(string tag, string message) => Write(LogLevel.Error, tag, message);
    public void Exception(string tag, Exception e) => Write(LogLevel.Error, tag, e.ToString());

    /// <summary>Hides <paramref name="secret"/> from every later line (an identity that must not be printed).</summary>
    public void Redact(string secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (gate) secrets = [.. secrets.Where(s => s != secret), secret];
    }

    /// <summary>
    /// Writes a line. <paramref name="console"/> false keeps it off the terminal whatever its level: lines of native
    /// libraries, and failures the caller reports to the player in its own words.
    /// </summary>
    public void Write(LogLevel level, string tag, string message, bool console = true)
    {
        tag ??= "";
        message ??= "";
        foreach (var secret in secrets)
        {
            message = message.Replace(secret, Hidden, StringComparison.Ordinal);
            tag = tag.Replace(secret, Hidden, StringComparison.Ordinal);
        }
        var entry = new LogEntry(level, tag, message);
        lock (gate)
        {
            if (recent.Count == Kept) recent.Dequeue();
            recent.Enqueue(entry);
        }
        if (level != LogLevel.Info || Verbose)
        {
            if (console && !Quiet) Console.Error.WriteLine(level == LogLevel.Info ? $"[{tag}] {message}" : $"{Name(level)}: [{tag}] {message}");
            File?.Write(entry);
        }
        Logged?.Invoke(entry);
    }

    internal static string Name(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public IReadOnlyList<LogEntry> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public IEnumerable<LogEntry> Of(LogLevel level) => Recent.Where(e => e.Level == level);
}

/// <summary>
/// One log file per session in a folder of its own ("velmora-&lt;UTC time&gt;.log"); opening one removes all but
/// the newest few. Lines are written through at once, so the file holds what led up to a crash.
/// </summary>
public sealed class LogFile : IDisposable
{
    const string Prefix = "velmora-";
    const string Extension = ".log";
    readonly StreamWriter writer;
    readonly object gate = new();
    bool closed;

    LogFile(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
    }

    public string Path { get; }

    /// <summary>
    /// Starts a session file in <paramref name="folder"/> and keeps only the newest <paramref name="keep"/>
    /// (this one among them). Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// folder cannot be written.
    /// </summary>
    public static LogFile Open(string folder, int keep, DateTime? utcNow = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Directory.CreateDirectory(folder);
        var stamp = (utcNow ?? DateTime.UtcNow).ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(folder, Prefix + stamp + Extension);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var file = new LogFile(path, new StreamWriter(stream) { AutoFlush = true });
        // The stamp sorts by time, so the names in reverse order are newest first.
        var older = Directory.GetFiles(folder, Prefix + "*" + Extension)
            .OrderDescending(StringComparer.Ordinal)
            .Where(p => p != path)
            .Skip(keep - 1);
        foreach (var old in older)
        {
            try { System.IO.File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return file;
    }

    public void Write(LogEntry entry)
    {
        var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Log.Name(entry.Level)} [{entry.Tag}] {entry.Message}";
        lock (gate)
        {
            if (closed) return;
            // A full disk must not take the game down with its log.
            try { writer.WriteLine(line); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            try { writer.Dispose(); }
            catch (IOException) { }
        }
    }
}
