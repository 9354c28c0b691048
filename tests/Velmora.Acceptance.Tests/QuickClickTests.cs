using System.Diagnostics;
using System.Text.Json;
using Velmora.App;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;

/// <summary>A fact that clicks in the real window with xdotool; skipped with a message without a display or xdotool.</summary>
public sealed class WindowClickFactAttribute : FactAttribute
{
    public WindowClickFactAttribute()
    {
        if (!Screenshots.Available) Skip = "no display: run under xvfb-run -a (./velmora test does) to open the window";
        else if (!QuickClickTests.HasXdotool) Skip = "xdotool is missing (./velmora test installs it)";
    }
}

/// <summary>
/// The game in its own window under the virtual display, clicked by xdotool the way a touchpad taps: press and
/// release back to back, both within one frame. Every such click lands — on the engine's notices and on the game.
/// Positions are window pixels of the 540 × 960 window (the 1080 × 1920 canvas at half scale).
/// </summary>
[Collection("Display")]
public sealed class QuickClickTests : IDisposable
{
    /// <summary>The orange button of a notice: 220 canvas units below the panel, which sits 40 above the middle.</summary>
    const int NoticeButtonX = 270, NoticeButtonY = 570;

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    readonly string root = Directory.CreateTempSubdirectory("velmora-clicks-").FullName;
    WindowedApp? app;

    string Data => Path.Combine(root, "data");

    public static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    public void Dispose()
    {
        app?.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [WindowClickFact]
    public void The_first_start_notice_the_newcomer_envelope_and_the_play_field_each_take_a_quick_click()
    {
        app = WindowedApp.Start("--data", Data, "--log");
        app.WaitFor("the first-start notice is up");
        app.Click(NoticeButtonX, NoticeButtonY);
        Assert.True(Eventually(() => NoticeAcknowledged()), "the quick click on 我知道了 was lost: the notice is still waiting");

        // The newcomer's envelope comes up over the level: 開 in its middle, then 开心收下 on what it opens to.
        app.WaitFor("plays redpack_show");
        foreach (var (what, x, y) in (ReadOnlySpan<(string, int, int)>)[("開", 270, 400), ("开心收下", 270, 617)])
        {
            Settle();
            int presses = app.Count("plays btn");
            app.Click(x, y);
            Assert.True(Eventually(() => app.Count("plays btn") > presses), $"the quick click on {what} was lost");
        }

        // Three taps on the play field, each after the cannon's cool-down: three balls.
        Settle();
        int counts = app.Count("SetCurrentBall");
        for (int i = 0; i < 3; i++)
        {
            app.Click(270, 300);
            Thread.Sleep(600);
        }
        Assert.True(Eventually(() => app.Count("SetCurrentBall") >= counts + 3),
            $"{app.Count("SetCurrentBall") - counts} of 3 quick clicks on the play field fired a ball");
        Assert.Contains(app.Lines(), l => l.Contains("XInput2"));
        Assert.Equal(0, app.Close());
    }

    [WindowClickFact]
    public void The_error_screen_closes_on_a_quick_click_of_its_button()
    {
        Directory.CreateDirectory(Path.Combine(Data, "server.db")); // the database cannot be opened: the game stops
        app = WindowedApp.Start("--data", Data, "--log");
        app.WaitFor("first frame shown");
        Settle();
        app.Click(NoticeButtonX, NoticeButtonY);
        Assert.True(app.WaitForExit(Patience), "the quick click on 关闭游戏 was lost: the error screen stays open");
        Assert.Equal(Program.Failed, app.ExitCode);
    }

    bool NoticeAcknowledged()
    {
        var file = Path.Combine(Data, "prefs.json");
        if (!File.Exists(file)) return false;
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(file));
            return prefs.RootElement.TryGetProperty("ints", out var ints) &&
                ints.TryGetProperty(DesktopHost.AcknowledgedKey, out var seen) && seen.GetInt32() == 1;
        }
        catch (Exception e) when (e is IOException or JsonException) { return false; } // caught mid-rename
    }

    /// <summary>Lets a panel's opening animation end, so the button is where it rests.</summary>
    static void Settle() => Thread.Sleep(1500);

    static bool Eventually(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>The app in its own process with a verbose log; its lines as they come, its window found by its process id.</summary>
    sealed class WindowedApp : IDisposable
    {
        readonly Process process;
        readonly List<string> lines = new();
        string? window;

        WindowedApp(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public static WindowedApp Start(params string[] args)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.dll");
            var info = new ProcessStartInfo("dotnet", [dll, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
            return new WindowedApp(Process.Start(info)!);
        }

        void Add(string? line)
        {
            if (line is null) return;
            lock (lines) lines.Add(line);
        }

        public string[] Lines()
        {
            lock (lines) return lines.ToArray();
        }

        public int Count(string text) => Lines().Count(l => l.Contains(text, StringComparison.Ordinal));

        public int ExitCode => process.ExitCode;

        public void WaitFor(string text)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (Count(text) == 0)
            {
                if (process.HasExited) Assert.Fail($"the app ended (exit {process.ExitCode}) before \"{text}\":\n{string.Join('\n', Lines())}");
                if (DateTime.UtcNow > deadline) Assert.Fail($"no \"{text}\" within a minute:\n{string.Join('\n', Lines())}");
                Thread.Sleep(50);
            }
        }

        /// <summary>xdotool's click: press and release with no pause between, at a pixel of the window.</summary>
        public void Click(int x, int y)
        {
            window ??= Xdotool("search", "--pid", process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()
                ?? throw new InvalidOperationException("the app's window was not found");
            Xdotool("mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");
        }

        static string Xdotool(params string[] args)
        {
            var info = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }

        public bool WaitForExit(TimeSpan patience) => process.WaitForExit(patience);

        /// <summary>TERM, as the desktop closes it, and its exit code.</summary>
        public int Close()
        {
            Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30))) Assert.Fail("the app did not end on TERM");
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
