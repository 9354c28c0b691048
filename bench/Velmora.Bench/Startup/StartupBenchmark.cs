using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench.Startup;

/// <summary>
/// Launch to the first frame on screen, each call a new process that draws one frame and closes: the bare Raylib-cs
/// window of <see cref="BareWindow"/> (the ceiling), the game as built (JIT), the game as <c>./velmora play</c>
/// runs it (ReadyToRun), the same to the main scene's first frame, and the whole <c>./velmora play</c> command with and
/// without its build step. The baseline's setup also prints the peak resident memory of the bare window and of the game
/// to its first frame and to the main scene. Run under xvfb-run.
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
        var main = new List<long>();
        for (int i = 0; i < 5; i++)
        {
            bare.Add(PeakKilobytes("dotnet", [BenchDll, "bare-window", "1"]));
            game.Add(PeakKilobytes("dotnet", [PlayGame, "--frames", "1", "--data", data]));
            main.Add(PeakKilobytes("dotnet", [PlayGame, .. MainSceneArgs]));
        }
        Console.WriteLine($"// peak resident memory, median of 5: bare window {Spread(bare)}, game to its first frame {Spread(game)} " +
                          $"({Median(game) / Median(bare):F2} × bare), game to the main scene {Spread(main)} ({Median(main) / Median(bare):F2} × bare)");
    }

    string[] MainSceneArgs => ["--main-frames", "1", "--skip-permission", "--data", data];

    static double Median(List<long> kb)
    {
        var sorted = kb.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    static string Spread(List<long> kb) => $"{Median(kb) / 1024:F0} MB ({kb.Min() / 1024}-{kb.Max() / 1024})";

    const string GameFirstFrame = "velmora: first frame shown";
    const string GameMainScene = "velmora: main scene shown";

    [Benchmark(Baseline = true)]
    public void BareWindow() => Launch("dotnet", [BenchDll, "bare-window", "1"], "first frame");

    [Benchmark]
    public void GameJit() => Launch("dotnet", [BuiltGame, "--frames", "1", "--data", data], GameFirstFrame);

    [Benchmark]
    public void GameReadyToRun() => Launch("dotnet", [PlayGame, "--frames", "1", "--data", data], GameFirstFrame);

    /// <summary>
    /// Launch to the first frame of the main scene with its level loaded (the ReadyToRun game, a returning player who
    /// has answered the permission request): the loading screen's whole run, its bar's pace included.
    /// </summary>
    [Benchmark]
    public void GameToMainScene() => Launch("dotnet", [PlayGame, .. MainSceneArgs], GameMainScene);

    /// <summary>The play command as it was: a build of the app (with nothing to do), then the built game.</summary>
    [Benchmark]
    public void PlayWithBuild()
    {
        Run(Start("dotnet", ["build", Path.Combine(Root, "src/Velmora.App/Velmora.App.csproj"), "-c", "Release", "-nologo", "-v", "quiet"]));
        GameJit();
    }

    [Benchmark]
    public void Play() => Launch(Path.Combine(Root, "velmora"), ["play", "--frames", "1", "--data", data], GameFirstFrame);

    // The process of the last measured launch: the clock stops at its line, its closing is waited for outside the measurement.
    Launched? running;

    [IterationCleanup]
    public void WaitForExit()
    {
        if (running is { } r) Run(r);
        running = null;
    }

    sealed record Launched(Process Process, Task<string> Output, Task<string> Errors, string What);

    /// <summary>Starts a process and returns once it has printed a line starting with <paramref name="line"/>.</summary>
    void Launch(string file, string[] args, string line)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        var launched = Start(file, args, text =>
        {
            output.AppendLine(text);
            if (text.StartsWith(line, StringComparison.Ordinal)) seen.TrySetResult();
        }, output);
        running = launched;
        // A process that ends without the line is waited for and reported by the clean-up.
        Task.WaitAny(seen.Task, launched.Process.WaitForExitAsync());
        if (!seen.Task.IsCompleted)
        {
            Run(launched);
            throw new InvalidOperationException($"{launched.What} never printed \"{line}\"");
        }
    }

    static Launched Start(string file, string[] args, Action<string>? onLine = null, System.Text.StringBuilder? lines = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        var what = $"{file} {string.Join(' ', args)}";
        var errors = p.StandardError.ReadToEndAsync();
        if (onLine is null) return new Launched(p, p.StandardOutput.ReadToEndAsync(), errors, what);
        var output = Task.Run(async () =>
        {
            while (await p.StandardOutput.ReadLineAsync() is { } text) onLine(text);
            return lines!.ToString();
        });
        return new Launched(p, output, errors, what);
    }

    /// <summary>Waits for a process to end; throws unless it ended well.</summary>
    static void Run(Launched l)
    {
        using var p = l.Process;
        p.WaitForExit();
        l.Output.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{l.What} exited with {p.ExitCode}: {l.Errors.Result}");
    }

    static void Run(string file, string[] args) => Run(Start(file, args));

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
