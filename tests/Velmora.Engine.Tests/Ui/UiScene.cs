using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Tests.Ui;

/// <summary>Builds user-interface trees in a test world.</summary>
public static class UiScene
{
    public static Node Canvas(string name, int sortingOrder = 0, Node? parent = null, bool overrideSorting = false)
    {
        var node = new Node(name);
        if (parent is not null) node.SetParent(parent, worldPositionStays: false);
        var canvas = node.AddComponent<Velmora.Engine.Ui.Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.overrideSorting = overrideSorting;
        return node;
    }

    /// <summary>A child with a rectangle centred at <paramref name="position"/> of its parent's centre.</summary>
    public static Node Rect(string name, Node parent, Vector2 position, Vector2 size) =>
        RectTransform.AddChild(parent, name, position, size);

    public static Image Image(string name, Node parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, position, size).AddComponent<Image>();

    /// <summary>A full-size child of <paramref name="parent"/>.</summary>
    public static Node Stretch(string name, Node parent)
    {
        var node = Rect(name, parent, Vector2.Zero, Vector2.Zero);
        node.Rect!.AnchorMin = Vector2.Zero;
        node.Rect.AnchorMax = Vector2.One;
        return node;
    }
}
