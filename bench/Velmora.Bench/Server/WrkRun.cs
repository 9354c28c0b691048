using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Bench.Server;

/// <summary>What one wrk run with the script <c>load.lua</c> counted: requests sent and answered, answers that failed
/// the check, socket errors and the latency percentiles.</summary>
public sealed record WrkResult(long Issued, long Answered, long Failures, long Errors, long P50Micros, long P99Micros, double Seconds)
{
    public double PerSecond => Seconds > 0 ? Answered / Seconds : 0;
}

/// <summary>
/// Runs wrk with <c>load.lua</c> over a file of prepared requests (METHOD, PATH, cookie, encrypted body per line).
/// Each thread stops after <c>share</c> answers; wrk then waits out its whole duration, so once every thread has
/// said it is done it is interrupted, which prints the summary at once. A run without a share stops at its duration.
/// </summary>
public static partial class WrkRun
{
    public static WrkResult Run(string script, Uri target, string requests, int threads, int connections, long share, string check,
        TimeSpan duration)
    {
        var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
                 {
                     "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                     "-d", $"{Math.Max(1, (int)duration.TotalSeconds)}s", "--timeout", "10s", "-s", script, target.ToString(), "--",
                     requests, share.ToString(CultureInfo.InvariantCulture), check,
                 })
            start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var wrk = Process.Start(start)!;
        var error = wrk.StandardError.ReadToEndAsync();
        var output = new StringBuilder();
        var finished = 0;
        while (wrk.StandardOutput.ReadLine() is { } line)
        {
            output.AppendLine(line);
            if (line == "velmora-wrk thread done" && ++finished == threads && Kill(wrk.Id, 2) != 0)
                throw new InvalidOperationException($"wrk ({wrk.Id}) could not be interrupted");
        }
        wrk.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        var summary = Summary().Match(output.ToString());
        if (wrk.ExitCode != 0 || !summary.Success)
            throw new InvalidOperationException($"wrk failed ({wrk.ExitCode}): {output} {error.Result}");
        long At(int group) => long.Parse(summary.Groups[group].Value, CultureInfo.InvariantCulture);
        return new WrkResult(At(1), At(2), At(3), At(4), At(5), At(6), seconds);
    }

    [GeneratedRegex(@"velmora-wrk issued=(\d+) answered=(\d+) failures=(\d+) errors=(\d+) p50us=(\d+) p99us=(\d+)")]
    private static partial Regex Summary();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
