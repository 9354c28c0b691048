using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Fleet;

/// <summary>The game itself, its bot playing, pointed at the load balancer: what a real player meets while servers
/// die, drain and lose their database.</summary>
internal sealed partial class GameClient(string appDll, string dataFolder, Uri server, TimeSpan playFor, string logFile)
{
    private Process? _process;
    private readonly StringBuilder _output = new();

    public int? Pid => _process is { HasExited: false } p ? p.Id : null;

    public void Start()
    {
        var minutes = Math.Max(0.1, playFor.TotalMinutes).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { appDll, "--autoplay", "--minutes", minutes, "--server", server.ToString(), "--data", dataFolder, "--ads", "test",
                     // A returning player: the first-start notice is not what this run is about.
                     "--skip-permission" })
            start.ArgumentList.Add(arg);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Collect(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    /// <summary>Waits for the bot to end by itself; its exit code, the closing line's balance and the device it played as.</summary>
    public async Task<(int ExitCode, decimal? Balance, string? Device)> FinishAsync(TimeSpan timeout)
    {
        var process = _process ?? throw new InvalidOperationException("the game was not started");
        try { await process.WaitForExitAsync().WaitAsync(timeout); }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        string output;
        lock (_output) output = _output.ToString();
        await File.WriteAllTextAsync(logFile, output);
        var closing = ClosingLine().Match(output);
        decimal? balance = closing.Success ? decimal.Parse(closing.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
        var idFile = Directory.EnumerateFiles(dataFolder, "device_id", SearchOption.AllDirectories).FirstOrDefault();
        return (process.ExitCode, balance, idFile is null ? null : (await File.ReadAllTextAsync(idFile)).Trim());
    }

    [GeneratedRegex(@"velmora: autoplay played \d+ levels, balance ([0-9]+(?:\.[0-9]+)?) 元")]
    private static partial Regex ClosingLine();
}
