using System.Runtime.InteropServices;

namespace Velmora.Engine.Platform;

/// <summary>
/// Tunes the C heap for drawing. The GL driver frees and takes back a few megabytes every frame; by default the C
/// library hands freed memory at the top of its heap back to the system at once, so each frame faults the same
/// pages in again and zeroes them, which under a software rasteriser costs about as much as drawing the frame.
/// Keeping up to <see cref="TrimThreshold"/> of free memory stops that churn.
/// </summary>
internal static partial class NativeHeap
{
    const int MTrimThreshold = -1;

    /// <summary>Free memory the C heap keeps at its top before handing it back.</summary>
    public const int TrimThreshold = 128 * 1024 * 1024;

    /// <summary>Called before the first frame is drawn. Elsewhere than Linux with its C library, this does nothing.</summary>
    public static void PrepareForDrawing()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MTrimThreshold, TrimThreshold);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own policy stands.
        }
    }

    /// <summary>
    /// Hands the C heap's free memory back to the system, in every arena and not only at the top. The threshold above
    /// keeps freed memory for the next frame; without an occasional trim, what the driver and the other threads once
    /// used and freed stays with the process for good, spread over the arenas of threads long gone.
    /// </summary>
    public static void GiveBackFreeMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it gives memory back by its own rules.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
