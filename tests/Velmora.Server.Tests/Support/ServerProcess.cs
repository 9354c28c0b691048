/*
 * Launches the built server in a child process and gives tests its address, its collected output
 * and ways to end it. StartAsync wires the output handlers, starts the process and returns once a
 * printed line has announced the listening address. RunToExitAsync is a separate path for runs
 * that end by themselves and needs no instance. Output arrives on other threads, so the text
 * buffer is locked and the address is handed over through a task.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Server.Tests.Support;

/// <summary>The server as its own process (`dotnet Velmora.Server.dll …`), on a free port, with its output kept.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    /// <summary>
    /// Settled once, by the first announcement or by the process exiting; the Try calls turn
    /// whatever comes later into a no-op. Asynchronous continuations keep the waiting test off the
    /// thread that delivers output.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(string database, string settingsFile, string configFolder, string[] extraArgs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 makes the system choose a free port, which is why the address has to be read from
        // the output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"), "--db", database,
                     "--urls", "http://127.0.0.1:0", "--settings", settingsFile, "--config-dir", configFolder }.Concat(extraArgs))
            start.ArgumentList.Add(arg);
        // The key and IV must come from the settings file given, whatever this test process has in its environment.
        start.Environment.Remove("VELMORA_PAYLOAD_KEY");
        start.Environment.Remove("VELMORA_PAYLOAD_IV");
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(e.Data);
        // An exit before the announcement fails the wait in StartAsync at once, with the output so
        // far as the reason.
        _process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException("server exited:\n" + Output));
        // Without this the process does not raise Exited.
        _process.EnableRaisingEvents = true;
    }

    /// <summary>
    /// StartAsync hands out an instance after this task has completed, so reading the result does
    /// not block.
    /// </summary>
    public Uri BaseUri => _listening.Task.Result;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static async Task<ServerProcess> StartAsync(string database, string settingsFile, string configFolder,
        params string[] extraArgs)
    {
        var server = new ServerProcess(database, settingsFile, configFolder, extraArgs);
        server._process.Start();
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        await server._listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return server;
    }

    /// <summary>Runs the server with <paramref name="args"/> until it exits by itself; its exit code and what it wrote.</summary>
    public static async Task<(int ExitCode, string Output)> RunToExitAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; if one filled up, the server would block
        // on writing and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await output + await error);
    }

    /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    /// <summary>SIGTERM, as a supervisor or a load balancer's drain sends it; does not wait.</summary>
    public void Terminate()
    {
        if (Kill(_process.Id, 15) != 0) throw new InvalidOperationException($"the server ({_process.Id}) could not be signalled");
    }

    /// <summary>
    /// Throws TimeoutException if the server is still running after the timeout; this is the
    /// waiting half of Terminate.
    /// </summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        await _process.WaitForExitAsync().WaitAsync(timeout);
        return _process.ExitCode;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private void Collect(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null) return;
        // The two streams' handlers can run at the same time, and StringBuilder is not
        // thread-safe.
        lock (_output) _output.AppendLine(line);
        if (ListeningLine().Match(line) is { Success: true } m) _listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
    }

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex ListeningLine();

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }
}
