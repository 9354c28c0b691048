using Velmora.Engine.Platform;

/// <summary>
/// The game's calls into the host app around it: the permission request at the end of loading and the short
/// vibration on shots and hits. Both are fire-and-forget; the host answers the permission request by calling
/// the start-up component's goMain.
/// </summary>
public sealed class AndroidM : Singleton<AndroidM>
{
    const int VibrationStrength = 15;

    /// <summary>The host app's activity; none until <see cref="init"/> has run.</summary>
    IHostActivity? currentActivity;

    public AndroidM() => init();

    /// <summary>Takes the runtime's host activity, once.</summary>
    public void init() => currentActivity ??= HostActivity.Current(CurrentRuntime.Get());

    /// <summary>Asks the host to run its permission request; it then calls goMain.</summary>
    public void requestPermission() => currentActivity?.requestPermission();

    /// <summary>One short vibration. Callers check that vibration is switched on.</summary>
    public void vibrator() => currentActivity?.vibrator(VibrationStrength);
}
