using System.ComponentModel;
using System.Diagnostics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Opens web pages in the user's browser. Only absolute http and https addresses are opened, and the address is
/// handed to the opener as one argument (no shell), so nothing in it can run as a command.
/// </summary>
public static class SystemBrowser
{
    /// <summary>The program that opens an address with the desktop's browser.</summary>
    public const string DefaultOpener = "xdg-open";

    /// <summary>Starts the browser on <paramref name="url"/>; false (with an error in the log) when it cannot.</summary>
    public static bool OpenUrl(Runtime runtime, string? url, string opener = DefaultOpener)
    {
        if (!IsWebAddress(url))
        {
            runtime.Log.Error("SystemBrowser", $"not an http or https address, not opened: '{url}'");
            return false;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url!);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Win32Exception e)
        {
            runtime.Log.Error("SystemBrowser", $"cannot start {opener} for {url}: {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(uri.Host);
}
