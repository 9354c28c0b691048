namespace Velmora.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Tag, string Message);

/// <summary>
/// The engine's log. Warnings and errors go to standard error; info lines only when verbose.
/// The last entries are kept so tests can check what was reported.
/// </summary>
public sealed class Log
{
    const int Kept = 512;
    readonly Queue<LogEntry> recent = new();
    readonly object gate = new();

    public bool Verbose { get; set; }
    public bool Quiet { get; set; }

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public event Action<LogEntry>? Logged;

    public void Info(string tag, string message) => Write(LogLevel.Info, tag, message);
    public void Warn(string tag, string message) => Write(LogLevel.Warning, tag, message);
    public void Error(string tag, string message) => Write(LogLevel.Error, tag, message);
    public void Exception(string tag, Exception e) => Write(LogLevel.Error, tag, e.ToString());

    public void Write(LogLevel level, string tag, string message)
    {
        var entry = new LogEntry(level, tag, message);
        lock (gate)
        {
            if (recent.Count == Kept) recent.Dequeue();
            recent.Enqueue(entry);
        }
        if (!Quiet && (level != LogLevel.Info || Verbose))
            Console.Error.WriteLine(level == LogLevel.Info ? $"[{tag}] {message}" : $"{level.ToString().ToLowerInvariant()}: [{tag}] {message}");
        Logged?.Invoke(entry);
    }

    public IReadOnlyList<LogEntry> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public IEnumerable<LogEntry> Of(LogLevel level) => Recent.Where(e => e.Level == level);
}
