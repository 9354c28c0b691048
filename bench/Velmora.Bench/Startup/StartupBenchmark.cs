using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench.Startup;

/// <summary>
/// Launch to the first frame on screen, each call a new process that draws one frame and closes: the bare Raylib-cs
/// window of <see cref="BareWindow"/> (the ceiling: ReadyToRun, multisampling where the game's window does), the game
/// as built (JIT), the game as <c>./velmora play</c> runs it (self-contained, one composite ReadyToRun image with the
/// runtime's libraries; the bare window published so starts in the same time, it compiles next to nothing), the same to the main
/// scene's first frame, and the whole <c>./velmora play</c> command with and without its build step. BenchmarkDotNet
/// runs the cases one after another; the baseline's setup also launches the bare window and the played game in
/// alternation (<see cref="StartupRounds"/>) and prints their ratios and peak resident memory. Run under xvfb-run.
/// </summary>
[WarmupCount(2)]
[IterationCount(10)]
[InvocationCount(1)]
[MedianColumn]
public class StartupBenchmark
{
    public static readonly string Root = FindRoot();
    public static readonly string PlayDirectory = Path.Combine(Root, "src/Velmora.App/bin/Release/play");
    static readonly string BenchDll = typeof(StartupBenchmark).Assembly.Location;
    static readonly string BuiltGame = Path.Combine(Root, "src/Velmora.App/bin/Release/net10.0/Velmora.dll");
    static readonly string PlayGame = Path.Combine(PlayDirectory, "Velmora.dll");
    static readonly string BareDirectory = Path.Combine(Root, "bench/Velmora.Bench/bin/Release/bare-r2r");
    readonly string data = Directory.CreateTempSubdirectory("velmora-startup").FullName;
    string bareDll = "";

    /// <summary>
    /// The bench program published with ReadyToRun, for the bare window: compiled ahead as the played game is. Made
    /// again when the running bench is newer than it; the path of its dll.
    /// </summary>
    public static string PublishBareWindow()
    {
        var dll = Path.Combine(BareDirectory, "Velmora.Bench.dll");
        if (File.Exists(dll) && File.GetLastWriteTimeUtc(dll) >= File.GetLastWriteTimeUtc(BenchDll)) return dll;
        var arch = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "arm64" : "x64";
        Run("dotnet", ["publish", Path.Combine(Root, "bench/Velmora.Bench/Velmora.Bench.csproj"), "-c", "Release", "-r", "linux-" + arch,
            "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", BareDirectory, "-nologo", "-v", "quiet"]);
        return dll;
    }

    [GlobalSetup]
    public void Setup()
    {
        // Builds the play copy if anything changed, and leaves a returning player in the data folder.
        Run(Path.Combine(Root, "velmora"), ["play", "--frames", "1", "--data", data]);
        bareDll = PublishBareWindow();
    }

    [GlobalSetup(Target = nameof(BareWindow))]
    public void SetupAndMeasureMemory()
    {
        Setup();
        StartupRounds.Run(5, [PlayDirectory]);
    }

    string[] MainSceneArgs => ["--main-frames", "1", "--skip-permission", "--data", data];

    const string GameFirstFrame = StartupRounds.GameFirstFrame;
    const string GameMainScene = StartupRounds.GameMainScene;

    [Benchmark(Baseline = true)]
    public void BareWindow() => Launch("dotnet", [bareDll, "bare-window", "1"], StartupRounds.BareLine);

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

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        throw new InvalidOperationException("the benchmark runs from inside the repository");
    }
}
