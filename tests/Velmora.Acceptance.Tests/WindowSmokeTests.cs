/*
 * Starts the whole game on a headless host and checks its opening: the loading screen's colours,
 * the way to the main scene with and without a server, the device id kept out of the log, and a
 * tip drawn above a panel. Every test has its own host and temporary folder, starts the game
 * through GameStart and then steps frames itself, since nothing moves between steps. Tests that
 * wait for the server also watch the clock, because its answers take real time. DemoPanel serves
 * only the tip test, as a panel whose look needs no prepared skin.
 */
using System.Numerics;
using FrameWork;
using StbImageSharp;
using Velmora.App;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;

/// <summary>A panel whose skin is built in code: a card with a title and a button, to show a tip over.</summary>
sealed class DemoPanel : PanelBase
{
    /// <summary>
    /// The type is the name under which the tip test registers this class. The alpha of 0.5 is the
    /// mask's darkness, on which that test's last colour check relies.
    /// </summary>
    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = PanelName.Panel_Setting;
        _showStyle = PanelMgr.PanelShowStyle.Nomal;
        _alpha = 0.5f;
        _setSize = true;
    }

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        // Title and button hang on the card and the label on the button, so their positions are
        // relative to those parents and move with them.
        var card = Child(skin, "Card", new Vector2(0, 60), new Vector2(860, 760));
        Sliced(card, "Ui/panel");
        var title = Child(card, "Title", new Vector2(0, 290), new Vector2(700, 100)).AddComponent<Velmora.Engine.Ui.Text>();
        (title.text, title.fontSize, title.fontStyle, title.alignment, title.color) =
            ("设置", 64, Velmora.Engine.Typography.FontStyle.Bold, Velmora.Engine.Typography.TextAnchor.MiddleCenter, new Color(0.55f, 0.3f, 0.1f));
        var button = Child(card, "Btn_Close", new Vector2(0, -270), new Vector2(420, 140));
        Sliced(button, "Ui/button_green");
        var label = Child(button, "Label", new Vector2(0, 6), new Vector2(400, 120)).AddComponent<Velmora.Engine.Ui.Text>();
        (label.text, label.fontSize, label.fontStyle, label.alignment) =
            ("确定", 56, Velmora.Engine.Typography.FontStyle.Bold, Velmora.Engine.Typography.TextAnchor.MiddleCenter);
    }

    static Node Child(Node parent, string name, Vector2 at, Vector2 size)
    {
        var node = new Node(name);
        // The node joins its parent without keeping its world position, and its place and size are
        // set afterwards in the parent's terms.
        node.SetParent(parent, worldPositionStays: false);
        var rect = node.AddComponent<Velmora.Engine.Ui.RectTransform>();
        (rect.AnchoredPosition, rect.SizeDelta) = (at, size);
        return node;
    }

    void Sliced(Node node, string sprite)
    {
        var image = node.AddComponent<Velmora.Engine.Ui.Image>();
        image.sprite = Runtime.Resources.Load<Sprite>(sprite);
        // Sliced drawing stretches the sprite's middle and keeps its borders, so one small picture
        // fits both the card and the button.
        image.type = Velmora.Engine.Ui.ImageType.Sliced;
    }
}

/// <summary>
/// The game as the app starts it (embedded server, engine scene, loading scene), run headless with fixed frames and
/// drawn off-screen. Set VELMORA_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection("Display")]
public sealed class WindowSmokeTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-smoke-").FullName;
    readonly HeadlessHost host;

    public WindowSmokeTests() =>
        host = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.Combine(root, "data"), Seed = 3, QuietLog = true });

    /// <summary>
    /// The host goes first because it works in the data folder under root. An IOException on
    /// deletion is swallowed, so a file still in use leaves the folder behind instead of failing
    /// the test.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    ImageResult Shot(string name)
    {
        // An empty VELMORA_SHOTS counts as unset. The pictures then go under root and vanish with
        // it in Dispose.
        var dir = Environment.GetEnvironmentVariable("VELMORA_SHOTS") is { Length: > 0 } d ? d : Path.Combine(root, "shots");
        var file = Path.Combine(dir, name);
        host.SaveScreenshot(file);
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }


    [DisplayFact]
    public async Task The_game_opens_on_the_loading_screen_with_its_bar_filling_and_a_bright_play_button()
    {
        // A later start: the first start's notice, which comes before the loading screen, was acknowledged.
        await using var game = await GameStart.StartAsync(host.Runtime, AppOptions.Parse(["--skip-permission"]));
        host.Step(90);

        var loading = Assert.IsType<Scene_Loading>(SceneMgr.Instance.current);
        // The range matters to the pixel checks below: the bar must be far enough along to cover
        // the point left of its centre, yet short of the point on the right.
        Assert.InRange(loading.m_Value, 30, 60);
        var image = Shot("loading.png");
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The bar: green fill at its left end, the brown groove at its right end.
        var bar = loading.m_LoadSliderl!.Node;
        var centre = Velmora.Engine.Ui.Canvas.ScreenPointOf(bar);
        var (r, g, b) = Pixel(image, (int)(centre.X - 170), (int)centre.Y);
        // Green must stand clear of red as well as blue, so a yellow such as (230, 220, 40) fails.
        Assert.True(g > 150 && g > r + 30 && g > b + 60, $"the bar's fill is ({r}, {g}, {b}), not green");
        (r, g, b) = Pixel(image, (int)(centre.X + 170), (int)centre.Y);
        Assert.True(r > g && g > b && r < 180, $"the bar's groove is ({r}, {g}, {b}), not brown");

        // The play button is a warm orange.
        var play = Velmora.Engine.Ui.Canvas.ScreenPointOf(loading.m_Play!);
        (r, g, b) = Pixel(image, (int)play.X - 120, (int)play.Y - 30);
        // The limits on green separate orange from red below and yellow above: (240, 150, 40)
        // passes.
        Assert.True(r > 220 && g is > 100 and < 200 && b < 90, $"the play button is ({r}, {g}, {b}), not orange");

        // The sky beside the title is blue.
        (r, g, b) = Pixel(image, 10, 250);
        Assert.True(b > 200 && b > r + 40, $"the sky is ({r}, {g}, {b}), not blue");
    }

    [DisplayFact]
    public async Task The_bar_runs_on_the_host_hands_back_and_the_main_scene_opens()
    {
        await using var game = await GameStart.StartAsync(host.Runtime, AppOptions.Parse(["--skip-permission"]));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Frames are fixed in length but the server answers in real time, so the limit is 30 s by
        // the clock. Running out of time only ends the loop; the type check after it reports the
        // failure.
        while (SceneMgr.Instance.current is not Scene_Main && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Yield();
        }

        Assert.IsType<Scene_Main>(SceneMgr.Instance.current);
        // The main scene is the only switch on record, so the loading scene left no entry of its
        // own.
        Assert.Equal([SceneName.Scene_Main], SceneMgr.Instance.switchRecoders.Select(r => r.sceneType));
        Assert.True(Config.Instance!.isGameInfoOk);
        Shot("main.png");
    }

    [Fact]
    public async Task With_the_server_down_the_bar_still_runs_to_its_end_and_the_main_scene_opens()
    {
        // Nothing listens on the discard port of the loopback address: every request fails at once.
        await using var game = await GameStart.StartAsync(host.Runtime, AppOptions.Parse(["--skip-permission", "--server", "http://127.0.0.1:9/"]));
        host.Step();
        var loading = Assert.IsType<Scene_Loading>(SceneMgr.Instance.current);
        var slider = loading.m_LoadSliderl!;
        // The slider goes away with the loading scene, so its highest value is gathered while it
        // is alive and judged after the switch.
        float highest = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (SceneMgr.Instance.current is not Scene_Main && DateTime.UtcNow < deadline)
        {
            if (slider.IsAlive()) highest = Math.Max(highest, slider.value);
            host.Step();
            Thread.Yield();
        }

        Assert.IsType<Scene_Main>(SceneMgr.Instance.current);
        Assert.True(highest >= 99, $"the bar stopped at {highest}");
        // The flag is expected even though no request succeeded, so it does not prove that the
        // server answered.
        Assert.True(Config.Instance!.isGameInfoOk);
    }

    [Fact]
    public async Task The_verbose_log_never_shows_the_device_id_though_the_login_answer_carries_it()
    {
        await using var game = await GameStart.StartAsync(host.Runtime, AppOptions.Parse(["--log", "--skip-permission"]));
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The pattern is also false while Config.Instance is null, so the loop covers the time
        // before it exists.
        while (Config.Instance is not { isGameInfoOk: true } && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Yield();
        }

        Assert.True(Config.Instance!.isGameInfoOk);
        var lines = host.Runtime.Log.Recent.Select(e => e.Tag + " " + e.Message).ToList();
        // This shows that the login answer was logged with its device_id field; without it the
        // next check would pass on a log that never held the answer.
        Assert.Contains(lines, l => l.Contains("lw/auth2>>返回值") && l.Contains("\"device_id\""));
        Assert.DoesNotContain(lines, l => l.Contains(DeviceInfo.DeviceId));
    }

    [DisplayFact]
    public async Task A_tip_shows_over_an_open_panel_and_its_mask()
    {
        await using var game = await GameStart.StartAsync(host.Runtime, AppOptions.Parse(["--skip-permission"]));
        host.Step();
        // The type has to be registered before ShowPanel, which is given only the panel's name.
        ViewTypes.Use(nameof(PanelName.Panel_Setting), typeof(DemoPanel));
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Setting, []);
        LogicMgr.GetInstance!.GetLogic<LogicTips>()!.AddTips("当前余额不足");
        // The tip is added after the panel is shown, and 24 frames pass before its picture is
        // taken.
        host.Step(24);

        var tip = LogicMgr.GetInstance.GetLogic<LogicTips>()!.LastTips!;
        var image = Shot("tip-over-panel.png");
        var at = Velmora.Engine.Ui.Canvas.ScreenPointOf(tip.Find("TipsSprite")!);
        var (r, g, b) = Pixel(image, (int)at.X - 150, (int)at.Y + 10);
        Assert.True(r < 80 && g < 80 && b < 100, $"the tip's background is ({r}, {g}, {b}), not dark");
        // Beside the card the half-black mask darkens the loading screen.
        var (mr, mg, mb) = Pixel(image, 10, 250);
        // The loading test wants more than 200 blue at this same point. Under a half-black mask a
        // blue of 240 falls to about 120, well below the limit of 160.
        Assert.True(mb < 160, $"the masked sky is ({mr}, {mg}, {mb}), not darkened");
    }
}
