/*
 * Drives the interface with simulated pointer input and checks which nodes receive which events,
 * in what order and with what click count. Each test builds images under a shared canvas, converts
 * canvas points to screen pixels, and lets the host click, press, release or move while frames are
 * stepped. PointerJournal records the events as text, so a whole sequence is compared as one list,
 * while button tests count listener calls instead. The world has to exist before the canvas, and
 * the time between clicks matters because close clicks count as one series.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Tests.Ui;

/// <summary>Writes every pointer event it receives into a journal.</summary>
public sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Kept in order of arrival, since the tests compare the exact sequence and not just the
    /// contents.
    /// </summary>
    public List<string> Events = new();

    public void OnPointerDown(PointerEventData e) => Events.Add($"{Name} down {e.Button}");
    public void OnPointerUp(PointerEventData e) => Events.Add($"{Name} up {e.Button}");
    public void OnPointerClick(PointerEventData e) => Events.Add($"{Name} click {e.Button} x{e.ClickCount}");
    public void OnPointerEnter(PointerEventData e) => Events.Add($"{Name} enter");
    public void OnPointerExit(PointerEventData e) => Events.Add($"{Name} exit");
}

/// <summary>A button subclass as the game makes one: its own handling on top of the button's.</summary>
public sealed class ExtendedButton : Button
{
    public List<string> Calls = new();

    /// <summary>
    /// The base runs first, so the button's own click handling is done before the call is noted. A
    /// left click is written with its count, such as "left x2"; another button only by its
    /// lower-case name, such as "right".
    /// </summary>
    public override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        Calls.Add(e.Button == PointerButton.Left ? $"left x{e.ClickCount}" : e.Button.ToString().ToLowerInvariant());
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        Calls.Add("down");
    }
}

public sealed class PointerEventTests : IDisposable
{
    readonly TestWorld world = new();
    readonly Node canvas;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world is already there when the
    /// canvas node is created.
    /// </summary>
    public PointerEventTests() => canvas = UiScene.Canvas("Canvas");

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Canvas points are measured from the canvas centre, so Vector2.Zero is the middle of the
    /// screen whatever its size.
    /// </summary>
    Vector2 Screen(Vector2 canvasPoint) => Canvas.ScreenPointOf(world.Runtime, canvasPoint);

    [Theory]
    [InlineData(PointerButton.Left, "Target click Left x1")]
    [InlineData(PointerButton.Middle, "Target click Middle x1")]
    [InlineData(PointerButton.Right, "Target click Right x1")]
    public void A_click_of_each_button_reaches_the_target_after_its_press_and_release(PointerButton button, string click)
    {
        var journal = UiScene.Image("Target", canvas, Vector2.Zero, new Vector2(200, 200)).AddComponent<PointerJournal>();
        world.Host.Click(Screen(Vector2.Zero), button);
        // The enter comes first because the pointer only arrives on the target with the click
        // itself.
        Assert.Equal(["Target enter", $"Target down {button}", $"Target up {button}", click], journal.Events);
    }

    [Theory]
    [InlineData(1, 2)]      // the next frame
    [InlineData(18, 2)]     // 0.3 s later
    [InlineData(19, 1)]     // just too late
    public void Clicks_close_together_count_up(int framesBetween, int secondCount)
    {
        var journal = UiScene.Image("Target", canvas, Vector2.Zero, new Vector2(200, 200)).AddComponent<PointerJournal>();
        world.Host.Click(Screen(Vector2.Zero));
        // The click itself accounts for one frame of the distance, hence the minus one. At 60
        // frames a second, 18 frames are 0.3 s and still count as x2, while 19 start again at x1.
        world.Host.Step(framesBetween - 1);
        world.Host.Click(Screen(Vector2.Zero));
        Assert.Equal(["Target click Left x1", $"Target click Left x{secondCount}"], journal.Events.Where(e => e.Contains("click")));
    }

    [Fact]
    public void A_press_on_one_target_released_on_another_clicks_neither()
    {
        var a = UiScene.Image("A", canvas, new Vector2(-200, 0), new Vector2(200, 200)).AddComponent<PointerJournal>();
        var b = UiScene.Image("B", canvas, new Vector2(200, 0), new Vector2(200, 200)).AddComponent<PointerJournal>();
        // The press needs a frame of its own before the release, so that A is recorded as the
        // pressed target while the pointer is still over it.
        world.Host.Press(Screen(new Vector2(-200, 0)));
        world.Host.Step();
        world.Host.Release(Screen(new Vector2(200, 0)));
        world.Host.Step();
        // The release goes to the node that was pressed, even though the pointer has left it by
        // then; a click would need both on the same target.
        Assert.Equal(["A enter", "A down Left", "A exit", "A up Left"], a.Events);
        Assert.Equal(["B enter"], b.Events);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        var outer = UiScene.Image("Outer", canvas, Vector2.Zero, new Vector2(400, 400));
        var journal = outer.Node.AddComponent<PointerJournal>();
        var icon = UiScene.Image("Icon", outer.Node, Vector2.Zero, new Vector2(100, 100));
        world.Host.Click(Screen(Vector2.Zero));
        // Icon is what the pointer hits, but it has no handler yet, so its parent receives the
        // whole sequence under its own name.
        Assert.Equal(["Outer enter", "Outer down Left", "Outer up Left", "Outer click Left x1"], journal.Events);

        // A handler on the hit node itself stops the bubbling there.
        var own = icon.Node.AddComponent<PointerJournal>();
        journal.Events.Clear();
        // Thirty frames are well past the 18 that join clicks into a series, so the next click
        // counts as x1 again.
        world.Host.Step(30);
        world.Host.Click(Screen(Vector2.Zero));
        // No enter is expected: the pointer has rested on the icon since the first click, before
        // this journal was added.
        Assert.Equal(["Icon down Left", "Icon up Left", "Icon click Left x1"], own.Events);
        Assert.Empty(journal.Events);
    }

    [Fact]
    public void Moving_over_targets_sends_exits_then_enters_along_the_path()
    {
        var panel = UiScene.Image("Panel", canvas, Vector2.Zero, new Vector2(800, 400));
        var panelJournal = panel.Node.AddComponent<PointerJournal>();
        var left = UiScene.Image("Left", panel.Node, new Vector2(-200, 0), new Vector2(200, 200)).AddComponent<PointerJournal>();
        var right = UiScene.Image("Right", panel.Node, new Vector2(200, 0), new Vector2(200, 200)).AddComponent<PointerJournal>();

        world.Host.MovePointer(Screen(new Vector2(-200, 0)));
        world.Host.Step();
        world.Host.MovePointer(Screen(new Vector2(200, 0)));
        world.Host.Step();
        // The panel reaches only 200 above and below the centre, so a point at 900 is off all
        // three images.
        world.Host.MovePointer(Screen(new Vector2(0, 900)));
        world.Host.Step();

        Assert.Equal(["Left enter", "Left exit"], left.Events);
        Assert.Equal(["Right enter", "Right exit"], right.Events);
        // Going from Left to Right stays within the panel, their common parent, so it gets one
        // enter and one exit for the whole journey.
        Assert.Equal(["Panel enter", "Panel exit"], panelJournal.Events);
    }

    [Fact]
    public void A_full_screen_image_swallows_taps_meant_for_what_lies_below()
    {
        var button = UiScene.Image("Btn", canvas, Vector2.Zero, new Vector2(300, 120)).Node.AddComponent<Button>();
        int clicks = 0;
        button.onClickListeners.AddListener(() => clicks++);
        world.Host.Tap(Screen(Vector2.Zero));
        Assert.Equal(1, clicks);

        // Added after the button, the mask is the later sibling and lies on top.
        var mask = UiScene.Stretch("Mask", canvas).AddComponent<Image>();
        // Full transparency does not let a tap through; only raycastTarget decides that, as the
        // last part shows.
        mask.color = Velmora.Engine.Rendering.Color.Clear;
        world.Host.Tap(Screen(Vector2.Zero));
        Assert.Equal(1, clicks);

        mask.raycastTarget = false;
        world.Host.Tap(Screen(Vector2.Zero));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_button_subclass_gets_its_own_handling_and_the_buttons()
    {
        var button = UiScene.Image("Btn_Ex", canvas, Vector2.Zero, new Vector2(300, 120)).Node.AddComponent<ExtendedButton>();
        int clicks = 0;
        button.onClickListeners.AddListener(() => clicks++);

        world.Host.Click(Screen(Vector2.Zero));
        world.Host.Click(Screen(Vector2.Zero));
        world.Host.Click(Screen(Vector2.Zero), PointerButton.Right);
        world.Host.Click(Screen(Vector2.Zero), PointerButton.Middle);

        // The second left click follows at once and counts as x2. The press is noted for every
        // button, because the override does not look at which one it is.
        Assert.Equal(["down", "left x1", "down", "left x2", "down", "right", "down", "middle"], button.Calls);
        Assert.Equal(2, clicks); // the button's own click handling is for the left button
    }

    [Fact]
    public void A_button_that_cannot_be_used_does_not_click()
    {
        var image = UiScene.Image("Btn", canvas, Vector2.Zero, new Vector2(300, 120));
        var button = image.Node.AddComponent<Button>();
        int clicks = 0;
        button.onClickListeners.AddListener(() => clicks++);
        var group = canvas.AddComponent<CanvasGroup>();

        // The two switches are turned off one after the other, never together, so each refused
        // click has a single cause.
        button.interactable = false;
        world.Host.Click(Screen(Vector2.Zero));
        button.interactable = true;
        group.interactable = false;
        world.Host.Step(30);
        world.Host.Click(Screen(Vector2.Zero));
        Assert.Equal(0, clicks);

        group.interactable = true;
        world.Host.Step(30);
        // With both switches on the same click gets through, which shows that the earlier zero did
        // not come from missing the button.
        world.Host.Click(Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_handler_may_destroy_the_node_it_was_called_on()
    {
        var button = UiScene.Image("Btn", canvas, Vector2.Zero, new Vector2(300, 120)).Node.AddComponent<Button>();
        // Destroys the node while its own click is still being delivered. The button reference
        // stays readable afterwards, which the check of IsDestroyed relies on.
        button.onClickListeners.AddListener(() => Node.Destroy(button.Node));
        world.Host.Click(Screen(Vector2.Zero));
        Assert.True(button.Node.IsDestroyed);
        world.Host.Click(Screen(Vector2.Zero)); // nothing left to hit, and nothing throws
    }

    [Fact]
    public void Debug_buttons_click_and_keep_their_taps_from_the_interface_below()
    {
        var journal = UiScene.Stretch("Below", canvas).AddComponent<Image>().Node.AddComponent<PointerJournal>();
        // In screen pixels, not canvas points: it spans 10 to 130 across and 10 to 50 down. The
        // click at (50, 30) is inside and the one at (300, 500) outside.
        var rect = new ScreenRect(10, 10, 120, 40);
        var clicked = new List<long>();
        var piece = new Node("DevPiece").AddComponent<DebugPiece>();
        piece.Rect = rect;
        piece.Clicked = () => clicked.Add(world.Host.FrameCount);

        world.Host.Step();
        world.Host.Click(new Vector2(50, 30));
        // The list holds frame numbers, so a button that reported one click in two frames would
        // show up as a second entry.
        Assert.Equal([2L], clicked);
        // Only clicks are ruled out here; other events in the journal would not fail the test.
        Assert.DoesNotContain(journal.Events, e => e.Contains("click"));

        world.Host.Click(new Vector2(300, 500));
        Assert.Single(clicked);
        Assert.Contains("Below click Left x1", journal.Events);
    }

    [Theory]
    [InlineData(6, true)]       // the second click of a double click
    [InlineData(30, false)]     // a click of its own
    public void A_click_soon_after_one_whose_target_went_away_is_marked_as_its_follow_up(int framesBetween, bool followsUp)
    {
        var below = UiScene.Image("Below", canvas, Vector2.Zero, new Vector2(300, 300)).AddComponent<PointerJournal>();
        var card = UiScene.Image("Card", canvas, Vector2.Zero, new Vector2(200, 200));
        // The card hides itself on its first click, so a second click at the same point lands on
        // the image below.
        card.AddComponent<Button>().onClickListeners.AddListener(() => card.Node.SetActive(false));
        var events = EventSystem.Of(world.Runtime);

        world.Host.Click(Screen(Vector2.Zero));
        Assert.False(card.Node.ActiveSelf);
        Assert.False(events.PressFollowsVanishedClick());
        // Six frames lie within the 18 of a double click, thirty beyond them.
        world.Host.Step(framesBetween);
        world.Host.Click(Screen(Vector2.Zero));

        // The answer is about the latest press, so it is asked again after the second click.
        Assert.Equal(followsUp, events.PressFollowsVanishedClick());
        Assert.Contains("Below click Left x1", below.Events);  // delivered either way; the receiver decides
    }
}

/// <summary>A development piece that asks for a debug button every frame.</summary>
public sealed class DebugPiece : Component
{
    public ScreenRect Rect;
    /// <summary>
    /// May stay null; a click is then simply not passed on.
    /// </summary>
    public Action? Clicked;

    protected override void Update(float dt)
    {
        // One call both asks for the button and tells whether it was clicked, so it has to be
        // repeated each frame.
        if (DebugGui.Button(Rect, "重来 Reset")) Clicked?.Invoke();
    }
}
