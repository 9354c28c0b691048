using System.ComponentModel;
using System.Diagnostics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Opens web pages in the user's browser. Only absolute http and https addresses are opened, and the address is
/// handed to the opener as one argument (no shell), so nothing in it can run as a command. What the opener prints
/// goes to the session log file, never to the game's terminal; an opener that cannot start or ends with a failure is
/// reported once to the caller, on the main thread.
/// </summary>
public static class SystemBrowser
{
    const string Tag = "SystemBrowser";

    /// <summary>The program that opens an address with the desktop's browser.</summary>
    public const string DefaultOpener = "xdg-open";

    /// <summary>
    /// Starts the browser on <paramref name="url"/>; false (with an error in the log) when it cannot start.
    /// <paramref name="failed"/> runs on the main thread when no browser could be opened: the address is not a web
    /// address, the opener cannot start, or it exits with a failure.
    /// </summary>
    public static bool OpenUrl(Runtime runtime, string? url, string opener = DefaultOpener, Action? failed = null)
    {
        if (!IsWebAddress(url))
        {
            runtime.Log.Error(Tag, $"not an http or https address, not opened: '{url}'");
            failed?.Invoke();
            return false;
        }
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url!);
        Process? process;
        try { process = Process.Start(start); }
        catch (Win32Exception e)
        {
            runtime.Log.Error(Tag, $"cannot start {opener} for {url}: {e.Message}");
            failed?.Invoke();
            return false;
        }
        if (process is null)
        {
            failed?.Invoke();
            return false;
        }
        string name = Path.GetFileName(opener);
        process.StandardInput.Close();
        // The session's log file keeps what the opener says; the game's terminal does not show it.
        void Keep(string? line)
        {
            if (!string.IsNullOrEmpty(line)) runtime.Log.Write(LogLevel.Warning, Tag, $"{name}: {line}", console: false);
        }
        process.OutputDataReceived += (_, line) => Keep(line.Data);
        process.ErrorDataReceived += (_, line) => Keep(line.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.Exited += (_, _) =>
        {
            // Both streams are read to their end before the exit code is looked at, so the log holds every line first.
            process.WaitForExit();
            int code = process.ExitCode;
            process.Dispose();
            if (code == 0) return;
            runtime.Log.Write(LogLevel.Warning, Tag, $"{name} could not open {url} (exit code {code})", console: false);
            if (failed is not null) runtime.MainThread.Post(failed);
        };
        // Set last: a process already gone raises its exit at once, and its streams are being read by then.
        process.EnableRaisingEvents = true;
        return true;
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host);
}
