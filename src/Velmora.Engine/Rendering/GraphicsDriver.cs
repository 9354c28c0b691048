namespace Velmora.Engine.Rendering;

/// <summary>What the window's GL runs on: a GPU, or a software rasteriser (Mesa's llvmpipe) that pays for every sample.</summary>
public static class GraphicsDriver
{
    /// <summary>True when GL will be drawn on the CPU: Mesa is told so, or there is no GPU render device to draw on.</summary>
    public static bool IsSoftware { get; } = Detect();

    static bool Detect()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        // Without a render node Mesa falls back to llvmpipe.
        try { return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
}
