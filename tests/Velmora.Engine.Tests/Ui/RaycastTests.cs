/*
 * Checks which interface node lies on top at a given point, by asking the event system's raycast
 * directly instead of sending clicks. Each test builds canvases and images that overlap, then
 * compares the name of the node hit, or null where there is none. Many change one property
 * afterwards and ask again to see the order shift. No frame is stepped in between, so the raycast
 * must reflect a change at once.
 */
using System.Numerics;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Tests.Ui;

public sealed class RaycastTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Turns the canvas point into screen pixels and returns the name of the topmost target, or
    /// null when the ray meets nothing.
    /// </summary>
    string? HitAt(Vector2 canvasPoint) =>
        EventSystem.Of(world.Runtime).Raycast(Canvas.ScreenPointOf(world.Runtime, canvasPoint))?.Node.Name;

    [Fact]
    public void Higher_sorting_order_wins_whatever_the_hierarchy_order()
    {
        // High is created first, so by hierarchy alone Low would be on top; only the sorting order
        // can make OnHigh win. Lowered to 0, it falls below Low's 1.
        var high = UiScene.Canvas("High", sortingOrder: 10);
        var low = UiScene.Canvas("Low", sortingOrder: 1);
        UiScene.Image("OnHigh", high, Vector2.Zero, new Vector2(200, 200));
        UiScene.Image("OnLow", low, Vector2.Zero, new Vector2(200, 200));
        Assert.Equal("OnHigh", HitAt(Vector2.Zero));

        high.GetComponent<Canvas>()!.sortingOrder = 0;
        Assert.Equal("OnLow", HitAt(Vector2.Zero));
    }

    [Fact]
    public void Equal_sorting_orders_fall_back_to_hierarchy_order()
    {
        var first = UiScene.Canvas("First");
        var second = UiScene.Canvas("Second");
        UiScene.Image("A", first, Vector2.Zero, new Vector2(200, 200));
        UiScene.Image("B", second, Vector2.Zero, new Vector2(200, 200));
        // Both canvases have order 0, so the one created later is on top.
        Assert.Equal("B", HitAt(Vector2.Zero));
    }

    [Fact]
    public void Within_a_canvas_later_children_and_children_over_parents_are_on_top()
    {
        var canvas = UiScene.Canvas("Canvas");
        // Back covers 200 to each side of the centre, BackChild -150 to -50 across and Front 50 to
        // 150. The point (0, 150) is therefore on Back alone, and (0, 300) is outside everything.
        var back = UiScene.Image("Back", canvas, Vector2.Zero, new Vector2(400, 400));
        UiScene.Image("BackChild", back.Node, new Vector2(-100, 0), new Vector2(100, 100));
        UiScene.Image("Front", canvas, new Vector2(100, 0), new Vector2(100, 100));

        Assert.Equal("BackChild", HitAt(new Vector2(-100, 0)));
        Assert.Equal("Front", HitAt(new Vector2(100, 0)));
        Assert.Equal("Back", HitAt(new Vector2(0, 150)));
        Assert.Null(HitAt(new Vector2(0, 300)));

        // As last sibling, Back is drawn after Front and covers it.
        back.Node.SetAsLastSibling();
        Assert.Equal("Back", HitAt(new Vector2(100, 0)));
    }

    [Fact]
    public void A_nested_canvas_with_override_sorting_takes_its_own_order()
    {
        var root = UiScene.Canvas("Canvas", sortingOrder: 0);
        // The layer's own 200 beats Other's 100, although its root canvas has only 0.
        var layer = UiScene.Canvas("Panel", sortingOrder: 200, parent: root, overrideSorting: true);
        UiScene.Image("InLayer", layer, Vector2.Zero, new Vector2(200, 200));
        UiScene.Image("AfterLayer", root, Vector2.Zero, new Vector2(200, 200));
        var other = UiScene.Canvas("Other", sortingOrder: 100);
        UiScene.Image("OnOther", other, Vector2.Zero, new Vector2(200, 200));

        Assert.Equal("InLayer", HitAt(Vector2.Zero));

        // Without override sorting the layer belongs to its root canvas (order 0), below "Other".
        layer.GetComponent<Canvas>()!.overrideSorting = false;
        Assert.Equal("OnOther", HitAt(Vector2.Zero));
        other.SetActive(false);
        // With Other gone, both images belong to the root canvas, where AfterLayer is the later
        // sibling and covers InLayer.
        Assert.Equal("AfterLayer", HitAt(Vector2.Zero));
    }

    [Fact]
    public void Things_that_are_not_targets_let_the_pointer_through()
    {
        var canvas = UiScene.Canvas("Canvas");
        UiScene.Image("Bottom", canvas, Vector2.Zero, new Vector2(400, 400));
        var group = UiScene.Rect("Group", canvas, Vector2.Zero, new Vector2(400, 400)).AddComponent<CanvasGroup>();
        UiScene.Image("Grouped", group.Node, Vector2.Zero, new Vector2(300, 300));
        // These four come after the group and would cover it, but each is passed over for its own
        // reason: inactive node, raycastTarget off, disabled component, and a text, which is no
        // target here without any setting.
        var inactive = UiScene.Image("Inactive", canvas, Vector2.Zero, new Vector2(200, 200));
        var untargeted = UiScene.Image("Untargeted", canvas, Vector2.Zero, new Vector2(200, 200));
        var disabled = UiScene.Image("Disabled", canvas, Vector2.Zero, new Vector2(200, 200));
        var label = UiScene.Rect("Label", canvas, Vector2.Zero, new Vector2(200, 200)).AddComponent<Velmora.Engine.Ui.Text>();
        label.text = "文字";
        inactive.Node.SetActive(false);
        untargeted.raycastTarget = false;
        disabled.Enabled = false;

        Assert.Equal("Grouped", HitAt(Vector2.Zero));
        // Opens everything under the group, so the hit falls through to Bottom; turning off the
        // canvas's raycast then leaves nothing to hit.
        group.blocksRaycasts = false;
        Assert.Equal("Bottom", HitAt(Vector2.Zero));
        canvas.GetComponent<Canvas>()!.raycast = false;
        Assert.Null(HitAt(Vector2.Zero));
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_also_opens_nested_override_canvases()
    {
        var root = UiScene.Canvas("Canvas");
        // Order -1 puts this canvas beneath the root, so it is reached only when the panel lets
        // the pointer through.
        UiScene.Image("Under", UiScene.Canvas("Base", sortingOrder: -1), Vector2.Zero, new Vector2(200, 200));
        var panel = UiScene.Rect("Panel", root, Vector2.Zero, new Vector2(400, 400));
        var group = panel.AddComponent<CanvasGroup>();
        // Override sorting gives the layer its own place in the order, but it stays a child of the
        // panel, so the panel's group still decides whether it blocks.
        var layer = UiScene.Canvas("Layer", 50, panel, overrideSorting: true);
        UiScene.Image("Top", layer, Vector2.Zero, new Vector2(200, 200));

        Assert.Equal("Top", HitAt(Vector2.Zero));
        group.blocksRaycasts = false;
        Assert.Equal("Under", HitAt(Vector2.Zero));
    }
}
