using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Typography;
using Velmora.Engine.Ui;

namespace Velmora.Sdk.Ads;

/// <summary>
/// An ad on screen, over everything the game draws and taking every tap until it closes. A rewarded video runs
/// its advert with a countdown and a progress bar; its early close asks first and forfeits the reward; once it
/// has run, a close button appears. An interstitial offers its close after a short delay. The brand card (and
/// the interstitial's poster) is the click-through area. Time is the runtime's unscaled time, so a paused game
/// does not pause the ad and stepped frames see it run.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>What the network is told as the player uses the ad.</summary>
    public sealed record Events(Action Ended, Action Clicked, Action<bool> Closed);

    /// <summary>Above every layer the game has (its top layer sorts at 1000).</summary>
    public const int SortingOrder = 30000;

    public const string CloseName = "Btn_AdClose";
    public const string SkipName = "Btn_AdSkip";
    public const string ClickName = "Btn_AdClick";
    public const string GiveUpName = "Btn_AdGiveUp";
    public const string KeepWatchingName = "Btn_AdKeepWatching";

    Events events = null!;
    AdNetworkSettings settings = null!;
    double lastTime;
    bool closed;
    Text? countdown;
    Image? progress;
    Node? confirm;

    public AdFormat Format { get; private set; }
    public ImpressionInfo Impression { get; private set; } = null!;

    /// <summary>Seconds the ad has run (a video stands still while the give-up question is open).</summary>
    public float Elapsed { get; private set; }

    /// <summary>A video that has run to its end (its reward granted); an interstitial whose close is offered.</summary>
    public bool Finished { get; private set; }

    public Node CloseButton { get; private set; } = null!;
    public Node? SkipButton { get; private set; }
    public Node ClickArea { get; private set; } = null!;
    public Node? GiveUpButton => confirm?.FindDeep(GiveUpName);
    public Node? KeepWatchingButton => confirm?.FindDeep(KeepWatchingName);
    public bool IsAskingToGiveUp => confirm.IsAlive() && confirm!.ActiveSelf;

    internal static AdOverlay ShowVideo(Runtime runtime, AdNetworkSettings settings, ImpressionInfo info, string scene, Events events)
    {
        var overlay = Build(runtime, AdFormat.RewardedVideo, settings, info, events);
        overlay.BuildVideo();
        overlay.Tick(0);
        return overlay;
    }

    internal static AdOverlay ShowInterstitial(Runtime runtime, AdNetworkSettings settings, ImpressionInfo info, Events events)
    {
        var overlay = Build(runtime, AdFormat.Interstitial, settings, info, events);
        overlay.BuildInterstitial();
        overlay.Tick(0);
        return overlay;
    }

    static AdOverlay Build(Runtime runtime, AdFormat format, AdNetworkSettings settings, ImpressionInfo info, Events events)
    {
        var root = new Node(format == AdFormat.RewardedVideo ? "AdVideo" : "AdInterstitial") { Persistent = true };
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Format = format;
        overlay.settings = settings;
        overlay.events = events;
        overlay.Impression = info;
        overlay.lastTime = runtime.Time.UnscaledTime;
        return overlay;
    }

    void BuildVideo()
    {
        var backdrop = AdUi.Image(Node, "Backdrop", Vector2.Zero, Vector2.Zero, "Ui/white", new Color(0.02f, 0.02f, 0.05f));
        AdUi.Stretch(backdrop.Node.Rect!);
        AdUi.Label(Node, "Title", "Advert", Vector2.Zero, new Vector2(900, 120), 64, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);

        var pill = AdUi.Image(Node, "Countdown", new Vector2(330, 880), new Vector2(340, 84), "Ui/rounded", new Color(0, 0, 0, 0.55f));
        pill.type = ImageType.Sliced;
        countdown = AdUi.Label(pill.Node, "Text", "", Vector2.Zero, new Vector2(320, 80), 34, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);

        var skip = AdUi.Button(Node, SkipName, new Vector2(-420, 880), new Vector2(180, 84), "Ui/rounded", new Color(0, 0, 0, 0.55f), AskToGiveUp);
        AdUi.Label(skip.Node, "Text", "关闭", Vector2.Zero, new Vector2(170, 80), 34, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        SkipButton = skip.Node;

        var close = AdUi.Button(Node, CloseName, new Vector2(440, 880), new Vector2(110, 110), "Ui/round", new Color(0, 0, 0, 0.6f), () => Close(rewarded: true));
        AdUi.Label(close.Node, "Text", "×", new Vector2(0, 4), new Vector2(110, 110), 70, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        CloseButton = close.Node;
        CloseButton.SetActive(false);

        var track = AdUi.Image(Node, "ProgressTrack", new Vector2(0, -950), new Vector2(1080, 14), "Ui/white", new Color(1, 1, 1, 0.25f));
        progress = AdUi.Image(track.Node, "Progress", Vector2.Zero, new Vector2(1080, 14), "Ui/white", new Color(1f, 0.78f, 0.2f));
        progress.type = ImageType.Filled;
        progress.fillAmount = 0;

        var card = AdUi.Button(Node, ClickName, new Vector2(0, -720), new Vector2(960, 280), "Ui/rounded", Color.White, Click);
        card.type = ImageType.Sliced;
        AdUi.Label(card.Node, "Cta", "立即下载", Vector2.Zero, new Vector2(900, 120), 48, FontStyle.Bold, new Color(0.9f, 0.4f, 0.1f), TextAnchor.MiddleCenter);
        ClickArea = card.Node;

        confirm = BuildConfirm();
        confirm.SetActive(false);
    }

    void BuildInterstitial()
    {
        var backdrop = AdUi.Image(Node, "Backdrop", Vector2.Zero, Vector2.Zero, "Ui/white", new Color(0, 0, 0, 0.8f));
        AdUi.Stretch(backdrop.Node.Rect!);
        var card = AdUi.Button(Node, ClickName, new Vector2(0, 0), new Vector2(900, 1300), "Ui/rounded", Color.White, Click);
        card.type = ImageType.Sliced;
        AdUi.Label(card.Node, "Cta", "立即体验", new Vector2(0, -500), new Vector2(800, 120), 52, FontStyle.Bold, new Color(0.9f, 0.4f, 0.1f), TextAnchor.MiddleCenter);
        ClickArea = card.Node;

        var pill = AdUi.Image(Node, "Countdown", new Vector2(380, 700), new Vector2(110, 110), "Ui/round", new Color(0, 0, 0, 0.6f));
        countdown = AdUi.Label(pill.Node, "Text", "", Vector2.Zero, new Vector2(110, 110), 48, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);

        var close = AdUi.Button(Node, CloseName, new Vector2(380, 700), new Vector2(110, 110), "Ui/round", new Color(0, 0, 0, 0.6f), () => Close(rewarded: false));
        AdUi.Label(close.Node, "Text", "×", new Vector2(0, 4), new Vector2(110, 110), 70, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        CloseButton = close.Node;
        CloseButton.SetActive(false);
    }

    Node BuildConfirm()
    {
        var root = AdUi.Image(Node, "Confirm", Vector2.Zero, Vector2.Zero, "Ui/white", new Color(0, 0, 0, 0.6f));
        AdUi.Stretch(root.Node.Rect!);
        var panel = AdUi.Image(root.Node, "Panel", new Vector2(0, 40), new Vector2(860, 560), "Ui/panel", Color.White);
        panel.type = ImageType.Sliced;
        AdUi.Label(panel.Node, "Title", "确定关闭视频吗？", new Vector2(0, 170), new Vector2(780, 90), 56, FontStyle.Bold, new Color(0.6f, 0.27f, 0.05f), TextAnchor.MiddleCenter);
        AdUi.Label(panel.Node, "Body", "视频还没有播放完，现在关闭将无法获得奖励。", new Vector2(0, 40), new Vector2(760, 140), 38, FontStyle.Normal, new Color(0.36f, 0.22f, 0.1f), TextAnchor.MiddleCenter);
        var giveUp = AdUi.Button(panel.Node, GiveUpName, new Vector2(-190, -160), new Vector2(340, 130), "Ui/button_blue", Color.White, () => Close(rewarded: false));
        giveUp.type = ImageType.Sliced;
        AdUi.Label(giveUp.Node, "Text", "放弃奖励", new Vector2(0, 4), new Vector2(320, 120), 44, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        var keep = AdUi.Button(panel.Node, KeepWatchingName, new Vector2(190, -160), new Vector2(340, 130), "Ui/button_orange", Color.White, () => confirm!.SetActive(false));
        keep.type = ImageType.Sliced;
        AdUi.Label(keep.Node, "Text", "继续观看", new Vector2(0, 4), new Vector2(320, 120), 44, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        return root.Node;
    }

    protected override void Update(float dt)
    {
        double now = Runtime.Time.UnscaledTime;
        float step = (float)(now - lastTime);
        lastTime = now;
        Tick(step);
    }

    void Tick(float seconds)
    {
        if (closed) return;
        if (!IsAskingToGiveUp) Elapsed += seconds;
        if (Format == AdFormat.RewardedVideo) TickVideo();
        else TickInterstitial();
    }

    void TickVideo()
    {
        float length = Math.Max(0, settings.VideoSeconds);
        if (!Finished && Elapsed >= length)
        {
            Finished = true;
            confirm!.SetActive(false);
            SkipButton!.SetActive(false);
            CloseButton.SetActive(true);
            events.Ended();
        }
        progress!.fillAmount = length <= 0 ? 1 : Math.Clamp(Elapsed / length, 0, 1);
        countdown!.text = Finished ? "奖励已获得" : $"{(int)MathF.Ceiling(length - Elapsed)} 秒后可领取奖励";
    }

    void TickInterstitial()
    {
        float delay = Math.Max(0, settings.InterstitialCloseSeconds);
        if (!Finished && Elapsed >= delay)
        {
            Finished = true;
            CloseButton.SetActive(true);
            countdown!.Node.Parent!.SetActive(false);
        }
        if (!Finished) countdown!.text = ((int)MathF.Ceiling(delay - Elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void AskToGiveUp()
    {
        if (!Finished && confirm is not null) confirm.SetActive(true);
    }

    void Click()
    {
        if (!closed) events.Clicked();
    }

    void Close(bool rewarded)
    {
        if (closed) return;
        closed = true;
        Node.Destroy(Node);
        events.Closed(rewarded && Finished);
    }

    /// <summary>The screen pixel over a node of the overlay, where a tap reaches it.</summary>
    public Vector2 ScreenPointOf(Node node)
    {
        float scale = Canvas.ScaleFor(Runtime.Screen.Width, Runtime.Screen.Height);
        var p = node.Position;
        return new Vector2(Runtime.Screen.Width / 2f + p.X * scale, Runtime.Screen.Height / 2f - p.Y * scale);
    }
}

/// <summary>Small builders for the overlay's nodes.</summary>
static class AdUi
{
    public static Image Image(Node parent, string name, Vector2 position, Vector2 size, string sprite, Color color)
    {
        var node = new Node(name);
        node.SetParent(parent, worldPositionStays: false);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = node.AddComponent<Image>();
        image.sprite = parent.Runtime.Resources.Load<Sprite>(sprite);
        image.color = color;
        return image;
    }

    public static Image Button(Node parent, string name, Vector2 position, Vector2 size, string sprite, Color color, Action onClick)
    {
        var image = Image(parent, name, position, size, sprite, color);
        var button = image.Node.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClickListeners.AddListener(onClick);
        return image;
    }

    public static Text Label(Node parent, string name, string content, Vector2 position, Vector2 size, int fontSize, FontStyle style, Color color, TextAnchor alignment)
    {
        var node = new Node(name);
        node.SetParent(parent, worldPositionStays: false);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var text = node.AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.fontStyle = style;
        text.color = color;
        text.alignment = alignment;
        return text;
    }

    public static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
