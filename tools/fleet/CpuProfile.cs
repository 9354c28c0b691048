using System.Globalization;

namespace Velmora.Fleet;

/// <summary>
/// Where the machine's processor time went during the load, by part of the fleet: sampled from /proc every half
/// second, so a process that dies (a killed server, a database backend whose connection was cut) keeps what it used
/// up to its last sample. Read together with the throughput, it says which part is the bottleneck.
/// </summary>
internal sealed class CpuProfile
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux
    private readonly Dictionary<int, (string Part, long First, long Last)> _seen = new();
    private readonly Func<IEnumerable<(string Part, int Pid, bool WithReapedChildren)>> _processes;
    private readonly DateTime _started = DateTime.UtcNow;

    public CpuProfile(Func<IEnumerable<(string Part, int Pid, bool WithReapedChildren)>> processes) => _processes = processes;

    public async Task SampleUntilAsync(CancellationToken stop)
    {
        Sample(first: true);
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(500, stop).ContinueWith(_ => { });
            Sample(first: false);
        }
    }

    private void Sample(bool first)
    {
        foreach (var (part, pid, children) in _processes())
        {
            if (Ticks(pid, children) is not { } ticks) continue;
            _seen[pid] = _seen.TryGetValue(pid, out var s) ? s with { Last = ticks } : (part, first ? ticks : 0, ticks);
        }
    }

    /// <summary>Processor seconds by part, and the cores they kept busy on average.</summary>
    public string Summary()
    {
        var wall = (DateTime.UtcNow - _started).TotalSeconds;
        var parts = _seen.Values.GroupBy(s => s.Part)
            .Select(g => (Part: g.Key, Seconds: g.Sum(s => s.Last - s.First) / TicksPerSecond))
            .OrderByDescending(p => p.Seconds);
        return string.Join(", ", parts.Select(p =>
            $"{p.Part} {p.Seconds.ToString("0", CultureInfo.InvariantCulture)} s ({(p.Seconds / wall).ToString("0.0", CultureInfo.InvariantCulture)} cores)")) +
               $" over {wall.ToString("0", CultureInfo.InvariantCulture)} s on {Environment.ProcessorCount} cores";
    }

    /// <summary>The process's user and system time in ticks; with its reaped children's where they are its part of
    /// the work (a database's backends), not where they are other parts (this process's killed servers).</summary>
    private static long? Ticks(int pid, bool withReapedChildren)
    {
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // The command name is in parentheses and may hold spaces: fields count from after its closing one.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long At(int i) => long.Parse(fields[i], CultureInfo.InvariantCulture);
        return At(11) + At(12) + (withReapedChildren ? At(13) + At(14) : 0);
    }

    /// <summary>The PostgreSQL server's processes: the postmaster named in its pid file and its children.</summary>
    public static IEnumerable<int> PostgresProcesses(string? dataFolder)
    {
        if (dataFolder is null) yield break;
        int postmaster;
        try { postmaster = int.Parse(File.ReadLines(Path.Combine(dataFolder, "postmaster.pid")).First(), CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { yield break; }
        yield return postmaster;
        foreach (var child in Children(postmaster)) yield return child;
    }

    public static IEnumerable<int> Children(int parent, string? named = null)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ppid) && ppid == parent
                && (named is null || stat.Contains($"({named})", StringComparison.Ordinal)))
                yield return pid;
        }
    }
}
