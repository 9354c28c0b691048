using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Sends the lines of the native window and sound libraries to a runtime's log instead of the terminal: raylib's
/// trace lines at their own level, the sound system's (ALSA's) complaints about a missing device as information.
/// They reach the session file, never the console, so a machine without sound opens the window silently.
/// </summary>
public static unsafe class NativeLog
{
    const string RaylibTag = "raylib";
    const string AlsaTag = "ALSA";
    const int LineBytes = 1024;

    static volatile Log? target;
    static bool installed;

    /// <summary>Routes the libraries' lines into <paramref name="log"/> from now on (the last call wins).</summary>
    public static void Route(Log log)
    {
        target = log;
        // Information lines are only kept on a verbose log; asking raylib for them otherwise is wasted work.
        Raylib.SetTraceLogLevel(log.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        try { snd_lib_error_set_handler(&OnAlsaLine); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    internal static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        <= TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylibLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var line = stackalloc byte[LineBytes];
            // raylib hands over its va_list; formatting it is the C library's job.
            vsnprintf(line, LineBytes, format, args);
            target?.Write(LevelOf(level), RaylibTag, Marshal.PtrToStringUTF8((nint)line) ?? "", console: false);
        }
        catch (Exception) { } // nothing may unwind into native code
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsaLine(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            // The values behind the format are C variadic arguments, out of reach here; the format says enough.
            var text = $"{Marshal.PtrToStringUTF8((nint)function)}: {Marshal.PtrToStringUTF8((nint)format)}";
            if (error != 0) text += $" ({Marshal.PtrToStringUTF8((nint)strerror(Math.Abs(error)))})";
            target?.Write(LogLevel.Info, AlsaTag, text, console: false);
        }
        catch (Exception) { }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern sbyte* strerror(int error);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
