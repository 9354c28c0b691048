using System.Reflection;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Platform;

/// <summary>
/// The desktop's version of the phone's host app. A short notice of what the game stores stays on the top layer of
/// the interface until the player has acknowledged it once (like a permission granted, that is remembered); the
/// game's start waits for it (<see cref="AfterNotice"/>), so nothing is stored or sent before. The permission request
/// then hands control back at once by calling goMain on the start-up component, on the main thread. When the preference store cannot be written the player is told
/// once, and plays on. Vibration becomes a short shake of the main camera, growing with the strength asked for.
/// </summary>
public sealed class DesktopHost : IHostActivity
{
    const string Tag = "DesktopHost";

    /// <summary>Preference set to 1 once the player has pressed the notice's button.</summary>
    public const string AcknowledgedKey = "key_permission_notice_seen";

    readonly Runtime runtime;
    readonly List<Action> afterNotice = new();
    Notice? notice;
    Notice? cannotSave;

    public DesktopHost(Runtime runtime)
    {
        this.runtime = runtime;
        // The store may fail on any thread; the notice is put up on the main one.
        runtime.Preferences.WriteFailed += () => runtime.MainThread.Post(ShowCannotSave);
    }

    /// <summary>Call goMain at once instead of showing the notice (the app's --skip-permission).</summary>
    public bool SkipPermission { get; set; }

    /// <summary>Class name of the start-up component that goMain is sent to.</summary>
    public string StartupComponent { get; set; } = "Main";

    /// <summary>The text given to goMain; the game ignores it.</summary>
    public string GoMainMessage { get; set; } = "permission";

    /// <summary>Path of the interface layer the notice is put on; without it the notice gets a canvas of its own.</summary>
    public string NoticeLayer { get; set; } = "Canvas/Notice";

    /// <summary>Sorting order of the notice's own canvas when the layer is missing (that of the notice layer).</summary>
    public int NoticeSortingOrder { get; set; } = 1000;

    /// <summary>Largest camera displacement, in world units, per unit of vibration strength (15 → 0.06).</summary>
    public float ShakeDistancePerUnit { get; set; } = 0.004f;

    /// <summary>Shake duration, in seconds, per unit of vibration strength (15 → 0.15 s).</summary>
    public float ShakeSecondsPerUnit { get; set; } = 0.01f;

    /// <summary>Strengths above this shake like this one, so a stray large value cannot throw the view about.</summary>
    public int MaxVibration { get; set; } = 100;

    /// <summary>The permission notice on screen, or null.</summary>
    public Node? NoticeNode => notice is { } n && n.Node.IsAlive() ? n.Node : null;

    /// <summary>The notice that progress cannot be saved, while it is on screen.</summary>
    public Node? CannotSaveNode => cannotSave is { } n && n.Node.IsAlive() ? n.Node : null;

    /// <summary>The player has not acknowledged the notice yet (and it is not skipped).</summary>
    public bool NoticePending => !SkipPermission && runtime.Preferences.GetInt(AcknowledgedKey) != 1;

    /// <summary>Runs <paramref name="then"/> once the notice is acknowledged, at once when it is; without <paramref name="show"/> it only waits for a notice put up later.</summary>
    public void AfterNotice(Action then, bool show = true)
    {
        if (!NoticePending)
        {
            then();
            return;
        }
        afterNotice.Add(then);
        if (show) ShowNotice();
    }

    void ShowNotice()
    {
        if (NoticeNode is not null) return;
        notice = Notice.Show(runtime, runtime.Scene.Find(NoticeLayer), NoticeSortingOrder, Notice.Permission(runtime), () =>
        {
            notice = null;
            runtime.Preferences.SetInt(AcknowledgedKey, 1);
            var waiting = afterNotice.ToList();
            afterNotice.Clear();
            foreach (var then in waiting) then();
        });
        // A store that cannot be written is news the player reads first.
        CannotSaveNode?.SetAsLastSibling();
        runtime.Log.Info(Tag, "the first-start notice is up, waiting for its button");
    }

    public void requestPermission()
    {
        if (!runtime.IsMainThread)
        {
            runtime.MainThread.Post(requestPermission);
            return;
        }
        if (NoticePending && NoticeNode is not null) return; // one request is already waiting for the player
        AfterNotice(SendGoMain);
    }

    void ShowCannotSave()
    {
        if (CannotSaveNode is not null) return;
        cannotSave = Notice.Show(runtime, runtime.Scene.Find(NoticeLayer), NoticeSortingOrder, Notice.CannotSave(runtime), () => cannotSave = null);
    }

    public void vibrator(int value)
    {
        if (!runtime.IsMainThread)
        {
            runtime.MainThread.Post(() => vibrator(value));
            return;
        }
        if (value <= 0) return;
        var camera = Camera.MainOf(runtime);
        if (camera is null) return;
        int strength = Math.Min(value, MaxVibration);
        camera.Node.GetOrAddComponent<CameraShake>().Shake(strength * ShakeDistancePerUnit, strength * ShakeSecondsPerUnit);
    }

    /// <summary>Calls goMain(string) on the first active start-up component, as the phone's host does by message.</summary>
    void SendGoMain()
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var component in runtime.Scene.FindAll<Component>())
        {
            if (component.GetType().Name != StartupComponent) continue;
            var goMain = component.GetType().GetMethod("goMain", flags, [typeof(string)]);
            if (goMain is null) continue;
            try { goMain.Invoke(component, [GoMainMessage]); }
            catch (TargetInvocationException e) { runtime.ReportException(component, e.InnerException ?? e); }
            return;
        }
        runtime.Log.Error(Tag, $"no active {StartupComponent} component with goMain(string) in the scene; the game stays where it is");
    }
}
