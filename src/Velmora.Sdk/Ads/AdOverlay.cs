/*
 * Builds a full-screen ad as a tree of nodes on its own canvas and runs it from one clock.
 * ShowVideo and ShowInterstitial share Build, add the nodes of their format and then call Tick(0),
 * so those nodes must exist by then. From there Update measures unscaled time and passes it to
 * Tick, which advances Elapsed and hands over to TickVideo or TickInterstitial; these set Finished
 * and bring out the close button. Taps arrive through AskToGiveUp, Click and Close, and the closed
 * flag makes Tick, Click and Close do nothing once the ad has closed. AdUi creates the images,
 * buttons and labels.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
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

    /// <summary>
    /// Node names double as lookup keys: GiveUpButton and KeepWatchingButton search the confirm
    /// tree for theirs, so builder and lookup must use the same constant.
    /// </summary>
    public const string CloseName = "Btn_AdClose";
    public const string SkipName = "Btn_AdSkip";
    public const string ClickName = "Btn_AdClick";
    public const string GiveUpName = "Btn_AdGiveUp";
    public const string KeepWatchingName = "Btn_AdKeepWatching";

    Events events = null!;
    AdNetworkSettings settings = null!;
    /// <summary>
    /// Unscaled time of the previous Update, kept as a double so that the difference between two
    /// large times stays precise.
    /// </summary>
    double lastTime;
    /// <summary>
    /// Set by the first Close; Tick, Click and Close return early once it is true.
    /// </summary>
    bool closed;
    Text? countdown;
    Image? progress;
    /// <summary>
    /// The give-up question, built for a video and left null for an interstitial.
    /// </summary>
    Node? confirm;

    public AdFormat Format { get; private set; }
    public ImpressionInfo Impression { get; private set; } = null!;

    /// <summary>Seconds the ad has run (a video stands still while the give-up question is open).</summary>
    public float Elapsed { get; private set; }

    /// <summary>A video that has run to its end (its reward granted); an interstitial whose close is offered.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Inactive from the moment it is built until Finished turns true.
    /// </summary>
    public Node CloseButton { get; private set; } = null!;
    public Node? SkipButton { get; private set; }
    public Node ClickArea { get; private set; } = null!;
    public Node? GiveUpButton => confirm?.FindDeep(GiveUpName);
    public Node? KeepWatchingButton => confirm?.FindDeep(KeepWatchingName);
    /// <summary>
    /// Tick reads this for interstitials too, where confirm is null, so the liveness check has to
    /// come before ActiveSelf.
    /// </summary>
    public bool IsAskingToGiveUp => confirm.IsAlive() && confirm!.ActiveSelf;

    /// <summary>
    /// Tick(0) fills in the countdown before the first Update. With a video length of zero or less
    /// it also finishes the ad at once, so events.Ended can run before the caller has the returned
    /// overlay.
    /// </summary>
    internal static AdOverlay ShowVideo(Runtime runtime, AdNetworkSettings settings, ImpressionInfo info, Events events)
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

    /// <summary>
    /// Sets up what both formats share. The component is added before its fields are filled, so
    /// settings, events and Impression are usable only after this returns.
    /// </summary>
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
        // Starting from the present time makes the first Update count just the time since the ad
        // was built, not since the runtime started.
        overlay.lastTime = runtime.Time.UnscaledTime;
        return overlay;
    }

    static readonly Color Ink = new(0.22f, 0.16f, 0.12f);
    static readonly Color Muted = new(0.5f, 0.45f, 0.42f);
    static readonly Color Veil = new(0, 0, 0, 0.5f);

    void BuildVideo()
    {
        var backdrop = AdUi.Image(Node, "Backdrop", Vector2.Zero, Vector2.Zero, "Ui/white", Color.Black);
        AdUi.Stretch(backdrop.Node.Rect!);
        // The margins of 200 and 360 keep the advert's logo and board clear of the top controls
        // and the brand card. The seed is a string hash, which .NET randomises per process, so one
        // impression id gives the same gems only within a single run.
        Advert.Build(Node, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), Vector2.Zero, 200, 360, Impression.ImpressionId.GetHashCode());

        AdTag(Node, new Vector2(-470, 880));
        var skip = AdUi.Button(Node, SkipName, new Vector2(-330, 880), new Vector2(150, 72), "Ui/rounded", Veil, AskToGiveUp);
        skip.type = ImageType.Sliced;
        AdUi.Label(skip.Node, "Text", T("Ad_Skip"), Vector2.Zero, new Vector2(140, 70), 34, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        SkipButton = skip.Node;

        var pill = AdUi.Image(Node, "Countdown", new Vector2(210, 880), new Vector2(420, 80), "Ui/rounded", Veil);
        pill.type = ImageType.Sliced;
        countdown = AdUi.Label(pill.Node, "Text", "", Vector2.Zero, new Vector2(400, 76), 34, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        // Passing true is a request, not a grant: Close also requires Finished before it reports a
        // reward.
        CloseButton = CloseCross(Node, new Vector2(475, 880), () => Close(rewarded: true));

        var track = AdUi.Image(Node, "ProgressTrack", new Vector2(0, -954), new Vector2(1080, 12), "Ui/white", new Color(1, 1, 1, 0.3f));
        progress = AdUi.Image(track.Node, "Progress", Vector2.Zero, new Vector2(1080, 12), "Ui/white", ProceduralArt.Hex("#ffc83d"));
        progress.type = ImageType.Filled;
        progress.fillAmount = 0;

        // The card spans y from -885 to -635, which leaves the progress bar, from -960 to -948,
        // uncovered.
        ClickArea = BrandCard(Node, new Vector2(0, -760), new Vector2(980, 250), T("Ad_Download")).Node;
        // TickVideo uses confirm without a null check, so it must be assigned before the first
        // Tick. It starts hidden because an active question would hold Elapsed still.
        confirm = BuildConfirm();
        confirm.SetActive(false);
    }

    void BuildInterstitial()
    {
        var backdrop = AdUi.Image(Node, "Backdrop", Vector2.Zero, Vector2.Zero, "Ui/white", new Color(0, 0, 0, 0.78f));
        AdUi.Stretch(backdrop.Node.Rect!);
        var card = AdUi.Button(Node, ClickName, new Vector2(0, -10), new Vector2(900, 1400), "Ui/rounded", Color.White, Click);
        card.type = ImageType.Sliced;
        ClickArea = card.Node;
        // An 860 by 1020 picture centred at y 170 reaches from -340 to 680 inside a card of 900 by
        // 1400, leaving a border of 20 at the top and sides and the space below -340 for the brand
        // details.
        Advert.Build(card.Node, new Vector2(860, 1020), new Vector2(0, 170), 20, 40, Impression.ImpressionId.GetHashCode());
        AdTag(card.Node, new Vector2(-375, 640));
        BrandDetails(card.Node, new Vector2(0, -445), 820, T("Ad_Try"), ctaBelow: true);

        // The timer has the same position and size as the close button below; TickInterstitial
        // hides one as it shows the other.
        var timer = AdUi.Image(Node, "Countdown", new Vector2(440, 760), new Vector2(96, 96), "Ui/round", Veil);
        countdown = AdUi.Label(timer.Node, "Text", "", Vector2.Zero, new Vector2(96, 96), 44, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        CloseButton = CloseCross(Node, new Vector2(440, 760), () => Close(rewarded: false));
    }

    static void AdTag(Node parent, Vector2 position)
    {
        var tag = AdUi.Image(parent, "AdTag", position, new Vector2(100, 52), "Ui/rounded", new Color(0, 0, 0, 0.45f));
        tag.type = ImageType.Sliced;
        tag.raycastTarget = false;
        AdUi.Label(tag.Node, "Text", ScreenTexts.Get(parent.Runtime, "Ad_Tag"), Vector2.Zero, new Vector2(96, 50), 28, FontStyle.Normal, Color.White, TextAnchor.MiddleCenter);
    }

    static Node CloseCross(Node parent, Vector2 position, Action onClick)
    {
        var close = AdUi.Button(parent, CloseName, position, new Vector2(96, 96), "Ui/round", new Color(0, 0, 0, 0.6f), onClick);
        AdUi.Label(close.Node, "Text", "×", new Vector2(0, 5), new Vector2(96, 96), 64, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        close.Node.SetActive(false);
        return close.Node;
    }

    /// <summary>The white card at the foot of a video: the game's icon, name, rating and download button; a tap anywhere on it clicks through.</summary>
    Image BrandCard(Node parent, Vector2 position, Vector2 size, string action)
    {
        // The shadow is 12 larger on each side and sits 8 lower, so it shows 4 above the card and
        // 20 below it.
        var shadow = AdUi.Image(parent, "CardShadow", position + new Vector2(0, -8), size + new Vector2(24, 24), "Ui/soft_shadow", new Color(0, 0, 0, 0.5f));
        shadow.type = ImageType.Sliced;
        shadow.raycastTarget = false;
        var card = AdUi.Button(parent, ClickName, position, size, "Ui/rounded", Color.White, Click);
        card.type = ImageType.Sliced;
        BrandDetails(card.Node, Vector2.Zero, size.X - 40, action, ctaBelow: false);
        return card;
    }

    void BrandDetails(Node parent, Vector2 centre, float width, string action, bool ctaBelow)
    {
        // Everything but the button is placed from this left edge. For the video card, width 940
        // gives left = -470: the icon covers -465 to -295, the texts -270 to 130, and the button,
        // placed from the right edge, 215 to 465.
        float left = centre.X - width / 2;
        AdUi.Image(parent, "Icon", new Vector2(left + 90, centre.Y), new Vector2(170, 170), AdArt.Icon, Color.White).raycastTarget = false;
        AdUi.Label(parent, "Brand", T(Advert.Brand), new Vector2(left + 200 + 200, centre.Y + 52), new Vector2(400, 64), 48, FontStyle.Bold, Ink, TextAnchor.MiddleLeft);
        AdUi.Label(parent, "Tagline", T(Advert.Tagline), new Vector2(left + 200 + 200, centre.Y - 2), new Vector2(400, 48), 28, FontStyle.Normal, Muted, TextAnchor.MiddleLeft);
        // Stars 34 wide at a pitch of 38 run from left + 201 to left + 387, just short of the
        // rating text, which begins at left + 410.
        for (int i = 0; i < 5; i++)
            AdUi.Image(parent, "Star" + i, new Vector2(left + 218 + i * 38, centre.Y - 56), new Vector2(34, 34), AdArt.Star, ProceduralArt.Hex("#ffb400")).raycastTarget = false;
        AdUi.Label(parent, "Rating", T("Ad_Rating"), new Vector2(left + 410 + 120, centre.Y - 56), new Vector2(240, 40), 26, FontStyle.Normal, Muted, TextAnchor.MiddleLeft);
        var cta = ctaBelow
            ? AdUi.Image(parent, "Cta", new Vector2(centre.X, centre.Y - 170), new Vector2(width - 60, 120), "Ui/button_orange", Color.White)
            : AdUi.Image(parent, "Cta", new Vector2(centre.X + width / 2 - 130, centre.Y), new Vector2(250, 110), "Ui/button_orange", Color.White);
        cta.type = ImageType.Sliced;
        cta.raycastTarget = false;
        // Kept so that Tick can make the button pulse.
        ctaNode = cta.Node;
        AdUi.Label(cta.Node, "Text", action, new Vector2(0, 4), cta.Node.Rect!.SizeDelta - new Vector2(10, 10), ctaBelow ? 48 : 40, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
    }

    Node? ctaNode;

    Node BuildConfirm()
    {
        var root = AdUi.Image(Node, "Confirm", Vector2.Zero, Vector2.Zero, "Ui/white", new Color(0, 0, 0, 0.6f));
        AdUi.Stretch(root.Node.Rect!);
        var panel = AdUi.Image(root.Node, "Panel", new Vector2(0, 40), new Vector2(860, 560), "Ui/panel", Color.White);
        panel.type = ImageType.Sliced;
        AdUi.Label(panel.Node, "Title", T("Ad_CloseTitle"), new Vector2(0, 170), new Vector2(780, 90), 56, FontStyle.Bold, new Color(0.6f, 0.27f, 0.05f), TextAnchor.MiddleCenter);
        AdUi.Label(panel.Node, "Body", T("Ad_CloseBody"), new Vector2(0, 40), new Vector2(760, 140), 38, FontStyle.Normal, new Color(0.36f, 0.22f, 0.1f), TextAnchor.MiddleCenter);
        var giveUp = AdUi.Button(panel.Node, GiveUpName, new Vector2(-190, -160), new Vector2(340, 130), "Ui/button_blue", Color.White, () => Close(rewarded: false));
        giveUp.type = ImageType.Sliced;
        AdUi.Label(giveUp.Node, "Text", T("Ad_GiveUp"), new Vector2(0, 4), new Vector2(320, 120), 44, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        // The field is still null while this method runs; the lambda reads it at the tap, after
        // BuildVideo has assigned it.
        var keep = AdUi.Button(panel.Node, KeepWatchingName, new Vector2(190, -160), new Vector2(340, 130), "Ui/button_orange", Color.White, () => confirm!.SetActive(false));
        keep.type = ImageType.Sliced;
        AdUi.Label(keep.Node, "Text", T("Ad_Keep"), new Vector2(0, 4), new Vector2(320, 120), 44, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);
        return root.Node;
    }

    protected override void Update(float dt)
    {
        // The step comes from the unscaled clock rather than from dt. lastTime moves on even while
        // the give-up question is open, so that waiting time is not added to Elapsed afterwards.
        double now = Runtime.Time.UnscaledTime;
        float step = (float)(now - lastTime);
        lastTime = now;
        Tick(step);
    }

    void Tick(float seconds)
    {
        if (closed) return;
        if (!IsAskingToGiveUp) Elapsed += seconds;
        // The text's parent is the note's box, so switching the parent off hides both. This check
        // uses the clock and not Elapsed, so the note also expires while the question is open.
        if (clickNote is not null && Runtime.Time.UnscaledTime >= clickNoteUntil) clickNote.Node.Parent!.SetActive(false);
        if (ctaNode is not null)
        {
            // The scale swings between 0.94 and 1.06, about once every 1.26 seconds (2π / 5).
            float pulse = 1 + 0.06f * MathF.Sin((float)Runtime.Time.UnscaledTime * 5);
            ctaNode.LocalScale = new Vector3(pulse, pulse, 1);
        }
        if (Format == AdFormat.RewardedVideo) TickVideo();
        else TickInterstitial();
    }

    void TickVideo()
    {
        // A negative setting counts as zero, which ends the video on its first Tick.
        float length = Math.Max(0, settings.VideoSeconds);
        if (!Finished && Elapsed >= length)
        {
            // Finished is set first, so this block runs once and a handler of Ended already sees
            // the finished state.
            Finished = true;
            confirm!.SetActive(false);
            SkipButton!.SetActive(false);
            CloseButton.SetActive(true);
            events.Ended();
        }
        // The zero case is split off to avoid dividing by zero and shows a full bar.
        progress!.fillAmount = length <= 0 ? 1 : Math.Clamp(Elapsed / length, 0, 1);
        // Rounding up keeps the count at 1 or more while the video runs: with a length of 30 and
        // 12.3 elapsed, 17.7 is shown as 18.
        countdown!.text = Finished ? T("Ad_Rewarded") : T("Ad_Countdown", (int)MathF.Ceiling(length - Elapsed));
    }

    void TickInterstitial()
    {
        // Works like the video's end but raises no event: the close button simply takes the
        // timer's place. A delay of zero or less offers the close on the first Tick.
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

    /// <summary>
    /// Created on the first click and reused for later ones.
    /// </summary>
    Text? clickNote;
    double clickNoteUntil;

    /// <summary>A click-through: the network is told, and the ad says where it would take the player.</summary>
    void Click()
    {
        if (closed) return;
        events.Clicked();
        clickNote ??= ClickNote();
        clickNote.Node.Parent!.SetActive(true);
        // Another tap restarts the 1.8 seconds: taps at 10.0 and 11.0 hide the note at 12.8.
        clickNoteUntil = Runtime.Time.UnscaledTime + 1.8;
    }

    /// <summary>
    /// Returns the inner text, not the box, so callers go through Node.Parent to show or hide the
    /// whole note.
    /// </summary>
    Text ClickNote()
    {
        var note = AdUi.Image(Node, "ClickNote", new Vector2(0, -420), new Vector2(720, 96), "Ui/rounded", new Color(0, 0, 0, 0.72f));
        note.type = ImageType.Sliced;
        note.raycastTarget = false;
        return AdUi.Label(note.Node, "Text", T("Ad_Going", T(Advert.Brand)), Vector2.Zero, new Vector2(700, 90), 36, FontStyle.Normal, Color.White, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Setting closed before anything else means a second tap, or a call made from within the
    /// Closed handler, cannot report twice. The reward needs both the caller's flag and Finished,
    /// so giving up reports false.
    /// </summary>
    void Close(bool rewarded)
    {
        if (closed) return;
        closed = true;
        Node.Destroy(Node);
        events.Closed(rewarded && Finished);
    }

    string T(string key, params object[] pars) => ScreenTexts.Get(Runtime, key, pars);
}

/// <summary>Small builders for the overlay's nodes.</summary>
static class AdUi
{
    public static Image Image(Node parent, string name, Vector2 position, Vector2 size, string sprite, Color color)
    {
        var image = RectTransform.AddChild(parent, name, position, size).AddComponent<Image>();
        image.sprite = parent.Runtime.Resources.Load<Sprite>(sprite);
        image.color = color;
        return image;
    }

    /// <summary>
    /// Returns the image rather than the button, so callers can set its slicing and reach the node
    /// through it.
    /// </summary>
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
        var text = RectTransform.AddChild(parent, name, position, size).AddComponent<Text>();
        // Text, size and style must be set before the width is measured below. The size drops one
        // step at a time and stops at half, so 34 goes no lower than 17 even if the words are
        // still too wide. The fit is made for the content passed in; text assigned later keeps the
        // size found here.
        text.text = content;
        text.fontSize = fontSize;
        text.fontStyle = style;
        text.color = color;
        text.alignment = alignment;
        // A longer language's words are drawn smaller rather than wrapped over what lies below.
        while (text.preferredWidth > size.X && text.fontSize > fontSize / 2) text.fontSize--;
        return text;
    }

    /// <summary>
    /// Anchors on opposite corners with a zero size difference make the rectangle follow its
    /// parent's size, which is why stretched images are created with size zero.
    /// </summary>
    public static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
