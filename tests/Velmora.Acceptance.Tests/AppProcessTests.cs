/*
 * Starts the built app in child processes and judges it from outside, by exit code, the two output
 * streams, the files it leaves and the colours of single pixels in its screenshots. Most cases go
 * through Start, which waits for the process to end and returns a Run; the case that signals a
 * live process uses App and reads the streams itself. The data folder lies under a temporary root
 * that Dispose deletes. Cases that need pictures are skipped without a display, and the shared
 * collection keeps them from running beside others.
 */
using System.Diagnostics;
using StbImageSharp;
using Velmora.App;
using Velmora.Engine.Platform;

/// <summary>The app as a player starts it: its own process, its exit code, what it prints and what it leaves behind.</summary>
[Collection("Display")]
public sealed class AppProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, theory rows included, so no case sees the
    /// data folder of another.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("velmora-app-").FullName;

    /// <summary>
    /// A subfolder, so that screenshots written to the root stay out of the app's data. It is not
    /// created here: a case that wants a fresh start just passes the path.
    /// </summary>
    string Data => Path.Combine(root, "data");

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    sealed record Run(int ExitCode, string Output, string Errors)
    {
        /// <summary>
        /// For checks that a text appears on neither stream; the order in which the two were
        /// written is lost.
        /// </summary>
        public string All => Output + Errors;
    }

    /// <summary>
    /// Only describes the process, so that the caller can start it, read its output line by line
    /// and signal it while it runs.
    /// </summary>
    static ProcessStartInfo App(string[] args) =>
        new("dotnet", [Path.Combine(AppContext.BaseDirectory, "Velmora.dll"), .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };

    static Run Start(params string[] args) => Start(null, args);

    /// <summary>
    /// The variables are laid over the ones inherited from the test process, and a null value
    /// removes one. ChildProcess kills a run that lasts over two minutes and fails the test.
    /// </summary>
    static Run Start(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var (code, output, errors) = ChildProcess.Run("Velmora.dll", args, environment);
        return new Run(code, output, errors);
    }

    /// <summary>
    /// GetFiles throws on a missing folder, so a missing one is checked for first and counts as no
    /// logs.
    /// </summary>
    string[] SessionLogs() =>
        Directory.Exists(Path.Combine(Data, "logs")) ? Directory.GetFiles(Path.Combine(Data, "logs"), "*.log") : [];

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_the_game_is_running_and_exits()
    {
        // The test process plays the first copy by holding the lock itself; it has to stay held
        // until the child has ended, hence the using over the whole method.
        using var running = InstanceLock.TryAcquire(Data);
        Assert.NotNull(running);

        var second = Start("--data", Data, "--frames", "5");
        Assert.Equal(Program.AlreadyRunning, second.ExitCode);
        Assert.Contains("already running", second.Errors);
        // The message has to name the folder, as a player may keep several and needs to know which
        // one is in use.
        Assert.Contains(Data, second.Errors);
        Assert.False(File.Exists(Path.Combine(Data, "server.db"))); // it opened nothing of the first one's
        Assert.Empty(SessionLogs());
    }

    // The server starts behind the first frames: a run of one frame ends before it fails, twenty while or after.
    [DisplayTheory]
    [InlineData("1")]
    [InlineData("20")]
    public void A_failure_at_start_is_one_line_a_logged_trace_and_the_error_screen_not_a_crash(string frames)
    {
        Directory.CreateDirectory(Path.Combine(Data, "server.db")); // the database cannot be opened
        var shot = Path.Combine(root, "error.png");

        // The screenshot is requested although the start fails, because the error screen itself is
        // what gets checked below.
        var run = Start("--data", Data, "--frames", frames, "--screenshot", shot);
        Assert.Equal(Program.Failed, run.ExitCode);
        Assert.DoesNotContain("Unhandled exception", run.All);
        // Single is the real check here: a stack trace on the error stream would add lines and
        // fail it.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("velmora: ", line);
        var log = Assert.Single(SessionLogs());
        // The one line must give the log's full path, since that is where the reader finds the
        // trace.
        Assert.Contains(log, line);
        var logged = File.ReadAllText(log);
        Assert.Contains("error [App] the game stopped:", logged);
        Assert.Contains("   at ", logged); // the trace is in the file, not on the terminal

        // The error screen: the cream notice panel over the dimmed sky, its orange button.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            // Four bytes a pixel, row after row from the top: in an image 540 wide, pixel (10,
            // 250) starts at byte (250 * 540 + 10) * 4 = 540040.
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Points are offsets from the centre, where the notice stands, and the colours are ranges,
        // so small changes of shading do not break the test.
        var panel = At(image.Width / 2 - 180, image.Height / 2 - 110);
        Assert.True(panel.R > 230 && panel.G > 200 && panel.B > 180, $"the panel is {panel}, not cream");
        var button = At(image.Width / 2 - 60, image.Height / 2 + 90);
        Assert.True(button.R > 220 && button.G is > 90 and < 200 && button.B < 90, $"the button is {button}, not orange");
    }

    /// <summary>
    /// Reads one pixel by fixed coordinates from the top left and drops its alpha. The file is
    /// decoded anew on each call, so a later screenshot under the same name would be seen.
    /// </summary>
    static (int R, int G, int B) PixelOf(string png, int x, int y)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [DisplayFact]
    public void The_first_frame_is_the_whole_loading_screen_and_the_main_scene_follows_with_its_level()
    {
        // The pictures are painted ahead on other threads: the first frame must still show every one of them. (A
        // first start shows the notice of what the game keeps before the loading screen: it is skipped here.)
        var first = Path.Combine(root, "first.png");
        var run = Start("--data", Data, "--frames", "1", "--skip-permission", "--screenshot", first);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("velmora: first frame shown", run.Output);
        var sky = PixelOf(first, 10, 250);
        // Colours are judged by which channel leads and by how much: a blue sky needs blue above
        // 200 and at least 41 above red.
        Assert.True(sky.B > 200 && sky.B > sky.R + 40, $"the loading screen's sky is {sky}, not blue");
        var hill = PixelOf(first, 270, 945);
        Assert.True(hill.G > 140 && hill.G > hill.R + 40 && hill.G > hill.B + 40, $"the loading screen's hills are {hill}, not green");
        var play = PixelOf(first, 160, 670);
        Assert.True(play.R > 220 && play.G is > 100 and < 200 && play.B < 90, $"the play button is {play}, not orange");
        var crate = PixelOf(first, 265, 510);
        Assert.True(crate.R > crate.G && crate.G > crate.B && crate.R is > 120 and < 230, $"the wooden crate is {crate}, not wood");

        var main = Path.Combine(root, "main.png");
        // The second start reuses the data folder and asks for a frame of the main scene, not for
        // the first frame of the run.
        run = Start("--data", Data, "--main-frames", "1", "--skip-permission", "--screenshot", main);
        Assert.Equal(0, run.ExitCode);
        // Single fails both when the line is missing and when it is printed twice.
        var shown = run.Output.Split('\n').Single(l => l.StartsWith("velmora: main scene shown", StringComparison.Ordinal));
        Assert.Matches(@"^velmora: main scene shown \d+ ms after launch$", shown.Trim());
        var grass = PixelOf(main, 100, 650);
        Assert.True(grass.G > 120 && grass.G > grass.R + 20 && grass.G > grass.B + 40, $"the main scene's ground is {grass}, not grass");
        var cannon = PixelOf(main, 268, 815);
        Assert.True(cannon.B > cannon.R + 20 && cannon.R < 90, $"the cannon is {cannon}, not its dark blue");
    }

    [Theory]
    [InlineData("--main-frames 0", "--main-frames takes a whole number above 0")]
    [InlineData("--frames 3 --main-frames 2", "--frames and --main-frames cannot go together")]
    public void Bad_main_frame_counts_are_refused(string args, string message)
    {
        // The row is split at spaces, so an option and its value become separate arguments and no
        // value in these rows may contain a space.
        var run = Start(["--data", Data, .. args.Split(' ')]);
        Assert.Equal(Program.BadOptions, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    [Theory]
    [InlineData("play", "--frames", "--main-frames", "--screenshot", "--skip-permission", "--ads", "--autoplay", "--levels", "--record", "--replay", "--seed")]
    [InlineData("server", "--db", "--urls", "--settings", "--time-zone", "--session-hours", "--ops-token", "--quiet")]
    [InlineData("soak", "--minutes", "--data", "--ads", "--levels")]
    public void Every_command_answers_help_with_its_options_explained(string command, params string[] options)
    {
        // The game itself has no command word: "play" is only this table's label for running with
        // the bare option.
        var run = Start(command == "play" ? ["--help"] : [command, "--help"]);
        Assert.Equal(0, run.ExitCode);
        // The option must be followed by a space, so a longer name with the same beginning does
        // not count. The length check asks for an explanation: the line for --db needs more than 4
        // + 12 = 16 characters.
        var lines = run.Output.Split('\n');
        // Each option on a line of its own with what it does after its name.
        foreach (var option in options)
            Assert.Contains(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal) && l.Trim().Length > option.Length + 12);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The rows cover the game and its subcommands, with unknown, incomplete, repeated and
    /// out-of-range options. The seed of eleven nines is beyond the largest 32-bit integer,
    /// 2147483647. /dev/zero never ends, so the size limit has to be enforced without reading to
    /// the end of the file.
    /// </summary>
    [Theory]
    [InlineData("--help-me", "unknown option '--help-me'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 2 --frames 3", "--frames is given more than once")]
    [InlineData("--seed 99999999999", "--seed takes a whole number above 0, not '99999999999'")]
    [InlineData("--levels 5", "--levels counts the bot's levels; it needs --autoplay")]
    [InlineData("--language Klingon", "--language takes a language name")]
    [InlineData("--replay /", "the recording / is a folder")]
    [InlineData("--replay /dev/zero", "larger than 64 MB")]
    [InlineData("server --urls notaurl", "--urls takes http:// or https:// addresses")]
    [InlineData("server --sessions-per-device 5000", "--sessions-per-device takes a whole number from 1 to 1000")]
    [InlineData("server --time-zone Mars/Olympus", "--time-zone takes a time zone")]
    [InlineData("server --events-retention-days 0", "--events-retention-days takes a whole number from 1 to 36500")]
    [InlineData("server seed-events --devices 20", "--db sqlite:PATH or --db postgres:CONNSTRING is required")]
    [InlineData("server seed-events --db sqlite:/tmp/x.db --devices 0", "--devices takes a whole number from 1 to 10000000")]
    [InlineData("soak", "the soak needs --minutes M")]
    [InlineData("soak --minutes 2 --levels x", "--levels takes a whole number above 0")]
    public void A_bad_command_line_is_one_line_and_exit_code_2(string args, string message)
    {
        var run = Start(args.Split(' '));
        Assert.Equal(Program.BadOptions, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        // Nothing may reach standard output, so a script that captures it gets no half-started
        // run.
        Assert.Empty(run.Output);
    }

    [DisplayFact]
    public void A_normal_run_prints_no_sound_library_lines_and_writes_a_session_log()
    {
        var run = Start("--data", Data, "--frames", "30");
        Assert.Equal(0, run.ExitCode);
        // Both streams are searched, as native libraries may write to either one.
        Assert.DoesNotContain("ALSA", run.All);
        Assert.DoesNotContain("AUDIO:", run.All);
        Assert.DoesNotContain("INFO:", run.All);
        Assert.Single(SessionLogs());
    }

    /// <summary>
    /// A plain theory rather than a display one, because it has to run where no display exists. The
    /// second row relies on nothing answering at :97.
    /// </summary>
    [Theory]
    [InlineData(null, "no display to open the window on (DISPLAY is not set)")]
    [InlineData(":97", "the display :97 does not answer")]
    public void Without_a_display_the_game_says_what_is_missing_and_how_to_run_headless(string? display, string missing)
    {
        // WAYLAND_DISPLAY is removed in both rows, so that a Wayland session on the developer's
        // desktop cannot stand in for the missing X display.
        var run = Start(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--data", Data, "--frames", "5");
        Assert.Equal(Program.Failed, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("velmora: " + missing, line);
        Assert.Contains("xvfb-run -a", line);
        Assert.Empty(run.Output);
    }

    [DisplayFact]
    public void On_a_fresh_data_folder_main_frames_pass_the_first_start_notice_by_without_acknowledging_it()
    {
        var shot = Path.Combine(root, "main.png");
        // --skip-permission is left out on purpose: the notice is due on this fresh folder, and
        // the run has to get past it by itself.
        var run = Start("--data", Data, "--main-frames", "2", "--screenshot", shot);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("velmora: main scene shown", run.Output);
        Assert.Contains($"velmora: screenshot written to {shot}", run.Output);
        Assert.True(File.Exists(shot));
        // Nobody read it: the player still sees it on the next start.
        var prefs = Path.Combine(Data, "prefs.json");
        // A preferences file that was never written counts as not acknowledged too.
        Assert.DoesNotContain(DesktopHost.AcknowledgedKey, File.Exists(prefs) ? File.ReadAllText(prefs) : "");
    }

    [DisplayFact]
    public void A_scripted_run_stopped_by_TERM_before_its_screenshot_says_that_none_was_written()
    {
        var shot = Path.Combine(root, "never.png");
        // With 100000 frames to go, the signal arrives long before the screenshot is due.
        using var p = Process.Start(App(["--data", Data, "--skip-permission", "--main-frames", "100000", "--screenshot", shot]))!;
        // Read in the background while the loop below reads standard output; otherwise a full
        // error pipe could block the child and with it the loop.
        var errors = p.StandardError.ReadToEndAsync();
        var output = new List<string>();
        for (var line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
        {
            output.Add(line);
            // Waiting for this line makes sure the signal meets a running game and not one still
            // loading. The loop then goes on until the app closes its output, which collects the
            // closing lines too.
            if (line.StartsWith("velmora: main scene shown", StringComparison.Ordinal)) Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
        }
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "the app did not end");
        // Shows that the signal was really sent; without this line the app would have ended for
        // some other reason.
        Assert.Contains(output, l => l.StartsWith("velmora: main scene shown", StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.Contains("screenshot written", StringComparison.Ordinal));
        Assert.Contains($"velmora: the game closed before its screenshot was taken; nothing was written to {shot}", errors.Result);
        Assert.Equal(Program.Failed, p.ExitCode);
        Assert.False(File.Exists(shot));
    }
}
