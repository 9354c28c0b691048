using System.Globalization;
using Velmora.Engine.Core;

/// <summary>
/// The game's diagnostic log, written to the engine log as "[tag] message" at the matching level. Warnings and
/// errors always go there, so faults are never lost; information lines only when <see cref="Enabled"/> is set (the
/// app's development option).
/// </summary>
public static class DebugUtil
{
    sealed class Switch
    {
        public bool On;
    }

    /// <summary>Whether information lines of the current runtime are written; off by default.</summary>
    public static bool Enabled
    {
        get => Runtime.Current?.Singletons.Get<Switch>()?.On ?? false;
        set
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread");
            runtime.Singletons.GetOrCreate(() => new Switch()).On = value;
            // Info lines reach the console only on a verbose log.
            if (value) runtime.Log.Verbose = true;
        }
    }

    public static void Log(string tag, object? msg) => Write(LogLevel.Info, tag, msg);

    public static void LogWarn(string tag, object? msg) => Write(LogLevel.Warning, tag, msg);

    public static void LogError(string tag, object? msg) => Write(LogLevel.Error, tag, msg);

    static void Write(LogLevel level, string tag, object? msg)
    {
        var runtime = Runtime.Current;
        if (runtime is null) return;
        if (level == LogLevel.Info && runtime.Singletons.Get<Switch>() is not { On: true }) return;
        runtime.Log.Write(level, tag ?? "", Convert.ToString(msg, CultureInfo.InvariantCulture) ?? "");
    }
}
