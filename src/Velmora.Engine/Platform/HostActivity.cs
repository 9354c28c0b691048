using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// What the host app around the game answers to: run the permission request (and then hand control back to the
/// start-up component's goMain), and vibrate. Both are fire-and-forget.
/// </summary>
public interface IHostActivity
{
    void requestPermission();

    /// <summary>A short vibration of the given strength (the game uses 15).</summary>
    void vibrator(int value);
}

/// <summary>The host activity of a runtime: the one the app installed, else a desktop host that asks nothing.</summary>
public static class HostActivity
{
    sealed class Slot
    {
        public IHostActivity? activity;
    }

    /// <summary>
    /// The installed activity. Without one (tests, the headless host) it is a <see cref="DesktopHost"/> that skips
    /// the permission notice and calls goMain at once.
    /// </summary>
    public static IHostActivity Current(Runtime runtime) =>
        Of(runtime).activity ??= new DesktopHost(runtime) { SkipPermission = true };

    /// <summary>Makes <paramref name="activity"/> the runtime's host activity; install it before the game asks for it.</summary>
    public static void Install(Runtime runtime, IHostActivity activity) =>
        Of(runtime).activity = activity ?? throw new ArgumentNullException(nameof(activity));

    static Slot Of(Runtime runtime) => runtime.Singletons.GetOrCreate(() => new Slot());
}
