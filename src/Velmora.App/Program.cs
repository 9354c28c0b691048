using System.Runtime.InteropServices;
using Velmora.App.Autoplay;
using Velmora.App.Sandbox;
using Velmora.Cli;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Typography;

namespace Velmora.App;

public static class Program
{
    /// <summary>Exit code of a start that stopped on an error.</summary>
    public const int Failed = 1;

    /// <summary>Exit code of bad options.</summary>
    public const int BadOptions = 2;

    /// <summary>Exit code of a start that found the game already running on its data folder.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>Session log files kept in the data folder's "logs" folder, this one included.</summary>
    public const int KeptLogs = 5;

    const string Tag = "App";

    /// <summary>The log that faults of other threads are written to: the game's, also while its error screen shows.</summary>
    static volatile Log? faultLog;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server")
            return Velmora.Server.GameServer.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "soak")
            return SoakRun.Run(args[1..]);

        AppOptions options;
        SessionRecord? replay;
        ReplayFolder? replayFolder;
        try
        {
            var line = AppOptions.CommandLine.Play();
            var parsed = Commands.Parse(line.Command, args);
            if (Commands.ShowHelp(parsed)) return 0;
            (options, replay, replayFolder) = PlaySession.Prepare(line.Read(parsed));
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"velmora: {e.Message}");
            return BadOptions;
        }
        catch (ArgumentException e)
        {
            return Commands.Refuse("play", e.Message);
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportFault("the game stopped on an unexpected error", e.ExceptionObject);
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            ReportFault("a background task failed", e.Exception);
            e.SetObserved();
        };
        // Ctrl+C and TERM end the game as its close button does, so the replay's folder goes on those too.
        using (replayFolder) return Play(options, replay, temporaryData: replayFolder is not null);
    }

    /// <summary>
    /// Runs the game on its data folder; the exit code. A <paramref name="temporaryData"/> folder is removed after
    /// the run, so a failure's details go to the terminal instead of its session log.
    /// </summary>
    public static int Play(AppOptions options, SessionRecord? replay = null, Action<Runtime, PlaySession?>? watch = null, bool temporaryData = false)
    {
        if (DisplayCheck.Missing() is { } missing)
        {
            Console.Error.WriteLine("velmora: " + missing);
            return Failed;
        }
        var data = Path.GetFullPath(options.DataDirectory ?? DataPaths.DefaultDataDirectory());
        var problems = new List<string>();
        InstanceLock? instance = null;
        try
        {
            instance = InstanceLock.TryAcquire(data);
            if (instance is null)
            {
                Console.Error.WriteLine($"velmora: the game is already running on the data folder {data}; close it before starting another");
                return AlreadyRunning;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"the data folder {data} cannot hold a lock file ({e.Message}); a second copy of the game would not be stopped");
        }
        using (instance)
        {
            LogFile? logFile = null;
            try { logFile = LogFile.Open(Path.Combine(data, ErrorScreen.LogsFolder), KeptLogs); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"no session log can be written in {data} ({e.Message})");
            }
            using (logFile)
            {
                var failure = RunGame(options, replay, watch, data, logFile, problems, out int code);
                if (failure is null) return code;
                logFile?.Write(new LogEntry(LogLevel.Error, Tag, "the game stopped: " + failure));
                if (temporaryData) Console.Error.WriteLine($"velmora: {failure}");
                else Console.Error.WriteLine($"velmora: {failure.Message}" + (logFile is null ? "" : $" (details in {logFile.Path})"));
                ErrorScreen.Show(options, data, temporaryData ? null : logFile);
                return Failed;
            }
        }
    }

    /// <summary>Runs the game to its end; what stopped it, or null when it ended normally.</summary>
    static Exception? RunGame(AppOptions options, SessionRecord? replay, Action<Runtime, PlaySession?>? watch, string data, LogFile? logFile, List<string> problems, out int code)
    {
        code = 0;
        Exception? failure = null;
        GameStart? game = null;
        Runtime? runtime = null;
        try
        {
            runtime = new Runtime(new RuntimeOptions { DataDirectory = data, Seed = options.Seed });
            runtime.Log.File = logFile;
            runtime.Log.Verbose = options.Log;
            if (options.Language is { } language) DeviceLanguage.Set(runtime, language);
            faultLog = runtime.Log;
            foreach (var problem in problems) runtime.Log.Warn(Tag, problem);
            Fonts.PrepareDefault();
            GameStart? start = null;
            if (options.Sandbox)
            {
                SandboxPlay.Build(runtime, SandboxScene.Build(runtime));
            }
            // The server starts while the window opens; the game's start completes before the first frame.
            else start = game = GameStart.Begin(runtime, options);
            // Ctrl+C or a TERM from the desktop closes the window as its close button does, saving on the way out.
            var quit = runtime;
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
            void Close(PosixSignalContext signal)
            {
                signal.Cancel = true;
                quit.MainThread.Post(quit.Quit);
            }
            PlaySession? session = null;
            var rt = runtime;
            void Opened()
            {
                start?.Finish();
                session = PlaySession.Start(rt, options, replay);
                watch?.Invoke(rt, session);
            }
            bool replaying = options.Replay is not null;
            var host = new WindowHost(runtime, new WindowOptions
            {
                FixedStep = PlaySession.NeedsFixedStep(options),
                TakeInput = !replaying,
                Antialiasing = options.EdgeFilter ? Antialiasing.EdgeFilter : WindowOptions.DefaultAntialiasing,
            });
            // The server starts behind the first frames: a start that fails then ends the game on its error screen.
            if (start is not null) host.FrameShown += _ => start.ThrowIfServerFailed();
            var script = ScriptedFrames.Watch(host, options);
            host.Run(options.Frames, options.MainFrames > 0 ? null : options.Screenshot, Opened);
            start?.WaitForServer();
            if (session is not null) code = session.End();
            if (script?.Report() == false) code = Failed;
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            try
            {
                try { game?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
                finally { runtime?.Dispose(); }
            }
            catch (Exception e) { failure ??= e; }
        }
        return failure;
    }

    /// <summary>A fault of another thread: its trace to the session file, one line to the terminal.</summary>
    static void ReportFault(string what, object fault)
    {
        // After an unhandled exception the process ends at once; the session file is written through, so it holds this.
        var log = faultLog;
        log?.Write(LogLevel.Error, Tag, what + ": " + fault, console: false);
        var file = log?.File?.Path;
        Console.Error.WriteLine($"velmora: {what}" + (file is null ? "" : $" (details in {file})"));
    }
}
