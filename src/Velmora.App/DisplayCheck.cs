using System.Runtime.InteropServices;

namespace Velmora.App;

/// <summary>
/// Whether the game's window can open. Without an X display to open it on, the window library ends the process
/// with a segmentation fault and prints nothing, so the game asks the display itself first.
/// </summary>
static class DisplayCheck
{
    const string Headless = "to run without a screen, start it under a virtual display with xvfb-run -a (./velmora play does so when DISPLAY is unset)";

    /// <summary>One line saying what is missing and how to run headless; null when a display answers.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display to open the window on (DISPLAY is not set); " + Headless;
        IntPtr display;
        // No name: the library reads DISPLAY, as the window library does.
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return "the X11 library (libX11.so.6) is missing: install libx11-6"; }
        if (display == IntPtr.Zero) return $"the display {name} does not answer; " + Headless;
        XCloseDisplay(display);
        return null;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
