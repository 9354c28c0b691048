using System.Diagnostics;
using System.Globalization;

namespace Velmora.Bench.Startup;

/// <summary>
/// The start-up cases launched in alternation, round after round: the bare window (ReadyToRun, the game's
/// multisampling choice), then each game build to its first frame and to its main scene. Each launch is timed from
/// its start to its line and its peak resident memory read (GNU time); a ratio is taken within its round, so load
/// that moves between rounds moves both sides of it. Run with "startup-rounds [rounds] [--game DIR]...".
/// </summary>
public static class StartupRounds
{
    public const string BareLine = "first frame";
    public const string GameFirstFrame = "velmora: first frame shown";
    public const string GameMainScene = "velmora: main scene shown";

    /// <summary>One kind of launch: what runs and the line that stops its clock.</summary>
    public sealed record Case(string Name, string File, string[] Args, string Line);

    public readonly record struct Launch(double Milliseconds, long PeakKilobytes);

    /// <summary>Runs the rounds and prints a line a case; the bare window's case comes first.</summary>
    public static int Run(int rounds, IReadOnlyList<string> games)
    {
        var data = Directory.CreateTempSubdirectory("velmora-startup").FullName;
        try
        {
            var bare = StartupBenchmark.PublishBareWindow();
            var cases = new List<Case> { BareCase(bare) };
            foreach (var game in games)
            {
                var dll = Path.Combine(Path.GetFullPath(game), "Velmora.dll");
                if (!File.Exists(dll)) throw new FileNotFoundException($"no game build in {game} (no Velmora.dll)");
                // A returning player: the first launch of each build leaves its data behind.
                Measure(new Case("", "dotnet", [dll, "--frames", "1", "--data", data], GameFirstFrame));
                cases.Add(new Case($"{game}: first frame", "dotnet", [dll, "--frames", "1", "--data", data], GameFirstFrame));
                cases.Add(new Case($"{game}: main scene", "dotnet", [dll, "--main-frames", "1", "--skip-permission", "--data", data], GameMainScene));
            }
            var results = cases.Select(_ => new List<Launch>()).ToList();
            for (int round = 0; round < rounds; round++)
            for (int i = 0; i < cases.Count; i++)
                results[i].Add(Measure(cases[i]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {rounds} rounds, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end; ± is the standard deviation of the per-round ratio"));
            for (int i = 0; i < cases.Count; i++) Console.WriteLine(Line(cases[i].Name, results[i], results[0]));
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException)
        {
            // A launch that failed or never printed its line: one line, the game's own complaint in it.
            Console.Error.WriteLine("velmora bench: " + e.Message.Trim());
            return 1;
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    public static Case BareCase(string bareDll) => new("bare window", "dotnet", [bareDll, "bare-window", "1"], BareLine);

    static string Line(string name, List<Launch> runs, List<Launch> bare)
    {
        var time = runs.Select((r, i) => r.Milliseconds / bare[i].Milliseconds).ToList();
        var memory = runs.Select((r, i) => (double)r.PeakKilobytes / bare[i].PeakKilobytes).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {Median(runs.Select(r => r.Milliseconds)):F0} ms, {Median(time):F2} ± {Deviation(time):F2} × bare; " +
            $"peak {Median(runs.Select(r => (double)r.PeakKilobytes)) / 1024:F0} MB, {Median(memory):F2} ± {Deviation(memory):F2} × bare");
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    static double Deviation(List<double> values)
    {
        double mean = values.Average();
        return values.Count < 2 ? 0 : Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / (values.Count - 1));
    }

    /// <summary>One launch to its line, and the process's peak memory once it has ended; throws unless it ended well.</summary>
    public static Launch Measure(Case c)
    {
        var report = Path.GetTempFileName();
        try
        {
            var info = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = StartupBenchmark.Root };
            foreach (var a in (string[])["-f", "%M", "-o", report, c.File, .. c.Args]) info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            var errors = p.StandardError.ReadToEndAsync();
            double? at = null;
            while (p.StandardOutput.ReadLine() is { } text)
                if (at is null && text.StartsWith(c.Line, StringComparison.Ordinal)) at = clock.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{c.File} {string.Join(' ', c.Args)} exited with {p.ExitCode}: {errors.Result}");
            if (at is null) throw new InvalidOperationException($"{c.File} {string.Join(' ', c.Args)} never printed \"{c.Line}\"");
            return new Launch(at.Value, long.Parse(File.ReadAllText(report).Trim().Split('\n')[^1], CultureInfo.InvariantCulture));
        }
        finally { File.Delete(report); }
    }
}
