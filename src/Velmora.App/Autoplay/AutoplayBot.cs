using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

namespace Velmora.App.Autoplay;

/// <summary>
/// Plays the game as a person does, through pointer events at screen points (the same input path as the mouse):
/// acknowledges the engine's notices, aims and fires, uses the buff, opens every packet and watches its video,
/// spins the wheel, and now and then looks at the puzzle, withdrawal, settings and help panels. When the game says
/// again and again that no video is ready, the bot gives that reward up and plays on. A real click or key stops it for good, except a
/// click on a notice, which is only read and acknowledged.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Seconds between shots: long enough for the blocks to come to rest.</summary>
    const float SettleSeconds = 1.2f;

    // Nothing here asks the game whether a video is ready (asking starts a load, which a replay would not repeat):
    // like a person the bot taps, and if the game's tip says no video is ready it taps again a moment later, a few
    // times, then gives that reward up.

    /// <summary>Taps on a video button that bring no video before the bot gives its reward up.</summary>
    const int VideoTries = 3;

    /// <summary>Seconds between two taps on a panel, as a person reads it.</summary>
    const float PanelPause = 0.6f;

    /// <summary>Seconds a panel the bot opened to look at stays open.</summary>
    const float LookSeconds = 1.5f;

    /// <summary>Every this many levels the bot opens one of the main scene's side panels before its first shot.</summary>
    const int SideTripEvery = 3;

    static readonly string[] SideTrips = ["Btn_Speed", "Btn_WithDraw", "Btn_Setting", "Btn_Help"];

    readonly Runtime runtime;
    readonly int? levelLimit;
    readonly AutoplayBadge badge;
    double wakeAt;
    readonly List<Vector2> ownPresses = new();
    readonly HashSet<Node> tipsSeen = new();
    Node? level;
    int sideTripLevel = -1, sideTrips, lostRetries, noVideoTips, rainClaims;
    bool sideTripOpen;
    double panelSince;
    object? seen;
    PanelBase? puzzleVideoTried;

    public AutoplayBot(Runtime runtime, int? levelLimit)
    {
        this.runtime = runtime;
        this.levelLimit = levelLimit;
        badge = new AutoplayBadge(runtime);
        runtime.FrameStarting += Step;
        runtime.Input.FrameTaken += WatchForPerson;
    }

    /// <summary>Levels finished (won or lost) since the bot started.</summary>
    public int LevelsPlayed { get; private set; }

    public bool Playing { get; private set; } = true;

    /// <summary>Raised once when the level limit is reached and the next level is on screen.</summary>
    public event Action? Finished;

    double Now => runtime.Time.UnscaledTime;

    public void Stop()
    {
        Playing = false;
        badge.Hide();
    }

    void Wait(float seconds) => wakeAt = Now + seconds;

    void Step()
    {
        if (!Playing) return;
        badge.Show();
        TrackLevels();
        if (Now < wakeAt) return;
        try { Decide(); }
        catch (InvalidOperationException e)
        {
            // A node or component of a scene being torn down: look again a little later.
            runtime.Log.Info("Autoplay", $"the bot looks again after {e.GetType().Name}: {e.Message}");
            Wait(0.5f);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the bot's own: reported in full (the soak counts it), and the game goes on.
            runtime.Log.Exception("Autoplay", e);
            Wait(0.5f);
        }
    }

    /// <summary>A press the bot did not make, or a key, is a person taking over; a press on a notice is only its reading.</summary>
    void WatchForPerson(IReadOnlyList<PointerEvent> events)
    {
        if (!Playing) return;
        bool person = runtime.Input.KeysPressed.Count > 0;
        foreach (var e in events)
            if (e.Action == PointerAction.Press && !ownPresses.Remove(e.Position) && !OnNotice(e.Position)) person = true;
        ownPresses.Clear();
        if (!person) return;
        Playing = false;
        badge.Hide();
        runtime.Log.Info("Autoplay", "a person took over");
    }

    void TrackLevels()
    {
        var scene = SceneMgr.Instance.current as Scene_Main;
        var now = scene?.m_LevelObj;
        if (now is null || ReferenceEquals(now, level)) return;
        if (level is not null) LevelsPlayed++;
        level = now;
        lostRetries = 0;
        if (levelLimit is int limit && LevelsPlayed >= limit)
        {
            Playing = false;
            badge.Hide();
            Finished?.Invoke();
        }
    }

    void Decide()
    {
        if (AdNetwork.Of(runtime).Showing is { } ad)
        {
            // The player waits for the close button and closes the ad.
            if (ad.CloseButton.ActiveInHierarchy) Tap(Canvas.ScreenPointOf(ad.CloseButton));
            Wait(0.3f);
            return;
        }
        // A tip that came up before this panel was looked at is not its answer.
        bool noVideoTip = NoVideoTipShown();
        if (TopNotice() is { } notice)
        {
            // Read, then acknowledged; a notice that takes no tap yet (loading goes on) is tapped again later.
            if (FirstLook(notice)) return;
            if (notice.Node.FindDeep(Notice.ButtonName) is { ActiveInHierarchy: true } button)
            {
                runtime.Log.Info("Autoplay", "acknowledges the notice");
                TapNode(button);
            }
            Wait(PanelPause);
            return;
        }
        var panel = TopPanel();
        if (panel is not null)
        {
            if (FirstLook(panel)) return;
            if (noVideoTip && ++noVideoTips == VideoTries) runtime.Log.Info("Autoplay", $"{panel.type}: no video is ready, gives it up");
            HandlePanel(panel);
            return;
        }
        seen = null;
        sideTripOpen = false;
        if (SceneMgr.Instance.current is Scene_Main scene && scene.m_LevelObj is not null) PlayLevel(scene);
        else Wait(0.2f);
    }

    /// <summary>Whether <paramref name="thing"/> has just come on screen: then the bot reads it a moment first.</summary>
    bool FirstLook(object thing)
    {
        if (ReferenceEquals(thing, seen)) return false;
        seen = thing;
        panelSince = Now;
        noVideoTips = rainClaims = 0;
        Wait(PanelPause);
        return true;
    }

    static PanelBase? TopPanel() =>
        PanelMgr.Instance.panels.Values.LastOrDefault(p => p.IsAlive() && p.skin is not null);

    Notice? TopNotice() => runtime.Scene.FindAll<Notice>().LastOrDefault();

    bool OnNotice(Vector2 at) => EventSystem.Of(runtime).Raycast(at)?.Node.GetComponentInParent<Notice>() is not null;

    /// <summary>Whether a tip saying that no video is ready has come up since the bot last looked.</summary>
    bool NoVideoTipShown()
    {
        tipsSeen.RemoveWhere(n => !n.IsAlive());
        bool shown = false;
        foreach (var tip in runtime.Scene.FindAll<TipsView>())
            if (tipsSeen.Add(tip.Node) && tip.Node.Find("TipsSprite/Label")?.GetComponent<Text>()?.text == LanguageUtil.Format(Config.NO_AD_TIP)) shown = true;
        return shown;
    }

    void PlayLevel(Scene_Main scene)
    {
        int levelNumber = Config.Instance?.CurrentLevel ?? 0;
        if (levelNumber % SideTripEvery == 0 && sideTripLevel != levelNumber)
        {
            sideTripLevel = levelNumber;
            var button = scene.skin.FindDeep(SideTrips[sideTrips++ % SideTrips.Length]);
            if (button is { ActiveInHierarchy: true })
            {
                sideTripOpen = true;
                runtime.Log.Info("Autoplay", $"level {levelNumber}: opens {button.Name}");
                TapNode(button);
                Wait(PanelPause);
                return;
            }
        }
        if (LevelAim.NextTarget(scene) is not { } target)
        {
            Wait(0.3f);
            return;
        }
        var aim = ScreenOfWorld(target);
        if (!scene.isOpenBuff && scene.m_BuffSlider is { fillAmount: >= 1 } && scene.skin.FindDeep("Btn_Buff") is { ActiveInHierarchy: true } buff)
        {
            // The volley fires toward the pointer: tap the buff, then rest the pointer on the target.
            runtime.Log.Info("Autoplay", $"level {levelNumber}: the buff");
            TapNode(buff);
            runtime.Input.Move(aim);
            Wait(SettleSeconds * 2);
            return;
        }
        if (scene.isOpenBuff)
        {
            runtime.Input.Move(aim);
            Wait(0.1f);
            return;
        }
        Tap(aim);
        Wait(SettleSeconds);
    }

    void HandlePanel(PanelBase panel)
    {
        var (button, pause) = NextButton(panel);
        if (button is not null && button.ActiveInHierarchy)
        {
            runtime.Log.Info("Autoplay", $"{panel.type}: taps {button.Name}");
            TapNode(button);
        }
        Wait(pause);
    }

    (Node? Button, float Pause) NextButton(PanelBase panel)
    {
        Node? Shown(string name) => panel.skin.FindDeep(name) is { ActiveInHierarchy: true } n ? n : null;
        bool looked = Now - panelSince >= LookSeconds;
        // The give-up buttons come a few seconds after the panel: until then the bot waits.
        if (noVideoTips >= VideoTries) return (Shown("Btn_lock_close") ?? Shown("Btn_rain_close") ?? Shown("Btn_Close"), PanelPause);
        switch (panel)
        {
            case Panel_Red red:
                if (Shown("Btn_open_close") is { } collect) return (collect, PanelPause);
                if (Shown("rain_open") is not null)
                {
                    // The claim shows no tip when no video comes: after a few tries the rain is given up.
                    if (rainClaims >= VideoTries) return (Shown("Btn_rain_close"), PanelPause);
                    var claim = Shown("Btn_ran_open");
                    if (claim is not null) rainClaims++;
                    return (claim, PanelPause);
                }
                if (Shown("rain_drop") is not null) return (RainBag(red), 0.15f);
                return (Shown("Btn_lock_open"), PanelPause);
            case Panel_Turntable wheel:
                if (wheel.isMoving) return (null, 0.3f);
                // One video's batch of spins, then the prize is looked at and the wheel closed.
                if (wheel.totalNum == 0 || wheel.currentNumber > 0) return (Shown("Btn_open"), PanelPause);
                return (looked ? Shown("Btn_Close") : null, PanelPause);
            case Panel_PigWin or Panel_Speed:
                return (Shown("Btn_open"), PanelPause);
            case Panel_Lose:
                if (lostRetries == 0 && Shown("Btn_AddBall") is { } more)
                {
                    lostRetries++;
                    return (more, PanelPause);
                }
                return (Shown("Btn_Close"), PanelPause);
            case Panel_Puzzle:
                if (Shown("GetPuzzle") is not null) return (Shown("Btn_get_day"), PanelPause);
                // Once per visit a missing piece's video, which brings a fragment.
                if (!ReferenceEquals(puzzleVideoTried, panel) && PuzzleVideo(panel) is { } video)
                {
                    puzzleVideoTried = panel;
                    return (video, PanelPause);
                }
                return (looked ? Shown("Btn_Close") : null, PanelPause);
            case Panel_Setting:
                return (looked ? Shown("Btn_sure") : null, PanelPause);
            case Panel_Help:
                return (looked ? Shown("Btn_Ok") : null, PanelPause);
            default:
                return (looked || !sideTripOpen ? Shown("Btn_Close") : null, PanelPause);
        }
    }

    static Node? PuzzleVideo(PanelBase panel) =>
        panel.skin.Subtree().FirstOrDefault(n => n.Name == "video" && n.ActiveInHierarchy);

    /// <summary>The lowest falling bag on screen (the easiest to catch); a tapped bag shrinks away and is left.</summary>
    Node? RainBag(Panel_Red red)
    {
        var bags = red.skin.GetComponentsInChildren<RainBag>().SelectMany(rain => rain.Node.Children)
            .Where(n => n.ActiveInHierarchy && n.GetComponent<Button>() is not null).ToList();
        if (bags.Count == 0) return null;
        float full = bags.Max(n => n.LocalScale.X);
        return bags.Where(n => n.LocalScale.X >= full * 0.95f && OnScreen(Canvas.ScreenPointOf(n))).OrderBy(n => n.Position.Y).FirstOrDefault();
    }

    bool OnScreen(Vector2 p) => p.X > 10 && p.Y > 60 && p.X < runtime.Screen.Width - 10 && p.Y < runtime.Screen.Height - 60;

    Vector2 ScreenOfWorld(Vector3 world)
    {
        var s = Camera.MainOf(runtime)!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    void TapNode(Node node) => Tap(Canvas.ScreenPointOf(node));

    /// <summary>A click as the mouse makes it: the pointer moves there, presses and releases within the frame.</summary>
    void Tap(Vector2 at)
    {
        runtime.Input.Move(at);
        runtime.Input.Press(at);
        runtime.Input.Release(at);
        ownPresses.Add(at);
    }
}
