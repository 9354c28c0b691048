using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Bench.Play;

namespace Velmora.Bench.Rendering;

/// <summary>
/// The real window's frame rate with the bot playing, against the bare window of the same content, launched in
/// alternation round after round (<c>window-rounds [rounds]</c>, under xvfb-run), the order turning each round, so
/// that the machine's load weighs on both. Each run is a process of its own. The game: as built, the bot playing
/// (<c>--autoplay --skip-permission --ads test --log</c>) in a copy of a returning player's data folder (the same for
/// every run), 2,100 frames at full size, of which the last 1,800 are measured from the window's "Window" log lines
/// (every 300 frames: the rate, the frame times' median and 99th percentile, what was on screen, where a frame's time
/// went). The ceiling: <c>bare-window 1801 --rate --main-scene</c>, a bare copy of the main scene with ten balls in
/// flight (<see cref="BareCopy"/>) drawn through raylib in the same window (size, flags, 60 a second). A game run fails
/// unless all six of its measured stretches drew the world (at least 40 renderers) and at least two of them had balls
/// in flight (only the main scene fires balls); a bare run fails unless it copied the world and its particles.
/// </summary>
public static class WindowFrameRateBenchmark
{
    const int Frames = 2100;
    const int MeasuredFrom = 301;
    const int MainSceneRenderers = 40;
    const int Stretches = (Frames - MeasuredFrom + 1) / 300;

    // A game built before the frame times and the count over the slot were logged gives neither.
    static readonly Regex Stretch = new(@"\[Window\] frames (?<from>\d+)-(?<to>\d+): (?<rate>[\d.]+) a second(?: \(median (?<median>[\d.]+) ms, p99 (?<p99>[\d.]+) ms\))?; " +
        @"(?<renderers>\d+) renderers, \d+ particles, up to (?<fast>\d+) fast bodies; update (?<update>[\d.]+) ms, draw (?<draw>[\d.]+) ms, swap (?<swap>[\d.]+) ms(?:, (?<over>\d+) over the slot, GC pauses (?<gc>\d+) ms)?");
    // The copy's own description, whatever else it lists: the renderers first, the particles after.
    static readonly Regex BareCopied = new(@"bare copy of (?<what>(?<renderers>\d+) renderers.*?(?<particles>\d+) particles.*)");
    static readonly Regex BareRate = new(@"frames a second: ([\d.]+)\s+frame median ([\d.]+) ms, p99 ([\d.]+) ms; draw ([\d.]+) ms, swap ([\d.]+) ms");
    public static readonly string Build = MainSceneVolley.Repo("src", "Velmora.App", "bin", "Release", "net10.0");
    static readonly string BenchDll = typeof(WindowFrameRateBenchmark).Assembly.Location;

    /// <summary>One run's figures: frames a second over the measured frames, the frame time's median and 99th percentile, where a frame went.</summary>
    public readonly record struct Window(double Rate, double MedianMs, double P99Ms, string Phases, string Load);

    /// <summary>Runs the rounds with the game in <paramref name="gameDirectory"/> (a build holding Velmora.dll) and prints a line a run, then the figures.</summary>
    public static int Run(int rounds, string gameDirectory)
    {
        string game = Path.Combine(Path.GetFullPath(gameDirectory), "Velmora.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"velmora bench: no game build in {gameDirectory} (no Velmora.dll)");
            return 1;
        }
        string root = Directory.CreateTempSubdirectory("velmora-bench-fps-").FullName;
        string returning = Path.Combine(root, "returning"), run = Path.Combine(root, "run");
        try
        {
            // A returning player: the first start's notice and opening are behind it.
            Launch([game, "--skip-permission", "--ads", "test", "--frames", "600", "--autoplay", "--seed", "1", "--data", returning]);
            var bare = new List<Window>();
            var games = new List<Window>();
            Console.WriteLine($"{rounds} rounds, the bare window and the game in turn (the order turning each round); load average before each run in brackets");
            for (int round = 0; round < rounds; round++)
            for (int k = 0; k < 2; k++)
            {
                if ((k + round) % 2 == 0)
                {
                    bare.Add(BareRun());
                    Console.WriteLine($"round {round + 1}, bare window: {Describe(bare[^1])}");
                }
                else
                {
                    CopyFolder(returning, run);
                    games.Add(GameRun(game, run));
                    Console.WriteLine($"round {round + 1}, game: {Describe(games[^1])}");
                }
            }
            var ratios = games.Zip(bare, (g, b) => g.Rate / b.Rate).ToList();
            double mean = ratios.Average();
            double deviation = Math.Sqrt(ratios.Sum(r => (r - mean) * (r - mean)) / ratios.Count);
            Console.WriteLine($"// frames a second, bare window: median {Rounds.Median(bare.Select(w => w.Rate)):F1} (runs: {Rates(bare)}); " +
                $"{FrameTimes(Rounds.Median(bare.Select(w => w.MedianMs)), Rounds.Median(bare.Select(w => w.P99Ms)))} (medians of the runs)");
            Console.WriteLine($"// frames a second, game's main scene: median {Rounds.Median(games.Select(w => w.Rate)):F1} (runs: {Rates(games)}); " +
                $"{FrameTimes(games.Any(w => double.IsNaN(w.MedianMs)) ? double.NaN : Rounds.Median(games.Select(w => w.MedianMs)), Rounds.Median(games.Select(w => w.P99Ms)))} (medians of the runs; a run's p99 is its highest stretch's, an upper bound)");
            Console.WriteLine($"// game × bare window: {Rounds.Median(ratios):F3} ± {deviation:F3} (median of the rounds' ratios ± their standard deviation)");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("velmora bench: " + e.Message.Trim());
            return 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static Window BareRun()
    {
        string load = LoadAverage();
        var output = Launch([BenchDll, "bare-window", "1801", "--rate", "--main-scene"]);
        var copied = BareCopied.Match(output);
        if (!copied.Success) throw new InvalidOperationException("the bare window did not say what it copied");
        int renderers = int.Parse(copied.Groups["renderers"].Value), particles = int.Parse(copied.Groups["particles"].Value);
        if (renderers < MainSceneRenderers || particles == 0)
            throw new InvalidOperationException($"the bare window copied {renderers} renderers and {particles} particles: not the main scene in flight");
        var m = BareRate.Match(output);
        if (!m.Success) throw new InvalidOperationException("the bare window printed no frame rate");
        return new Window(Number(m, 1), Number(m, 2), Number(m, 3),
            $"draw {m.Groups[4].Value} ms, swap {m.Groups[5].Value} ms; copied {copied.Groups["what"].Value.Trim()}", load);
    }

    static Window GameRun(string game, string data)
    {
        string load = LoadAverage();
        var output = Launch([game, "--autoplay", "--skip-permission", "--ads", "test", "--seed", "1", "--frames", $"{Frames}", "--log", "--data", data]);
        double seconds = 0, update = 0, draw = 0, swap = 0;
        int frames = 0, inFlight = 0;
        int? overSlot = null, gcMs = null;
        var medians = new List<double>();
        double p99 = 0;
        int mostRenderers = 0;
        foreach (Match m in Stretch.Matches(output))
        {
            int from = int.Parse(m.Groups["from"].Value);
            if (from < MeasuredFrom) continue;
            int count = int.Parse(m.Groups["to"].Value) - from + 1;
            int renderers = int.Parse(m.Groups["renderers"].Value);
            if (renderers < MainSceneRenderers)
                throw new InvalidOperationException($"frames {from}-{m.Groups["to"].Value} drew {renderers} renderers: not the game's world");
            if (int.Parse(m.Groups["fast"].Value) > 0) inFlight++;
            mostRenderers = Math.Max(mostRenderers, renderers);
            frames += count;
            seconds += count / Number(m, "rate");
            if (m.Groups["median"].Success) medians.Add(Number(m, "median"));
            // The run's 99th percentile is at most its stretches' highest: each has only 1 % of its frames above its own.
            if (m.Groups["p99"].Success) p99 = Math.Max(p99, Number(m, "p99"));
            update += Number(m, "update") * count;
            draw += Number(m, "draw") * count;
            swap += Number(m, "swap") * count;
            if (m.Groups["over"].Success)
            {
                overSlot = (overSlot ?? 0) + int.Parse(m.Groups["over"].Value);
                gcMs = (gcMs ?? 0) + int.Parse(m.Groups["gc"].Value);
            }
        }
        if (frames != Frames - MeasuredFrom + 1) throw new InvalidOperationException($"the game logged {frames} measured frames, not {Frames - MeasuredFrom + 1}");
        if (inFlight < 2) throw new InvalidOperationException($"balls flew in {inFlight} of the {Stretches} measured stretches, not two or more");
        return new Window(frames / seconds, medians.Count > 0 ? Rounds.Median(medians) : double.NaN, medians.Count > 0 ? p99 : double.NaN,
            $"update {update / frames:F1} ms, draw {draw / frames:F1} ms, swap {swap / frames:F1} ms{(overSlot is int over ? $", {over} frames' work over the slot, GC pauses {gcMs} ms in all" : "")}; " +
            $"up to {mostRenderers} renderers, balls in flight in {inFlight} of {Stretches} stretches", load);
    }

    static string Describe(Window w) =>
        $"{w.Rate:F1} a second, {FrameTimes(w.MedianMs, w.P99Ms)}; {w.Phases} (load {w.Load})";

    static string FrameTimes(double median, double p99) =>
        double.IsNaN(median) ? "frame times not logged" : $"frame median {median:F2} ms, p99 {p99:F2} ms";

    static string Rates(List<Window> runs) => string.Join(", ", runs.Select(r => r.Rate.ToString("F1", CultureInfo.InvariantCulture)));

    static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>Every game run starts from the same returning player.</summary>
    static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    static string Launch(string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"dotnet {string.Join(' ', args)} exited with {p.ExitCode}: {errors.Result}");
        return output.Result + errors.Result;
    }
}
