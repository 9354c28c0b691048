/*
 * Checks from outside which folders the app leaves behind after a replay. Start launches the
 * process and returns at once, End waits for it and gathers its code and output; they are separate
 * so that a test can act on a running app in between. The child's temporary folder is redirected
 * below the test's root, where ReplayFolders looks for leftovers. Both tests first make a
 * recording with RecordSession and replay that file.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Velmora.App;
using Velmora.App.Autoplay;

namespace Velmora.Acceptance.Tests.Autoplay;

/// <summary>
/// A replay without --data runs in a fresh folder of its own, which goes when the replay ends, however it ends;
/// a folder named with --data stays. The app runs in its own process, with its temporary folder under the test's.
/// </summary>
[Collection("Display")]
public sealed class ReplayFolderTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-replay-folder-test-").FullName;

    string Temp => Path.Combine(root, "tmp");

    string Recording => Path.Combine(root, "session.json");

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    Process Start(string[] args, string? settings = null)
    {
        // The folder has to exist before the child starts, as the child creates its own folders in
        // it; ReplayFolders would also throw without it.
        Directory.CreateDirectory(Temp);
        var app = Path.Combine(AppContext.BaseDirectory, "Velmora.dll");
        var info = new ProcessStartInfo("dotnet", [app, "--skip-permission", .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        // .NET takes the temporary path from TMPDIR on Unix, so other programs' folders cannot be
        // mistaken for this run's.
        info.Environment["TMPDIR"] = Temp;
        if (settings is not null) info.Environment["VELMORA_SETTINGS"] = settings;
        return Process.Start(info)!;
    }

    static (int Code, string Output) End(Process p)
    {
        // Both pipes are drained during the wait, so a talkative child cannot block on a full one.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the app did not end");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    string[] ReplayFolders() => Directory.GetDirectories(Temp, "velmora-replay-*");

    /// <summary>
    /// Names its data folder, so the recording itself creates no replay folder that the later
    /// checks could trip over.
    /// </summary>
    void RecordSession()
    {
        var (code, output) = End(Start(["--ads", "test", "--record", Recording, "--frames", "300", "--data", Path.Combine(root, "recorded")]));
        Assert.True(code == 0, output);
    }

    [DisplayFact]
    public void The_replay_folder_goes_when_the_replay_reaches_diverges_fails_or_is_stopped()
    {
        RecordSession();

        var (reached, output) = End(Start(["--replay", Recording]));
        Assert.True(reached == 0, output);
        Assert.Contains("the replay reached the recorded state", output);
        Assert.Empty(ReplayFolders());

        var changed = Path.Combine(root, "changed.json");
        var json = JsonNode.Parse(File.ReadAllText(Recording))!;
        // The input stays the same and the stored final balance becomes 12.34, so the replay runs
        // as recorded and then disagrees with the file.
        json["endBalance"] = 12.34m;
        File.WriteAllText(changed, json.ToJsonString());
        var (diverged, divergedOutput) = End(Start(["--replay", changed]));
        Assert.True(diverged == PlaySession.Diverged, divergedOutput);
        Assert.Empty(ReplayFolders());

        // The game cannot read its build settings: it stops on the error, and the trace is on the terminal since
        // the session log goes with the folder.
        var (failed, failedOutput) = End(Start(["--replay", Recording, "--frames", "30"], settings: Path.Combine(root, "missing-build.json")));
        Assert.True(failed == Program.Failed, failedOutput);
        Assert.Contains("missing-build.json", failedOutput);
        Assert.Contains("   at ", failedOutput);
        Assert.Empty(ReplayFolders());

        // TERM once the window is open (the replay runs about five seconds; --log writes the window's opening).
        using var stopped = Start(["--replay", Recording, "--log"]);
        // Polls until the window is open, but gives up when the process has ended or a minute has
        // passed. A signal sent earlier would test a stop during the start instead.
        var opened = Stopwatch.StartNew();
        while (!WindowOpened() && !stopped.HasExited && opened.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(20);
        Assert.True(WindowOpened(), "the replay's window did not open");
        // This waits for the kill command, not for the game; End below waits for the game. Its
        // exit code is left unchecked, and the message and the missing folder are what count.
        Process.Start("kill", ["-TERM", stopped.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        var (_, stoppedOutput) = End(stopped);
        Assert.Contains("velmora: the replay", stoppedOutput);
        Assert.Empty(ReplayFolders());
    }

    /// <summary>
    /// Looks through the logs of whatever replay folders exist; a folder without logs yet simply
    /// adds nothing.
    /// </summary>
    bool WindowOpened() => ReplayFolders().SelectMany(f => Directory.Exists(Path.Combine(f, "logs")) ? Directory.GetFiles(Path.Combine(f, "logs")) : [])
        .Any(log => ReadShared(log).Contains("Initializing raylib"));

    static string ReadShared(string file)
    {
        try
        {
            // The app still has the log open for writing, so the sharing flags must allow writing
            // and deletion, or opening could fail or get in the app's way.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [DisplayFact]
    public void A_replay_in_a_named_folder_leaves_it_in_place()
    {
        RecordSession();
        var data = Path.Combine(root, "kept");
        var (code, output) = End(Start(["--replay", Recording, "--data", data]));
        Assert.True(code == 0, output);
        // The database proves that the replay really used the named folder, and the next check
        // that it made no temporary one besides.
        Assert.True(File.Exists(Path.Combine(data, "server.db")));
        Assert.Empty(ReplayFolders());
    }
}
