using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Typography;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Platform;

/// <summary>What a notice says: its title, its text and the label of its one button.</summary>
public sealed record NoticeText(string Title, string Body, string Button);

/// <summary>
/// A notice of the desktop host: a dimmed screen with a cream panel, a title, a few lines and one orange button.
/// The dim catches every tap, so nothing behind it can be pressed while the notice is up.
/// </summary>
public sealed class Notice : Component
{
    /// <summary>What the game keeps and where, shown before play until the player has acknowledged it (the phone's permission request).</summary>
    public static NoticeText Permission(Runtime runtime) => FromTable(runtime, "Permission");

    /// <summary>Shown once when the preference store cannot be written: the game goes on, its progress is not kept.</summary>
    public static NoticeText CannotSave(Runtime runtime) => FromTable(runtime, "CannotSave");

    /// <summary>The notice whose texts are the game's keys <paramref name="name"/>_Title, _Body and _Ok.</summary>
    public static NoticeText FromTable(Runtime runtime, string name, params object[] bodyValues) => new(
        ScreenTexts.Get(runtime, name + "_Title"), ScreenTexts.Get(runtime, name + "_Body", bodyValues), ScreenTexts.Get(runtime, name + "_Ok"));

    public const string ButtonName = "Btn_Know";

    Action? onClosed;

    /// <summary>
    /// Builds the notice under <paramref name="layer"/> (on top of what it holds), or on a canvas of its own at
    /// <paramref name="sortingOrder"/> when there is no layer. <paramref name="onClosed"/> runs once, after the
    /// button has removed the notice.
    /// </summary>
    public static Notice Show(Runtime runtime, Node? layer, int sortingOrder, NoticeText text, Action onClosed)
    {
        var root = new Node("Notice", runtime, inScene: true);
        if (layer is not null)
        {
            root.SetParent(layer, worldPositionStays: false);
            root.SetAsLastSibling();
            Stretch(root.AddComponent<RectTransform>());
        }
        else root.AddComponent<Canvas>().sortingOrder = sortingOrder;

        var dim = Child(root, "Mask", Vector2.Zero, Vector2.Zero);
        Stretch(dim.Node.Rect!);
        dim.color = new Color(0, 0, 0, 0.6f);
        dim.sprite = runtime.Resources.Load<Sprite>("Ui/white");

        var panel = Child(root, "Panel", new Vector2(0, 40), new Vector2(900, 660));
        panel.sprite = runtime.Resources.Load<Sprite>("Ui/panel");
        panel.type = ImageType.Sliced;

        var title = Label(panel.Node, "Title", text.Title, new Vector2(0, 240), new Vector2(800, 90), 64, FontStyle.Bold, new Color(0.60f, 0.27f, 0.05f), TextAnchor.MiddleCenter);
        while (title.preferredWidth > 800 && title.fontSize > 32) title.fontSize--;
        var body = Label(panel.Node, "Body", text.Body, new Vector2(0, 20), new Vector2(820, 300), 38, FontStyle.Normal, new Color(0.36f, 0.22f, 0.10f), TextAnchor.UpperLeft);
        body.lineSpacing = 1.3f;
        // A longer language's lines are drawn smaller rather than run into the button.
        while (body.preferredHeight > 300 && body.fontSize > 24) body.fontSize--;

        var buttonImage = Child(panel.Node, ButtonName, new Vector2(0, -220), new Vector2(440, 140));
        buttonImage.sprite = runtime.Resources.Load<Sprite>("Ui/button_orange");
        buttonImage.type = ImageType.Sliced;
        var button = buttonImage.Node.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        Label(buttonImage.Node, "Text", text.Button, new Vector2(0, 4), new Vector2(420, 120), 54, FontStyle.Bold, Color.White, TextAnchor.MiddleCenter);

        var notice = root.AddComponent<Notice>();
        notice.onClosed = onClosed;
        button.onClickListeners.AddListener(notice.Close);
        return notice;
    }

    /// <summary>The button's click: removes the notice, then hands on.</summary>
    public void Close()
    {
        if (onClosed is not { } then) return;
        onClosed = null;
        Node.Destroy(Node);
        then();
    }

    static Image Child(Node parent, string name, Vector2 position, Vector2 size) =>
        RectTransform.AddChild(parent, name, position, size).AddComponent<Image>();

    static Text Label(Node parent, string name, string content, Vector2 position, Vector2 size, int fontSize, FontStyle style, Color color, TextAnchor alignment)
    {
        var text = RectTransform.AddChild(parent, name, position, size).AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.fontStyle = style;
        text.color = color;
        text.alignment = alignment;
        return text;
    }

    static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
