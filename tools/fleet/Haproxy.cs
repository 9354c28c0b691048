/*
 * Derives a local haproxy configuration from the deployed one, then checks, starts, probes and
 * ends the haproxy process that runs it. Configure only returns text: it must be in the file given
 * to StartAsync, with the same port, because the probe address is built from that argument and not
 * read from the file. StartAsync returns an instance only once /healthz succeeds through the
 * proxy, so a server behind it has to answer within 20 seconds. DisposeAsync then kills the
 * process.
 */
using System.Diagnostics;
using System.Text;

namespace Velmora.Fleet;

/// <summary>Debian's haproxy in front of the fleet, run from the deployment's own configuration with this machine's
/// bind address and server lines put in.</summary>
internal sealed class Haproxy : IAsyncDisposable
{
    private readonly Process _process;

    private Haproxy(Process process, int port)
    {
        _process = process;
        BaseUri = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseUri { get; }

    public int Pid => _process.Id;

    /// <summary>The deployment's configuration with its <c>bind</c> set to <paramref name="port"/> on loopback and its
    /// server lines replaced by <paramref name="servers"/>.</summary>
    public static string Configure(string deployed, int port, IEnumerable<GameServer> servers)
    {
        var text = new StringBuilder();
        var serversWritten = false;
        foreach (var line in deployed.Split('\n'))
        {
            var trimmed = line.TrimStart();
            if (trimmed.StartsWith("bind ", StringComparison.Ordinal))
            {
                text.Append("    bind 127.0.0.1:").Append(port).Append('\n');
                continue;
            }
            if (trimmed.StartsWith("server ", StringComparison.Ordinal))
            {
                // The whole fleet is written at the first server line and later ones are dropped:
                // three deployed lines and a fleet of two give two lines.
                if (serversWritten) continue;
                foreach (var s in servers) text.Append("    server ").Append(s.Name).Append(" 127.0.0.1:").Append(s.Port).Append('\n');
                serversWritten = true;
                continue;
            }
            text.Append(line).Append('\n');
        }
        if (!serversWritten) throw new FleetException("the haproxy configuration has no server lines to replace");
        // Splitting text that ends in a newline yields an empty last piece, hence a surplus
        // newline; the result ends in exactly one.
        return text.ToString().TrimEnd('\n') + "\n";
    }

    public static async Task<Haproxy> StartAsync(string configFile, int port, string logFile, HttpClient http)
    {
        var check = Process.Start(new ProcessStartInfo("haproxy", ["-c", "-q", "-f", configFile]) { RedirectStandardError = true })!;
        // Read to the end before waiting, as a full pipe would block the check and it would never
        // exit.
        var problems = await check.StandardError.ReadToEndAsync();
        await check.WaitForExitAsync();
        if (check.ExitCode != 0) throw new FleetException($"haproxy refuses {configFile}: {problems.Trim()}");

        // With -db haproxy stays in the foreground, so this process is the proxy itself and Pid
        // and Kill reach it.
        var start = new ProcessStartInfo("haproxy", ["-db", "-f", configFile])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        var log = new StreamWriter(logFile) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var haproxy = new Haproxy(process, port);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (process.HasExited) throw new FleetException($"haproxy exited with code {process.ExitCode} (log: {logFile})");
            try
            {
                using var answer = await http.GetAsync(new Uri(haproxy.BaseUri, "healthz"));
                // A refused connection or an error status only means another try after 100 ms.
                if (answer.IsSuccessStatusCode) return haproxy;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new FleetException($"haproxy did not forward /healthz within 20 s (log: {logFile})");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
