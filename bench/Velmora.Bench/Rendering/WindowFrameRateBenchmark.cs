using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmora.Bench.Play;

namespace Velmora.Bench.Rendering;

/// <summary>
/// The real window's frame rate over 1,800 frames, each run a process of its own under the display of xvfb-run: the game
/// as built, the bot playing (<c>--autoplay --skip-permission --ads test --log</c>) in a copy of a returning player's
/// data folder (the same for every run),
/// 2,100 frames, of which the last 1,800 are measured from the window's "Window" log lines (every 300 frames: the rate,
/// the renderers, particles and fast bodies on screen); against <c>bare-window 1801 --rate</c>, the bare Raylib-cs
/// window with the same size, flags and 60 FPS cap. A game run fails unless all six of its measured stretches drew
/// the world (at least 40 renderers) and at least two of them had balls in flight. The rates are printed in the
/// cleanup ("// frames a second"); the benchmark's own times are whole processes, start-up included. Only the main scene
/// fires balls, so the fast bodies show that it was the scene measured.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class WindowFrameRateBenchmark
{
    const int Frames = 2100;
    const int MeasuredFrom = 301;
    const int MainSceneRenderers = 40;

    static readonly Regex Stretch = new(@"\[Window\] frames (\d+)-(\d+): ([\d.]+) a second; (\d+) renderers, (\d+) particles, up to (\d+) fast bodies");
    static readonly string Game = MainSceneVolley.Repo("src", "Velmora.App", "bin", "Release", "net10.0", "Velmora.dll");
    static readonly string BenchDll = typeof(WindowFrameRateBenchmark).Assembly.Location;

    readonly string root = Directory.CreateTempSubdirectory("velmora-bench-fps-").FullName;
    string Returning => Path.Combine(root, "returning");
    string Run1 => Path.Combine(root, "run");
    readonly List<double> game = new(), bare = new();

    [GlobalSetup]
    public void Setup()
    {
        // A returning player: the first start's notice and opening are behind it.
        Run("dotnet", [Game, "--skip-permission", "--ads", "test", "--frames", "600", "--autoplay", "--seed", "1", "--data", Returning]);
    }

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        var output = Run("dotnet", [BenchDll, "bare-window", "1801", "--rate"]);
        var m = Regex.Match(output, @"frames a second: ([\d.]+)");
        if (!m.Success) throw new InvalidOperationException("the bare window printed no frame rate");
        bare.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Every run starts from the same returning player.</summary>
    [IterationSetup(Target = nameof(GameMainScene))]
    public void CopyReturningPlayer()
    {
        if (Directory.Exists(Run1)) Directory.Delete(Run1, recursive: true);
        foreach (var file in Directory.EnumerateFiles(Returning, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Run1, Path.GetRelativePath(Returning, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    [Benchmark]
    public void GameMainScene()
    {
        var output = Run("dotnet", [Game, "--autoplay", "--skip-permission", "--ads", "test", "--seed", "1", "--frames", $"{Frames}", "--log", "--data", Run1]);
        double seconds = 0;
        int frames = 0, inFlight = 0;
        foreach (Match m in Stretch.Matches(output))
        {
            if (int.Parse(m.Groups[1].Value) < MeasuredFrom) continue;
            int count = int.Parse(m.Groups[2].Value) - int.Parse(m.Groups[1].Value) + 1;
            int renderers = int.Parse(m.Groups[4].Value);
            if (renderers < MainSceneRenderers)
                throw new InvalidOperationException($"frames {m.Groups[1].Value}-{m.Groups[2].Value} drew {renderers} renderers: not the game's world");
            if (int.Parse(m.Groups[6].Value) > 0) inFlight++;
            frames += count;
            seconds += count / double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        }
        if (frames != Frames - MeasuredFrom + 1) throw new InvalidOperationException($"the game logged {frames} measured frames, not {Frames - MeasuredFrom + 1}");
        if (inFlight < 2) throw new InvalidOperationException("balls flew in fewer than two of the measured stretches");
        game.Add(frames / seconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (game.Count > 0) Console.WriteLine($"// frames a second, game's main scene: {Describe(game)}");
        if (bare.Count > 0) Console.WriteLine($"// frames a second, bare window: {Describe(bare)}");
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static string Describe(List<double> rates)
    {
        var sorted = rates.Order().ToList();
        return $"median {sorted[sorted.Count / 2]:F1} (runs: {string.Join(", ", rates.Select(r => r.ToString("F1", CultureInfo.InvariantCulture)))})";
    }

    static string Run(string file, string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}: {errors.Result}");
        return output.Result + errors.Result;
    }
}
