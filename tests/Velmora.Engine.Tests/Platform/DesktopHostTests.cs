/*
 * Tests DesktopHost, which shows the permission notice, hands control to the start-up component's
 * goMain, reports a store that cannot be written and turns vibration into camera shake. Each test
 * gets its own world, Main component and host, with screen texts replaced by their keys.
 * GameInterface builds a canvas whose game button lies under the notice's button, so one screen
 * point can be clicked before and after a notice closes. Hand-overs are read from Main.Calls, and
 * frames pass only when a test steps or clicks through the headless host.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Ui;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Tests.Platform;

/// <summary>The start-up component the host hands control back to.</summary>
public sealed class Main : Component
{
    /// <summary>
    /// The thread is kept with the message so that a test can tell a hand-over on the main thread
    /// from one on the caller's.
    /// </summary>
    public readonly List<(string Message, int Thread)> Calls = new();

    public void goMain(string msg) => Calls.Add((msg, Environment.CurrentManagedThreadId));
}

public sealed class DesktopHostTests : IDisposable
{
    readonly TestWorld world = new();
    readonly Main main;
    readonly DesktopHost host;

    public DesktopHostTests()
    {
        main = new Node("Main").AddComponent<Main>();
        host = new DesktopHost(world.Runtime);
        // The game's table stands in as a text per key.
        ScreenTexts.Use(world.Runtime, (key, _) => "text of " + key);
    }

    public void Dispose() => world.Dispose();

    /// <summary>"Canvas" with the top layer "Notice" over a button of the game.</summary>
    (Node Layer, List<string> GameClicks) GameInterface()
    {
        var canvas = UiScene.Canvas("Canvas");
        var clicks = new List<string>();
        // Placed where the notice has its own button: a click that got through the notice would
        // record "play".
        var gameButton = UiScene.Image("Btn_Play", canvas, new Vector2(0, -180), new Vector2(400, 140)).Node.AddComponent<Button>();
        gameButton.onClickListeners.AddListener(() => clicks.Add("play"));
        var layer = UiScene.Stretch("Notice", canvas);
        var layerCanvas = layer.AddComponent<Canvas>();
        layerCanvas.overrideSorting = true;
        layerCanvas.sortingOrder = 1000;
        return (layer, clicks);
    }

    /// <summary>
    /// One point serves the permission notice, the store notice and the game's button. Which of
    /// them answers depends on what lies on top.
    /// </summary>
    Vector2 ButtonOnScreen() => Canvas.ScreenPointOf(world.Runtime, new Vector2(0, -180));

    [Fact]
    public void The_notice_says_what_is_kept_and_its_button_hands_over_to_goMain_on_the_main_thread()
    {
        var (layer, gameClicks) = GameInterface();
        host.requestPermission();
        // Frames alone hand nothing over: after five of them Calls is still empty, and only the
        // click fills it.
        world.Host.Step(5);

        var notice = host.NoticeNode!;
        Assert.Same(layer, notice.Parent);
        var texts = notice.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Equal(["text of Permission_Title", "text of Permission_Body", "text of Permission_Ok"], texts);
        Assert.Single(notice.GetComponentsInChildren<Button>());
        Assert.Empty(main.Calls);

        world.Host.Click(ButtonOnScreen());
        Assert.Equal([("permission", world.Runtime.MainThreadId)], main.Calls);
        Assert.Empty(gameClicks); // the notice covered the game's button
        // The click hands over at once, but the notice is checked as gone only after a further
        // frame.
        world.Host.Step();
        Assert.Null(host.NoticeNode);
        Assert.Empty(layer.Children);

        // With the notice gone the same point reaches the game's button, and goMain isn't called
        // again.
        world.Host.Click(ButtonOnScreen());
        Assert.Equal(["play"], gameClicks);
        Assert.Single(main.Calls);
    }

    [Fact]
    public void Once_acknowledged_the_notice_is_not_shown_on_later_starts_until_then_it_is()
    {
        GameInterface();
        host.requestPermission();
        Assert.NotNull(host.NoticeNode);

        // A start that ended before the button was pressed asks again.
        using (var unanswered = new HeadlessHost(new RuntimeOptions { AssetsDirectory = world.Assets, DataDirectory = world.Data, QuietLog = true }))
        {
            // This host shares the data directory, and so the stored preferences, with the test's
            // world. It shows the notice because no press has been stored yet.
            var again = new DesktopHost(unanswered.Runtime);
            again.requestPermission();
            Assert.NotNull(again.NoticeNode);
        }

        // Making the second headless host changed the current runtime, so the test's own must be
        // made current again before its notice is clicked.
        world.Runtime.MakeCurrent();
        world.Host.Click(ButtonOnScreen());
        Assert.Single(main.Calls);

        // Opened after the press, this start reads the stored acknowledgement: no notice appears
        // and goMain is called without a click.
        using var later = new HeadlessHost(new RuntimeOptions { AssetsDirectory = world.Assets, DataDirectory = world.Data, QuietLog = true });
        var laterMain = new Node("Main").AddComponent<Main>();
        var laterHost = new DesktopHost(later.Runtime);
        laterHost.requestPermission();
        Assert.Null(laterHost.NoticeNode);
        Assert.Single(laterMain.Calls);
    }

    [Fact]
    public void A_store_that_cannot_be_written_puts_up_one_notice_saying_so_and_the_game_goes_on()
    {
        var (layer, _) = GameInterface();
        Directory.CreateDirectory(world.Runtime.Preferences.FilePath + ".tmp"); // the temporary file cannot be made
        // Both writes fail, but only one notice and one error may come of them. The later value,
        // 4, must still be readable from memory.
        world.Runtime.Preferences.SetInt("key_level", 3);
        world.Runtime.Preferences.SetInt("key_level", 4);
        Assert.Null(host.CannotSaveNode); // put up on the main thread's next frame
        world.Host.Step();

        var notice = host.CannotSaveNode!;
        Assert.Same(layer, notice.Parent);
        Assert.Equal(["text of CannotSave_Title", "text of CannotSave_Body", "text of CannotSave_Ok"], notice.GetComponentsInChildren<Text>().Select(t => t.text));
        Assert.Equal(4, world.Runtime.Preferences.GetInt("key_level"));
        Assert.Single(world.Runtime.Log.Of(LogLevel.Error), e => e.Tag == "Preferences");

        // The permission request of the end of loading comes after; the news of the store stays on top.
        host.requestPermission();
        // The layer's last child is the one on top, so the permission notice has to go in beneath
        // the store's.
        Assert.Same(notice, layer.Children[^1]);
        // This click closes only the store's notice, which leaves Calls empty. The next click at
        // the same point reaches the permission notice and hands over.
        world.Host.Click(ButtonOnScreen());
        world.Host.Step();
        Assert.Null(host.CannotSaveNode);
        Assert.Empty(main.Calls);
        world.Host.Click(ButtonOnScreen());
        Assert.Single(main.Calls);
        // The directory still blocks the temporary file, so this write fails too, yet brings no
        // second notice.
        world.Runtime.Preferences.SetInt("key_level", 5);
        world.Host.Step();
        Assert.Null(host.CannotSaveNode); // told once
    }

    [Fact]
    public void Without_the_layer_the_notice_draws_on_a_canvas_of_its_own_at_the_top_order()
    {
        // GameInterface isn't called here, so there is no "Notice" layer. The host has to make a
        // root canvas, with the same order of 1000 that the layer would have had.
        host.requestPermission();
        var canvas = host.NoticeNode!.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.True(canvas!.IsRootCanvas);
        Assert.Equal(1000, canvas.sortingOrder);
    }

    [Fact]
    public void A_second_request_while_the_notice_is_up_shows_no_second_one()
    {
        GameInterface();
        host.requestPermission();
        var first = host.NoticeNode;
        host.requestPermission();
        Assert.Same(first, host.NoticeNode);
        // The host's property could hide a second notice, so the scene itself is searched as well.
        Assert.Single(world.Runtime.Scene.FindAll<Notice>());
    }

    [Fact]
    public void Skipping_the_permission_calls_goMain_at_once()
    {
        host.SkipPermission = true;
        host.requestPermission();
        // No step is needed: a request on the main thread hands over before it returns.
        Assert.Single(main.Calls);
        Assert.Null(host.NoticeNode);
        Assert.Empty(world.Runtime.Scene.FindAll<Notice>());
    }

    [Fact]
    public void A_request_from_another_thread_is_answered_on_the_main_thread()
    {
        host.SkipPermission = true;
        var thread = new Thread(host.requestPermission);
        thread.Start();
        thread.Join();
        // Even with the notice skipped, a request from another thread only queues the hand-over,
        // which the next step carries out.
        Assert.Empty(main.Calls);
        world.Host.Step();
        Assert.Equal([("permission", world.Runtime.MainThreadId)], main.Calls);
    }

    [Fact]
    public void Without_a_start_up_component_the_hand_over_is_reported()
    {
        // Destroyed at once rather than at the end of a frame, so that the request already finds
        // no component.
        Node.DestroyImmediate(main.Node);
        host.SkipPermission = true;
        host.requestPermission();
        Assert.Contains(world.Runtime.Log.Of(LogLevel.Error), e => e.Tag == "DesktopHost" && e.Message.Contains("goMain"));
    }

    [Fact]
    public void The_default_host_of_a_runtime_skips_the_notice_until_the_app_installs_its_own()
    {
        var fallback = Assert.IsType<DesktopHost>(HostActivity.Current(world.Runtime));
        Assert.True(fallback.SkipPermission);
        // Asking twice gives the same host, so settings made on it last until Install replaces it.
        Assert.Same(fallback, HostActivity.Current(world.Runtime));
        HostActivity.Install(world.Runtime, host);
        Assert.Same(host, HostActivity.Current(world.Runtime));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>The camera's largest distance from where it stood over the frames of <paramref name="seconds"/>, and where it ends.</summary>
    (float Largest, Vector3 End) ShakeOf(Node camera, int strength, float seconds)
    {
        // Distances are measured from the position before the shake. For End to be the resting
        // place, the seconds must outlast the shake: 0.5 s is 30 frames.
        var home = camera.Position;
        host.vibrator(strength);
        float largest = 0;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            world.Host.Step();
            largest = Math.Max(largest, Vector3.Distance(home, camera.Position));
        }
        return (largest, camera.Position);
    }

    [Fact]
    public void Vibration_shakes_the_main_camera_a_little_in_proportion_to_its_strength_then_puts_it_back()
    {
        var camera = new Node("Main Camera") { Tag = "MainCamera", Position = new Vector3(0, 5, -14) };
        camera.AddComponent<Camera>();
        camera.LocalEulerAngles = new Vector3(20, 0, 0);
        var home = camera.Position;

        var (small, end) = ShakeOf(camera, 15, 0.5f);
        // The lower bound proves that the camera moved, the upper that it stayed within strength
        // times ShakeDistancePerUnit, with a little room for rounding.
        Assert.InRange(small, 0.01f, 15 * host.ShakeDistancePerUnit + 1e-4f);
        AssertNear(home, end);
        Assert.False(camera.GetComponent<CameraShake>()!.IsShaking);

        var (large, _) = ShakeOf(camera, 30, 0.5f);
        // The peak is sampled once a frame and can miss the true one, so twice the strength is
        // asked to give over 1.5 times the distance, not exactly double.
        Assert.True(large > small * 1.5f, $"30 shook {large}, 15 shook {small}");

        var (huge, _) = ShakeOf(camera, 100_000, 1.5f);
        // A strength of 100,000 is held to MaxVibration, which bounds the distance.
        Assert.InRange(huge, 0, host.MaxVibration * host.ShakeDistancePerUnit + 1e-4f);

        // Compared exactly: a strength of zero or less must not move the camera in any frame.
        Assert.Equal(0f, ShakeOf(camera, 0, 0.2f).Largest);
        Assert.Equal(0f, ShakeOf(camera, -15, 0.2f).Largest);
    }

    [Fact]
    public void The_shake_is_quick_and_leaves_moves_made_meanwhile_in_place()
    {
        var camera = new Node("Main Camera");
        camera.AddComponent<Camera>();
        host.vibrator(15);
        // Three frames are 0.05 s, a third of the way through the shake.
        world.Host.Step(3);
        Assert.True(camera.GetComponent<CameraShake>()!.IsShaking);
        camera.Position += new Vector3(1, 0, 0); // the game moves the camera while it shakes
        // 3 + 12 frames make 0.25 s, well past the end of the shake.
        world.Host.Step(12);
        Assert.False(camera.GetComponent<CameraShake>()!.IsShaking); // 15 lasts 0.15 s
        world.Host.Step();
        // The shake must take back only its own offset. Restoring a position saved at its start
        // would put the camera at the origin and lose the game's move.
        AssertNear(new Vector3(1, 0, 0), camera.Position);
    }

    [Fact]
    public void Vibration_without_a_camera_does_nothing()
    {
        host.vibrator(15);
        world.Host.Step();
        // Inactive components are searched too, so one that was added but left idle would also be
        // found.
        Assert.Empty(world.Runtime.Scene.FindAll<CameraShake>(includeInactive: true));
    }
}
