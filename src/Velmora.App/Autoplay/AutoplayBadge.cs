/*
 * Builds a canvas in code that holds a pill, a dot and a line of text, and keeps its root node
 * between calls. The bot calls Show on every frame it plays and Hide when it stops, so both
 * tolerate being repeated.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Typography;
using Velmora.Engine.Ui;

namespace Velmora.App.Autoplay;

/// <summary>The small pill at the bottom of the screen that says the bot is playing; it takes no taps.</summary>
sealed class AutoplayBadge(Runtime runtime)
{
    /// <summary>Over the game and its panels, under an ad on screen.</summary>
    const int SortingOrder = 29000;

    /// <summary>
    /// Null before the first Show and after Hide; a node destroyed elsewhere also counts as gone,
    /// because callers test IsAlive and not just null.
    /// </summary>
    Node? root;

    public void Show()
    {
        // Without this return, the bot's per-frame call would stack up a new canvas each frame.
        if (root.IsAlive()) return;
        root = new Node("AutoplayBadge") { Persistent = true };
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;

        var pill = RectTransform.AddChild(root, "Pill", new Vector2(0, -928), new Vector2(320, 52)).AddComponent<Image>();
        pill.sprite = runtime.Resources.Load<Sprite>("Ui/rounded");
        pill.type = ImageType.Sliced;
        pill.color = new Color(0.12f, 0.08f, 0.06f, 0.72f);
        // The bot taps through the same pointer input as the mouse, so a pill that caught raycasts
        // could swallow its shots.
        pill.raycastTarget = false;

        var dot = RectTransform.AddChild(pill.Node, "Dot", new Vector2(-136, 0), new Vector2(18, 18)).AddComponent<Image>();
        dot.sprite = runtime.Resources.Load<Sprite>("Ui/rounded");
        dot.color = new Color(0.35f, 0.9f, 0.45f);
        dot.raycastTarget = false;

        var label = RectTransform.AddChild(pill.Node, "Text", new Vector2(12, 0), new Vector2(290, 50)).AddComponent<Text>();
        // The text is looked up only while building, so a living badge keeps its wording until it
        // is hidden and shown again.
        TextFit.Show(label, LanguageUtil.Format("Autoplay_Badge"));
        label.fontSize = 24;
        label.fontStyle = FontStyle.Bold;
        label.color = Color.White;
        label.alignment = TextAnchor.MiddleCenter;
    }

    public void Hide()
    {
        if (root.IsAlive()) Node.Destroy(root!);
        root = null;
    }
}
