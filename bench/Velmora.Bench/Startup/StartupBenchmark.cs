using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench.Startup;

/// <summary>
/// Launch to the first frame on screen, each call a new process that draws one frame and closes: the bare Raylib-cs
/// window of <see cref="BareWindow"/> (the ceiling), the game as built (JIT), the game as <c>./velmora play</c>
/// runs it (ReadyToRun), and the whole <c>./velmora play</c> command with and without its build step. The baseline's
/// setup also prints the peak resident memory of the bare window and the game. Run under xvfb-run.
/// </summary>
[WarmupCount(2)]
[IterationCount(10)]
[InvocationCount(1)]
[MedianColumn]
public class StartupBenchmark
{
    static readonly string Root = FindRoot();
    static readonly string BenchDll = typeof(StartupBenchmark).Assembly.Location;
    static readonly string BuiltGame = Path.Combine(Root, "src/Velmora.App/bin/Release/net10.0/Velmora.dll");
    static readonly string PlayGame = Path.Combine(Root, "src/Velmora.App/bin/Release/play/Velmora.dll");
    readonly string data = Directory.CreateTempSubdirectory("velmora-startup").FullName;

    [GlobalSetup]
    public void Setup()
    {
        // Builds the play copy if anything changed, and leaves a returning player in the data folder.
        Run(Path.Combine(Root, "velmora"), ["play", "--frames", "1", "--data", data]);
    }

    [GlobalSetup(Target = nameof(BareWindow))]
    public void SetupAndMeasureMemory()
    {
        Setup();
        var bare = new List<long>();
        var game = new List<long>();
        for (int i = 0; i < 5; i++)
        {
            bare.Add(PeakKilobytes("dotnet", [BenchDll, "bare-window", "1"]));
            game.Add(PeakKilobytes("dotnet", [PlayGame, "--frames", "1", "--data", data]));
        }
        bare.Sort();
        game.Sort();
        Console.WriteLine($"// peak resident memory, median of 5: bare window {bare[2] / 1024} MB ({bare[0] / 1024}-{bare[4] / 1024}), " +
                          $"game {game[2] / 1024} MB ({game[0] / 1024}-{game[4] / 1024}), ratio {(double)game[2] / bare[2]:F2}");
    }

    [Benchmark(Baseline = true)]
    public void BareWindow() => Run("dotnet", [BenchDll, "bare-window", "1"], expect: "first frame");

    [Benchmark]
    public void GameJit() => Run("dotnet", [BuiltGame, "--frames", "1", "--data", data]);

    [Benchmark]
    public void GameReadyToRun() => Run("dotnet", [PlayGame, "--frames", "1", "--data", data]);

    /// <summary>The play command as it was: a build of the app (with nothing to do), then the built game.</summary>
    [Benchmark]
    public void PlayWithBuild()
    {
        Run("dotnet", ["build", Path.Combine(Root, "src/Velmora.App/Velmora.App.csproj"), "-c", "Release", "-nologo", "-v", "quiet"]);
        GameJit();
    }

    [Benchmark]
    public void Play() => Run(Path.Combine(Root, "velmora"), ["play", "--frames", "1", "--data", data]);

    static void Run(string file, string[] args, string? expect = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}: {errors.Result}");
        if (expect is not null && !output.Result.Contains(expect))
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} never printed \"{expect}\"");
    }

    static long PeakKilobytes(string file, string[] args)
    {
        var report = Path.GetTempFileName();
        Run("/usr/bin/time", ["-f", "%M", "-o", report, file, .. args]);
        var kb = long.Parse(File.ReadAllText(report).Trim().Split('\n')[^1]);
        File.Delete(report);
        return kb;
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        throw new InvalidOperationException("the benchmark runs from inside the repository");
    }
}
