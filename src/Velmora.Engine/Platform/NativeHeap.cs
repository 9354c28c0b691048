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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
