using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;

namespace Velmora.Fleet;

/// <summary>One game server of the fleet: `Velmora.dll server` as its own process on a port of its own, its output
/// appended to a log file, so that it can be killed, stopped and started again on the same address.</summary>
internal sealed class GameServer(string name, string appDll, string database, int port, string logFile, int drainSeconds) : IAsyncDisposable
{
    private Process? _process;

    public string Name => name;
    public int Port => port;
    public Uri BaseUri { get; } = new($"http://127.0.0.1:{port}/");

    public int? Pid => _process is { HasExited: false } p ? p.Id : null;

    public void Start()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { appDll, "server", "--db", database, "--urls", $"http://127.0.0.1:{port}", "--quiet",
                     "--drain-seconds", drainSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        var log = new StreamWriter(logFile, append: true) { AutoFlush = true };
        _process = new Process { StartInfo = start, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => Write(log, e.Data);
        _process.ErrorDataReceived += (_, e) => Write(log, e.Data);
        _process.Exited += (_, _) => { lock (log) log.Dispose(); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private static void Write(StreamWriter log, string? line)
    {
        if (line is null) return;
        lock (log)
        {
            try { log.WriteLine(line); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Waits until /healthz answers 200; a server that exits or stays unhealthy fails the run.</summary>
    public async Task WaitHealthyAsync(HttpClient http, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (_process is { HasExited: true } p)
                throw new FleetException($"{name} exited with code {p.ExitCode} (log: {logFile})");
            try
            {
                using var answer = await http.GetAsync(new Uri(BaseUri, "healthz"));
                if (answer.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new FleetException($"{name} did not become healthy within {timeout.TotalSeconds:0} s (log: {logFile})");
    }

    /// <summary>SIGKILL: the server's process dies at once, mid-request.</summary>
    public async Task KillAsync()
    {
        if (_process is not { HasExited: false } p) return;
        p.Kill();
        await p.WaitForExitAsync();
    }

    /// <summary>SIGTERM and wait: the server drains, finishes its requests and exits; its exit code.</summary>
    public async Task<int> StopAsync(TimeSpan timeout)
    {
        if (_process is not { HasExited: false } p) return _process?.ExitCode ?? 0;
        if (Signal(p.Id, 15) != 0) throw new FleetException($"{name} ({p.Id}) could not be signalled");
        try { await p.WaitForExitAsync().WaitAsync(timeout); }
        catch (TimeoutException)
        {
            await KillAsync();
            throw new FleetException($"{name} did not stop within {timeout.TotalSeconds:0} s of SIGTERM");
        }
        return p.ExitCode;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int pid, int signal);

    public async ValueTask DisposeAsync()
    {
        try { await StopAsync(TimeSpan.FromSeconds(20)); }
        catch (FleetException) { }
        _process?.Dispose();
    }
}

/// <summary>Something the fleet could not do; the run ends with this message and exit code 1.</summary>
internal sealed class FleetException(string message) : Exception(message);
