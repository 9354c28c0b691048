using System.Diagnostics;
using System.Text.Json.Nodes;
using Velmora.App;
using Velmora.App.Autoplay;

namespace Velmora.Acceptance.Tests.Autoplay;

/// <summary>One recorded session for every replay of the class; it is made at the first replay that needs it.</summary>
public sealed class RecordedSession : IDisposable
{
    readonly Lazy<string> recording;

    public RecordedSession() => recording = new Lazy<string>(Record);

    public string Root { get; } = Directory.CreateTempSubdirectory("velmora-replay-recording-").FullName;

    public string Recording => recording.Value;

    /// <summary>The recording with an end balance the replay cannot reach.</summary>
    public string Changed
    {
        get
        {
            var changed = Path.Combine(Root, "changed.json");
            var json = JsonNode.Parse(File.ReadAllText(Recording))!;
            json["endBalance"] = 12.34m;
            File.WriteAllText(changed, json.ToJsonString());
            return changed;
        }
    }

    string Record()
    {
        var path = Path.Combine(Root, "session.json");
        var (code, output) = ReplayFolderTests.End(ReplayFolderTests.Start(Root,
            ["--ads", "test", "--record", path, "--frames", "300", "--data", Path.Combine(Root, "recorded")]));
        Assert.True(code == 0, output);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A replay without --data runs in a fresh folder of its own, which goes when the replay ends, however it ends;
/// a folder named with --data stays. The app runs in its own process, with its temporary folder under the test's.
/// </summary>
[Collection("Display")]
public sealed class ReplayFolderTests(RecordedSession session) : IDisposable, IClassFixture<RecordedSession>
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-replay-folder-test-").FullName;

    string Temp => Path.Combine(root, "tmp");

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    internal static Process Start(string root, string[] args, string? settings = null)
    {
        var temp = Directory.CreateDirectory(Path.Combine(root, "tmp")).FullName;
        var app = Path.Combine(AppContext.BaseDirectory, "Velmora.dll");
        var info = new ProcessStartInfo("dotnet", [app, "--skip-permission", .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["TMPDIR"] = temp;
        if (settings is not null) info.Environment["VELMORA_SETTINGS"] = settings;
        return Process.Start(info)!;
    }

    internal static (int Code, string Output) End(Process p)
    {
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

    /// <summary>How a replay is started and how it ends: its exit code (none when it is stopped) and what it says.</summary>
    public sealed record Ending(string[] Args, int? Code, string[] Says, string? Settings = null, bool StopOnceOpen = false);

    static readonly Dictionary<string, Func<RecordedSession, string, Ending>> Endings = new()
    {
        ["reaches"] = (s, _) => new(["--replay", s.Recording], 0, ["the replay reached the recorded state"]),
        ["diverges"] = (s, _) => new(["--replay", s.Changed], PlaySession.Diverged, []),
        // The game cannot read its build settings: it stops on the error, and the trace is on the terminal since
        // the session log goes with the folder.
        ["fails"] = (s, root) => new(["--replay", s.Recording, "--frames", "30"], Program.Failed, ["missing-build.json", "   at "],
            Settings: Path.Combine(root, "missing-build.json")),
        // TERM once the window is open (the replay runs about five seconds; --log writes the window's opening).
        ["is stopped"] = (s, _) => new(["--replay", s.Recording, "--log"], null, ["velmora: the replay"], StopOnceOpen: true),
    };

    public static TheoryData<string> Cases => new(Endings.Keys);

    [DisplayTheory]
    [MemberData(nameof(Cases))]
    public void The_replay_folder_goes_when_the_replay(string ends)
    {
        var ending = Endings[ends](session, root);
        using var replay = Start(root, ending.Args, ending.Settings);
        if (ending.StopOnceOpen)
        {
            var opened = Stopwatch.StartNew();
            while (!WindowOpened() && !replay.HasExited && opened.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(20);
            Assert.True(WindowOpened(), "the replay's window did not open");
            Process.Start("kill", ["-TERM", replay.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        }
        var (code, output) = End(replay);
        if (ending.Code is { } expected) Assert.True(code == expected, $"exit {code}, not {expected}: {output}");
        foreach (var said in ending.Says) Assert.Contains(said, output);
        Assert.Empty(ReplayFolders());
    }

    bool WindowOpened() => ReplayFolders().SelectMany(f => Directory.Exists(Path.Combine(f, "logs")) ? Directory.GetFiles(Path.Combine(f, "logs")) : [])
        .Any(log => ReadShared(log).Contains("Initializing raylib"));

    static string ReadShared(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [DisplayFact]
    public void A_replay_in_a_named_folder_leaves_it_in_place()
    {
        var data = Path.Combine(root, "kept");
        var (code, output) = End(Start(root, ["--replay", session.Recording, "--data", data]));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(data, "server.db")));
        Assert.Empty(ReplayFolders());
    }
}
