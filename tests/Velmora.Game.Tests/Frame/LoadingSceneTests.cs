/*
 * Steps the loading scene frame by frame and checks what moves its bar, what ends it, and what the
 * start sequence sends, stores and logs. Without an HttpClient in the scene the login and
 * game-data requests are answered at once; a test that needs them pending puts a GatedServer
 * behind a client and opens it when ready. The tests add the settings and start-up components,
 * step the host so that the loading scene becomes current, and then read that scene.
 */
using System.Diagnostics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

public sealed class LoadingSceneTests : IDisposable
{
    readonly FrameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Fails the test when another scene is current, so a test that looks at the loading scene
    /// after it was left has to keep it in a local first.
    /// </summary>
    Scene_Loading Loading => Assert.IsType<Scene_Loading>(world.Scenes.current);

    /// <summary>The bar's value at the end of every frame until the loading scene is left.</summary>
    List<float> RunBar(int maxFrames = 400)
    {
        var values = new List<float>();
        for (int i = 0; i < maxFrames && world.Scenes.current is Scene_Loading scene; i++)
        {
            // The scene is taken before the step, so the value of the frame in which it is left is
            // recorded too.
            world.Host.Step();
            values.Add(scene.m_Value);
        }
        return values;
    }

    [Fact]
    public void Answers_that_come_at_once_let_the_bar_run_straight_to_its_end_then_the_host_opens_the_main_scene()
    {
        world.AddConfigAndMain();
        world.Host.Step();
        var scene = Loading;
        var slider = scene.m_LoadSliderl!;
        Assert.Equal(100, slider.maxValue);
        Assert.True(scene.isNetSuccess);
        Assert.True(Config.Instance!.isGameInfoOk);

        // RunBar records only after its own steps, so the frame already run is put in front;
        // otherwise the value 1 would be counted once instead of twice.
        var values = new List<float> { scene.m_Value };
        values.AddRange(RunBar());

        Assert.IsType<Scene_Main>(world.Scenes.current);
        Assert.True(scene.Node.IsDestroyed);
        // One unit per step of two frames, never holding at 51.
        Assert.Equal(Enumerable.Range(1, 100).Select(v => (float)v), values.Distinct());
        // 100 is left out of the count, because the scene is left at the end of the bar and that
        // value need not last two frames.
        Assert.All(values.GroupBy(v => v).Where(g => g.Key < 100), g => Assert.Equal(2, g.Count()));
        Assert.Equal([SceneName.Scene_Main], world.Scenes.switchRecoders.Select(r => r.sceneType));
    }

    [Fact]
    public void Without_answers_the_bar_holds_at_51_and_runs_on_once_both_have_come()
    {
        // The server and the client node are in place before the start-up components, which send
        // their requests in the first frame.
        using var server = new GatedServer();
        HttpClient.ServerUrlOverride = server.Url;
        new Node("HttpClient").AddComponent<HttpClient>();
        world.AddConfigAndMain();
        world.Host.Step();
        var scene = Loading;

        // At two frames a unit the bar is at 51 after about 102 frames, so still showing 51 after
        // 600 means that it holds.
        world.Host.Step(600);
        Assert.Equal(51, scene.m_Value);
        Assert.Equal(51, scene.m_LoadSliderl!.value);
        Assert.False(scene.isNetSuccess);

        server.Open();
        // The answers come over a real connection, so the wait is limited by clock time and not by
        // a number of frames; the step in each turn lets the game take them in.
        var clock = Stopwatch.StartNew();
        while (!scene.isNetSuccess && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            world.Host.Step();
            Assert.True(scene.isNetSuccess || scene.m_Value == 51, "the bar moved before both answers came");
            Thread.Yield();
        }
        Assert.True(scene.isNetSuccess, "the answers never came");

        // The answers land between two steps of the bar, so it may show 51 for a frame more before it runs on.
        var values = RunBar().SkipWhile(v => v == 51);
        // Range(52, 49) is 52 to 100 with no value skipped.
        Assert.Equal(Enumerable.Range(52, 49).Select(v => (float)v), values.Distinct());
        Assert.IsType<Scene_Main>(world.Scenes.current);
        Assert.False(scene.m_LoadSliderl.Node.ActiveSelf);
    }

    [Fact]
    public void Btn_Play_enters_the_main_scene_while_the_bar_holds()
    {
        using var server = new GatedServer();
        HttpClient.ServerUrlOverride = server.Url;
        new Node("HttpClient").AddComponent<HttpClient>();
        world.AddConfigAndMain();
        world.Host.Step(300);
        var scene = Loading;
        Assert.Equal(51, scene.m_Value);

        world.Tap(scene.m_Play!);

        Assert.IsType<Scene_Main>(world.Scenes.current);
        Assert.True(scene.Node.IsDestroyed);
        // Thirty more frames show that the scene left behind does not switch scenes again. The
        // gate is opened only after that, so the button worked with the requests still unanswered.
        world.Host.Step(30);
        Assert.IsType<Scene_Main>(world.Scenes.current);
        server.Open();
    }

    [Theory]
    [InlineData(0, "Tga:Reg Af:first_open_app Tga:start", 1)]
    [InlineData(1, "Tga:start", 1)]
    public void The_login_answer_sends_the_first_launch_events_once(int firstBefore, string events, int firstAfter)
    {
        // With "first" at 0 the registration and first-open events go out and the flag becomes 1;
        // with 1 only the start event is sent.
        world.Runtime.Preferences.SetInt("first", firstBefore);
        world.AddConfigAndMain();
        world.Host.Step();

        var sent = DotManager.Instance.Calls.Where(c => c.Operation == "sendEvent").Select(c => $"{c.Type}:{c.Name}");
        Assert.Equal(events, string.Join(" ", sent));
        Assert.Equal(firstAfter, world.Runtime.Preferences.GetInt("first", 0));
    }

    /// <summary>
    /// Eight warnings are expected because the login and the game-data request log the same line as
    /// the six downloads.
    /// </summary>
    [Fact]
    public void The_start_sequence_shows_the_loading_scene_stores_the_dates_and_asks_for_the_configuration()
    {
        DotManager.Instance.Connect(null, world.Runtime.DataDirectory);
        world.AddConfigAndMain();
        world.Host.Step();

        Assert.IsType<Scene_Loading>(world.Scenes.current);
        Assert.Equal([SceneName.Scene_Loading], world.Scenes.switchRecoders.Select(r => r.sceneType));
        Assert.Equal(DataManager.Now.Date, DataManager.getRegisterTime().Date);
        Assert.Equal(DataManager.Now.Date, DataManager.getLoginTime().Date);
        // Without a client in the scene each of the six downloads is noted and dropped.
        Assert.Equal(6 + 2, world.World.Lines(LogLevel.Warning).Count(l => l == "[HttpManager] no HttpClient in the scene; the request is not sent"));
        Assert.Equal("toutiao", DotManager.Instance.Attribution!.OutOfStoreSource);
        DotManager.Instance.Disconnect();
    }

    [Theory]
    [InlineData("Btn_Policy", "https://velmora.example/privacy.html")]
    [InlineData("Btn_Servic", "https://velmora.example/agreement.html")]
    public void The_document_links_open_their_addresses_and_leave_the_scene(string button, string url)
    {
        world.AddConfigAndMain();
        world.Host.Step();
        var scene = Loading;
        // An opener that cannot start names the address it was given.
        scene.urlOpener = Path.Combine(world.World.Root, "no-browser");

        // No file of the opener's name exists in the test's folder, so the start fails and the
        // logged error gives the address without a browser being opened.
        world.Tap(scene.skin.FindDeep(button)!);

        Assert.Single(world.Errors(), l => l.StartsWith($"[SystemBrowser] cannot start {scene.urlOpener} for {url}:"));
        // The player is told once.
        var tip = LogicMgr.GetInstance!.GetLogic<LogicTips>()!.LastTips!;
        Assert.Equal(LanguageUtil.Format("Tip_NoBrowser"), tip.Find("TipsSprite/Label")!.GetComponent<Velmora.Engine.Ui.Text>()!.text);
        Assert.Same(scene, world.Scenes.current);
        // The links replace the click sound.
        Assert.Null(scene.skin.FindDeep(button)!.GetComponent<Velmora.Engine.Audio.AudioSource>());
    }

    [Fact]
    public void The_version_line_shows_the_build_version()
    {
        DeviceInfo.AppVersion = "2.3.4";
        world.AddConfigAndMain();
        world.Host.Step();

        var texts = Loading.skin.FindDeep("Version")!.GetComponentsInChildren<Text>();
        Assert.All(texts, t => Assert.Equal("版本 2.3.4", t.text));
    }
}

/// <summary>A server that holds every answer until it is opened, then answers each request with a refusal.</summary>
sealed class GatedServer : IDisposable
{
    /// <summary>
    /// Once set it stays set, so requests that come after Open pass without waiting.
    /// </summary>
    readonly ManualResetEventSlim gate = new();
    readonly StubServer server;

    public GatedServer() => server = new StubServer(_ =>
    {
        // The time limit ends a wait that nobody releases.
        gate.Wait(TimeSpan.FromSeconds(30));
        // A refusal is enough for the loading scene, which counts a failed answer as one that has
        // come.
        return new StubAnswer(500, "");
    });

    public string Url => server.BaseUrl;

    public void Open() => gate.Set();

    public void Dispose()
    {
        // Opened first, so that a handler still waiting can finish while the server is taken down.
        gate.Set();
        server.Dispose();
    }
}
