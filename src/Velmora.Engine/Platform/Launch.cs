using System.Diagnostics;

namespace Velmora.Engine.Platform;

/// <summary>When this process started, for start-up times measured from the launch rather than from the first managed code.</summary>
public static class Launch
{
    static readonly DateTime startedUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>Time since the process started.</summary>
    public static TimeSpan Elapsed => DateTime.UtcNow - startedUtc;
}
