/*
 * Checks toggles, sliders, images, buttons and the root canvas by building small scenes in code
 * and driving them with a simulated pointer. xUnit creates a new WidgetTests for each test case,
 * so each case has its own TestWorld and canvas, and Dispose ends that world. A test adds widgets
 * under the canvas, turns canvas points into screen points with Screen, clicks or steps through
 * world.Host, and then reads the widgets' state. ClickCounter is the component that the button
 * bindings in a JSON layout name as their target.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Tests.Ui;

/// <summary>A component with a method a layout's button binds to.</summary>
public sealed class ClickCounter : Component
{
    /// <summary>
    /// Each instance has its own list, which lets the copy test tell which of two panels received a
    /// click.
    /// </summary>
    public List<string> Calls = new();

    public void OnOpen() => Calls.Add("open");
    /// <summary>
    /// The layout gives the argument as the string "2" and it arrives here as an int, so the entry
    /// reads "pick 2".
    /// </summary>
    public void OnPick(int index) => Calls.Add($"pick {index}");
}

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// canvas is built.
    /// </summary>
    readonly TestWorld world = new();
    readonly Node canvas;

    public WidgetTests() => canvas = UiScene.Canvas("Canvas");

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Widgets are placed in canvas units from the centre, but Host takes window pixels from the
    /// top left. In a 540 by 960 window the scale is 0.5, so canvas point (300, 0) becomes pixel
    /// (420, 480).
    /// </summary>
    Vector2 Screen(Vector2 canvasPoint) => Canvas.ScreenPointOf(world.Runtime, canvasPoint);

    (ToggleGroup Group, Toggle[] Toggles, List<string> Changes) ToggleRow(bool allowSwitchOff)
    {
        var group = UiScene.Rect("Tabs", canvas, Vector2.Zero, new Vector2(900, 200)).AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // The centres fall at x = -300, 0 and 300 and each tab is 200 wide, so a click on one
            // of those points hits exactly one tab.
            var image = UiScene.Image($"Tab{i}", group.Node, new Vector2(-300 + 300 * i, 0), new Vector2(200, 200));
            var check = UiScene.Image("Check", image.Node, Vector2.Zero, new Vector2(100, 100));
            var t = image.Node.AddComponent<Toggle>();
            // The toggle shows its state by switching this graphic's node on and off, which the
            // first group test reads through ActiveSelf.
            t.graphic = check;
            t.group = group;
            // Declared inside the loop so that each listener captures its own name; the loop
            // variable is shared, and would read 3 by the time a listener ran.
            string name = image.Node.Name;
            // Attached before the step below, so a change made while the group starts is recorded
            // as well.
            t.onValueChanged.AddListener(on => changes.Add($"{name} {(on ? "on" : "off")}"));
            toggles[i] = t;
        }
        world.Host.Step(); // the group starts
        return (group, toggles, changes);
    }

    /// <summary>
    /// One digit per toggle in row order: "001" means that only the third is on.
    /// </summary>
    static string States(Toggle[] toggles) => string.Concat(toggles.Select(t => t.isOn ? "1" : "0"));

    [Fact]
    public void A_toggle_group_keeps_exactly_one_on()
    {
        var (group, toggles, changes) = ToggleRow(allowSwitchOff: false);
        Assert.Equal("100", States(toggles)); // one must be on, so the first was turned on

        world.Host.Click(Screen(new Vector2(300, 0)));
        Assert.Equal("001", States(toggles));
        // The first entry comes from the group's start. On the click the old toggle reports off
        // before the new one reports on.
        Assert.Equal(["Tab0 on", "Tab0 off", "Tab2 on"], changes);
        Assert.True(toggles[2].graphic!.Node.ActiveSelf);
        Assert.False(toggles[0].graphic!.Node.ActiveSelf);

        // Clicking the one that is on, or switching it off in code, leaves it on.
        world.Host.Step(30);
        world.Host.Click(Screen(new Vector2(300, 0)));
        toggles[2].isOn = false;
        Assert.Equal("001", States(toggles));

        // Setting a toggle on in code goes through the group just as a click does, so the third
        // one goes off.
        toggles[1].isOn = true;
        Assert.Equal("010", States(toggles));
        Assert.Single(group.ActiveToggles());
    }

    [Fact]
    public void A_group_that_allows_switching_off_can_have_none_on()
    {
        var (group, toggles, _) = ToggleRow(allowSwitchOff: true);
        // When none on is allowed, the group's start turns nothing on.
        Assert.Equal("000", States(toggles));
        world.Host.Click(Screen(new Vector2(0, 0)));
        Assert.Equal("010", States(toggles));
        world.Host.Step(30);
        world.Host.Click(Screen(new Vector2(0, 0)));
        Assert.Equal("000", States(toggles));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Toggles_without_a_group_are_independent_and_quiet_when_set_without_notify()
    {
        var a = UiScene.Image("A", canvas, Vector2.Zero, new Vector2(100, 100)).Node.AddComponent<Toggle>();
        int changes = 0;
        a.onValueChanged.AddListener(_ => changes++);
        a.isOn = true;
        // Assigning the value it already has raises no event, and the quiet setter below raises
        // none either, which leaves the count at 1.
        a.isOn = true;
        a.SetIsOnWithoutNotify(false);
        Assert.False(a.isOn);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// Covers both ends of the range, NaN, rounding and a reversed range. With whole numbers 3.4
    /// reads 3 and 3.6 reads 4, while 12.7 ends at the limit of 10. For the range 10 to 0 the
    /// limits still act as 0 and 10, so 14 reads 10.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> SliderCases => new()
    {
        // min, max, whole numbers, value set, value read
        { 0, 1, false, 0.25f, 0.25f },
        { 0, 1, false, 5, 1 },
        { 0, 1, false, -3, 0 },
        { 0, 1, false, float.NaN, 0 },
        { 0, 10, true, 3.4f, 3 },
        { 0, 10, true, 3.6f, 4 },
        { 0, 10, true, 12.7f, 10 },
        { -5, 5, true, -7, -5 },
        { 10, 0, false, 4, 4 },   // a reversed range still limits
        { 10, 0, false, 14, 10 },
        { 0.5f, 2.5f, true, 0.6f, 1 },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Slider_values_stay_in_the_range_and_round_for_whole_numbers(float min, float max, bool whole, float input, float expected)
    {
        var slider = UiScene.Rect("Slider", canvas, Vector2.Zero, new Vector2(600, 40)).AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        // Set last, so that the range and the rounding already in place apply to it.
        slider.value = input;
        Assert.Equal(expected, slider.value, 4);
    }

    [Fact]
    public void Slider_lays_out_its_fill_and_handle_and_follows_the_pointer()
    {
        var node = UiScene.Rect("Slider", canvas, Vector2.Zero, new Vector2(600, 40));
        var fill = UiScene.Stretch("Fill", UiScene.Stretch("FillArea", node)).Rect!;
        var handle = UiScene.Rect("Handle", UiScene.Stretch("HandleArea", node), Vector2.Zero, new Vector2(40, 40)).Rect!;
        // The fill and handle are bare rects, which the pointer can't hit, so this image gives the
        // slider something to press. It goes first among the siblings, behind the fill and handle
        // areas.
        UiScene.Image("Hit", node, Vector2.Zero, new Vector2(600, 40)).Node.SetAsFirstSibling();
        var slider = node.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 3;
        // The fill grows through its anchor: 3 of 10 puts the right edge at 0.3 of the area, with
        // the full height kept.
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
        Assert.Equal(1f, fill.AnchorMax.Y, 4);
        // The handle sits 0.3 of the way along 600 units, which is 180, less the 300 from the left
        // edge to the centre: -120.
        Assert.Equal(180f - 300f, handle.Node.Position.X, 2);

        // Pressing three quarters along and dragging to the end.
        world.Host.Press(Screen(new Vector2(150, 0)));
        world.Host.Step();
        // x = 400 lies beyond the right edge at 300, so the drag is held at the maximum of 10.
        // Releasing at the same point adds no further change.
        world.Host.MovePointer(Screen(new Vector2(400, 0)));
        world.Host.Step();
        world.Host.Release(Screen(new Vector2(400, 0)));
        world.Host.Step();
        Assert.Equal([3f, 8f, 10f], seen);
    }

    /// <summary>
    /// NaN has its own case because it compares false with both limits, so a plain pair of
    /// comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_amount_is_kept_between_0_and_1(float input, float expected)
    {
        var image = UiScene.Image("Bar", canvas, Vector2.Zero, new Vector2(100, 100));
        image.fillAmount = input;
        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void Set_native_size_takes_the_sprites_pixels()
    {
        var image = UiScene.Image("Icon", canvas, Vector2.Zero, new Vector2(10, 10));
        image.sprite = new Velmora.Engine.Rendering.Sprite(new Velmora.Engine.Rendering.Texture(64, 32));
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), image.RectTransform.Size);
    }

    /// <summary>
    /// The expected scale is the smaller of width / 1080 and height / 1920, and the canvas size is
    /// the window divided by it. For 1920 by 1080 that is min(1.78, 0.5625), giving 3413.3 by 1920;
    /// for 540 by 1200 it is min(0.5, 0.625), giving 1080 by 2400.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1920, 1080, 0.5625f, 3413.333f, 1920)]
    [InlineData(540, 1200, 0.5f, 1080, 2400)]
    public void A_root_canvas_scales_to_the_window_and_takes_its_shape(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        world.Runtime.SetScreenSize(width, height);
        var corner = UiScene.Rect("Corner", canvas, Vector2.Zero, new Vector2(100, 100));
        // With anchors and pivot all at (1, 1), the rect's own top-right corner lies on the
        // canvas's, and the rect extends left and down from there.
        corner.Rect!.AnchorMin = corner.Rect.AnchorMax = Vector2.One;
        corner.Rect.Pivot = Vector2.One;
        world.Host.Step();

        var c = canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, c.ScaleFactor, 4);
        Assert.Equal(canvasWidth, canvas.Rect!.Width, 1);
        Assert.Equal(canvasHeight, canvas.Rect.Height, 1);
        Assert.Equal(Vector3.Zero, canvas.Position);
        // The top-right anchored widget sits in the screen's top-right corner.
        var screenCorner = Canvas.ScreenPointOf(corner);
        Assert.Equal(width, screenCorner.X, 1);
        Assert.Equal(0, screenCorner.Y, 1);
        // Two pixels in from the corner, so that the point is inside the rect and not on its edge.
        var hit = EventSystem.Of(world.Runtime).Raycast(new Vector2(width - 2, 2));
        Assert.Null(hit); // a rect without a graphic is no target …
        corner.AddComponent<Image>();
        Assert.Equal("Corner", EventSystem.Of(world.Runtime).Raycast(new Vector2(width - 2, 2))?.Node.Name); // … with one it is
    }

    /// <summary>
    /// The onClick entries belong to the layout and are bound again in each copy, with ".." leading
    /// to that copy's own panel. Listeners added in code stay with the instance they were added to.
    /// </summary>
    [Fact]
    public void Button_bindings_from_a_layout_run_on_click_and_copies_keep_their_own_listeners()
    {
        world.WriteAsset("Panel/Pick.json", """
        {
          "name": "Pick", "rect": { "stretch": true },
          "components": [ { "type": "ClickCounter" } ],
          "children": [
            { "name": "Btn_Open", "rect": { "size": [300, 120] },
              "components": [
                { "type": "Image" },
                { "type": "Button", "onClick": [
                    { "target": "..", "component": "ClickCounter", "method": "OnOpen" },
                    { "target": "..", "component": "ClickCounter", "method": "OnPick", "argument": "2" } ] } ] }
          ]
        }
        """);
        var template = world.Runtime.Resources.Load<Node>("Panel/Pick")!;
        var first = Node.Instantiate(template, canvas);
        int firstListener = 0;
        first.Find("Btn_Open")!.GetComponent<Button>()!.onClickListeners.AddListener(() => firstListener++);
        // Copied from the instance, not the template, so that there is a listener in code that
        // could have been carried over.
        var second = Node.Instantiate(first, canvas);

        // Both panels fill the canvas and their buttons overlap at the centre; the second was
        // added later, lies on top and takes the click.
        world.Host.Click(Screen(Vector2.Zero));
        Assert.Equal(["open", "pick 2"], second.GetComponent<ClickCounter>()!.Calls);
        Assert.Empty(first.GetComponent<ClickCounter>()!.Calls);
        Assert.Equal(0, firstListener);
        Assert.Equal(0, second.Find("Btn_Open")!.GetComponent<Button>()!.onClickListeners.Count);
    }

    [Fact]
    public void A_pressed_button_tints_its_graphic_and_recovers_on_release()
    {
        var image = UiScene.Image("Btn", canvas, Vector2.Zero, new Vector2(300, 120));
        var button = image.Node.AddComponent<Button>();
        world.Host.Press(Screen(Vector2.Zero));
        world.Host.Step();
        Assert.True(button.IsPressed);
        // Brings the tint and scale up to date with the pressed state before they are read.
        button.RefreshLook();
        Assert.Equal(button.pressedColor, image.Tint);
        Assert.Equal(button.pressedScale, button.VisualScale);
        Assert.Equal(Vector3.One, image.Node.LocalScale); // the look never touches the node's own scale
        world.Host.Release(Screen(Vector2.Zero));
        world.Host.Step();
        button.RefreshLook();
        // The pointer is still over the button after the release, so the look returns to
        // highlighted.
        Assert.Equal(button.highlightedColor, image.Tint);
        Assert.Equal(1f, button.VisualScale);
    }
}
