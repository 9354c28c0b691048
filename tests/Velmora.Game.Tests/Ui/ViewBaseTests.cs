/*
 * Tests how ViewBase builds its skin from a panel asset, binds nodes by name and passes taps to
 * its handlers, and how ButtonEx tells pointer gestures apart. RecordingView writes each handler
 * call down as text, so that order and number can be compared. ViewBaseTests writes a small panel
 * into its world, and View sets the skin path, calls Init and steps once before a test uses the
 * view. ButtonExTests works without a view: it hooks a recorder to the callbacks of a single
 * button and plays gestures on it.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>A view that writes down which of its handlers ran, for which node.</summary>
sealed class RecordingView : ViewBase
{
    /// <summary>
    /// One entry per handler call, in call order: the handler, a space and the node's name.
    /// </summary>
    public readonly List<string> Calls = new();
    public int SkinsBuilt;

    /// <summary>
    /// Counts first and then leaves the building to the base, without which the view would have no
    /// skin to bind.
    /// </summary>
    public override void OnInitSkin()
    {
        SkinsBuilt++;
        base.OnInitSkin();
    }

    /// <summary>
    /// The handlers do not call the base, so a click on this view does not go through
    /// ViewBase.OnClick and its sound.
    /// </summary>
    public override void OnClick(Node node) => Calls.Add("click " + node.Name);
    public override void OnDown(Node node) => Calls.Add("down " + node.Name);
    public override void OnUp(Node node) => Calls.Add("up " + node.Name);
}

public sealed class ViewBaseTests : IDisposable
{
    readonly FrameWorld world = new();

    /// <summary>
    /// Each node stands for one case: an image with a standard Button, an image alone, a name that
    /// has Btn only in the middle, and a Btn node that starts inactive. The rectangles do not
    /// overlap, so a tap hits one node at most.
    /// </summary>
    public ViewBaseTests() => world.World.WriteAsset("Panel/Buttons.json", """
        { "name": "Buttons", "rect": { "size": [1080, 1920] },
          "children": [
            { "name": "Btn_Standard", "rect": { "position": [-300, 400], "size": [200, 120] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
            { "name": "Btn_Plain", "rect": { "position": [300, 400], "size": [200, 120] }, "components": [ { "type": "Image" } ] },
            { "name": "NoBtn_Here", "rect": { "position": [0, 0], "size": [200, 120] }, "components": [ { "type": "Image" } ] },
            { "name": "Btn_Hidden", "active": false, "rect": { "position": [0, -400], "size": [200, 120] }, "components": [ { "type": "Image" } ] }
          ] }
        """);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The path has to be set before Init, which builds the skin from it; null leaves it unset.
    /// </summary>
    RecordingView View(string? skin = "Panel/Buttons")
    {
        var node = new Node("View");
        node.SetParent(world.Canvas, worldPositionStays: false);
        var view = node.AddComponent<RecordingView>();
        if (skin is not null) view.SetMainSkinPath(skin);
        view.Init();
        world.Host.Step();
        return view;
    }

    Node Button(RecordingView view, string name) => view.skin.Find(name)!;

    [Fact]
    public void Without_a_skin_path_the_skin_is_an_empty_node_named_Skin_under_the_view()
    {
        var view = View(skin: null);

        Assert.Equal("Skin", view.skin.Name);
        Assert.Same(view.Node, view.skin.Parent);
        Assert.Equal(0, view.skin.ChildCount);
        // The list starts with the view's own node and goes on with the skin, even when the skin
        // is empty.
        Assert.Equal([view.Node, view.skin], view.transList);
        Assert.Same(world.Canvas.Rect, view.M_Canvas);
        Assert.True(view.isInit);
    }

    [Fact]
    public void A_skin_is_a_fresh_copy_each_time_and_keeps_its_template()
    {
        var first = View();
        var second = View();

        Assert.NotSame(first.skin, second.skin);
        Assert.Equal(Vector3.One, first.skin.LocalScale);
        // The one extra entry is the view's own node, listed beside the whole skin.
        Assert.Equal(first.skin.Subtree().Count() + 1, first.transList.Count);
        // Building two skins from one path must leave nothing behind in the hashtable of
        // ResourceMgr.
        Assert.Empty(ResourceMgr.GetInstance.hashtable);
    }

    [Theory]
    [InlineData("Btn_Standard", false)]
    [InlineData("Btn_Plain", true)]
    public void A_tap_on_a_Btn_node_reaches_OnClick_once_and_a_plain_one_also_reports_press_and_release(string name, bool extended)
    {
        var view = View();
        var button = Button(view, name);

        world.Tap(button);

        // Binding gives a ButtonEx to the node that had only an image; the one with a standard
        // Button is used as it is.
        Assert.Equal(extended, button.GetComponent<ButtonEx>() is not null);
        // A ButtonEx reports press and release before the click, while a standard button tells the
        // view of the click alone.
        Assert.Equal(extended ? ["down " + name, "up " + name, "click " + name] : ["click " + name], view.Calls);
    }

    [Theory]
    [InlineData(PointerButton.Middle)]
    [InlineData(PointerButton.Right)]
    public void Middle_and_right_clicks_on_a_plain_Btn_node_reach_no_handler(PointerButton which)
    {
        var view = View();
        world.Host.Click(world.ScreenOf(Button(view, "Btn_Plain")), which);

        // Only click entries are ruled out; a press or release with these buttons may still be
        // recorded.
        Assert.DoesNotContain(view.Calls, c => c.StartsWith("click"));
    }

    [Fact]
    public void A_double_click_on_a_plain_Btn_node_counts_once_while_a_standard_button_counts_both()
    {
        var view = View();
        foreach (var name in new[] { "Btn_Plain", "Btn_Standard" })
        {
            var at = world.ScreenOf(Button(view, name));
            // Two clicks at once on the same spot make a double click. ButtonEx hands the second
            // to onDoubleClick, which adds no click in the view, whereas the standard button
            // reports both.
            world.Host.Click(at);
            world.Host.Click(at);
        }

        Assert.Equal(["click Btn_Plain", "click Btn_Standard", "click Btn_Standard"], view.Calls.Where(c => c.StartsWith("click")));
    }

    [Fact]
    public void Only_names_that_begin_with_Btn_are_bound_and_inactive_ones_answer_once_shown()
    {
        var view = View();
        var hidden = Button(view, "Btn_Hidden");

        Assert.Null(Button(view, "NoBtn_Here").GetComponent<Button>());
        // The hidden node is already bound during Init, so showing it later needs no second
        // binding.
        Assert.NotNull(hidden.GetComponent<ButtonEx>());
        world.Tap(Button(view, "NoBtn_Here"));
        Assert.Empty(view.Calls);

        hidden.SetActive(true);
        world.Tap(hidden);
        // The plain node also records its press and release, so the list holds more than the
        // click.
        Assert.Contains("click Btn_Hidden", view.Calls);
    }

    [Fact]
    public void A_second_Init_builds_no_second_skin_and_binds_nothing_twice()
    {
        var view = View();
        var skin = view.skin;

        view.Init();
        world.Tap(Button(view, "Btn_Standard"));
        world.Tap(Button(view, "Btn_Plain"));

        Assert.Equal(1, view.SkinsBuilt);
        Assert.Same(skin, view.skin);
        Assert.Single(view.Node.Children);
        // A listener added twice would show up here as two entries for one tap.
        Assert.Equal(1, view.Calls.Count(c => c == "click Btn_Standard"));
        Assert.Equal(1, view.Calls.Count(c => c == "click Btn_Plain"));
        // The second Init must not append the nodes to the list again.
        Assert.Equal(view.Node.Subtree().Count(), view.transList.Count);
    }

    [Fact]
    public void The_base_click_plays_the_click_sound_on_the_clicked_node()
    {
        var node = new Node("Plain");
        node.SetParent(world.Canvas, worldPositionStays: false);
        // A bare ViewBase is needed, since RecordingView replaces OnClick and would leave the
        // sound out.
        var view = node.AddComponent<ViewBase>();
        view.SetMainSkinPath("Panel/Buttons");
        view.Init();
        world.Host.Step();

        var button = view.skin.Find("Btn_Plain")!;
        Directory.CreateDirectory(Path.Combine(world.World.Assets, "Audio"));
        // The sound file arrives only after Init, so it has to be looked up when the click comes.
        File.Copy(RepoFiles.Path("assets", "Audio", "BtnClick.wav"), Path.Combine(world.World.Assets, "Audio", "BtnClick.wav"));
        world.Tap(button);

        var source = button.GetComponent<Velmora.Engine.Audio.AudioSource>();
        Assert.EndsWith("BtnClick", source?.Clip?.Name);
        Assert.True(source!.IsPlaying);
    }

    [Fact]
    public void A_skin_path_that_names_nothing_is_reported_and_leaves_an_empty_skin()
    {
        // Init must survive a missing asset: it falls back to the same empty Skin node as without
        // a path. The load gives a warning and the view an error that names its own type.
        var view = View(skin: "Panel/Missing");

        Assert.Equal("Skin", view.skin.Name);
        Assert.Contains("[Resources中找不到资源：] Panel/Missing", world.Warnings());
        Assert.Contains("[RecordingView] skin Panel/Missing cannot be built; the view stays empty", world.Errors());
    }
}

public sealed class ButtonExTests : IDisposable
{
    readonly FrameWorld world = new();
    readonly ButtonEx button;
    readonly Node other;
    /// <summary>
    /// Filled by all the callbacks in the order they run, so one comparison covers both which were
    /// called and when.
    /// </summary>
    readonly List<string> calls = new();

    public ButtonExTests()
    {
        var node = new Node("Btn_Ex");
        node.SetParent(world.Canvas, worldPositionStays: false);
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 200);
        node.AddComponent<Image>();
        button = node.AddComponent<ButtonEx>();
        other = new Node("Other");
        other.SetParent(world.Canvas, worldPositionStays: false);
        // 600 units away along Y, well clear of the button with its height of 200, so pointing
        // here leaves the button.
        other.AddComponent<RectTransform>().AnchoredPosition = new Vector2(0, 600);
        other.AddComponent<Image>();
        void Record(string what) => calls.Add(what);
        button.onLeftClick = n => Record("left " + n.Name);
        button.onDoubleClick = n => Record("double " + n.Name);
        button.onMiddleClick = n => Record("middle " + n.Name);
        button.onRightClick = n => Record("right " + n.Name);
        button.onEnter = n => Record("enter " + n.Name);
        button.onExit = n => Record("exit " + n.Name);
        button.onUp = n => Record("up " + n.Name);
        button.onDown = n => Record("down " + n.Name);
        button.onDeselect = n => Record("deselect " + n.Name);
        // The standard listener is recorded too, to show its place before the callbacks of
        // ButtonEx.
        button.onClickListeners.AddListener(() => Record("standard"));
        world.Host.Step();
    }

    public void Dispose() => world.Dispose();

    Vector2 On => world.ScreenOf(button.Node);
    Vector2 Off => world.ScreenOf(other);

    /// <summary>
    /// The expected calls per gesture. Of three quick clicks the first is a left click, the second
    /// a double click, and the third reaches only the standard listener. Middle and right clicks do
    /// not reach the standard listener at all.
    /// </summary>
    public static TheoryData<string, string[]> Gestures => new()
    {
        { "left", ["down Btn_Ex", "up Btn_Ex", "standard", "left Btn_Ex"] },
        { "double", ["down Btn_Ex", "up Btn_Ex", "standard", "left Btn_Ex", "down Btn_Ex", "up Btn_Ex", "standard", "double Btn_Ex"] },
        { "triple", ["down Btn_Ex", "up Btn_Ex", "standard", "left Btn_Ex", "down Btn_Ex", "up Btn_Ex", "standard", "double Btn_Ex", "down Btn_Ex", "up Btn_Ex", "standard"] },
        { "middle", ["down Btn_Ex", "up Btn_Ex", "middle Btn_Ex"] },
        { "right", ["down Btn_Ex", "up Btn_Ex", "right Btn_Ex"] },
        { "hover", ["enter Btn_Ex", "exit Btn_Ex"] },
        { "press elsewhere", ["down Btn_Ex", "up Btn_Ex", "standard", "left Btn_Ex", "deselect Btn_Ex"] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Each_gesture_reaches_its_callback_after_the_standard_handling(string gesture, string[] expected)
    {
        var host = world.Host;
        switch (gesture)
        {
            case "left": host.Click(On); break;
            case "double": host.Click(On); host.Click(On); break;
            case "triple": host.Click(On); host.Click(On); host.Click(On); break;
            case "middle": host.Click(On, PointerButton.Middle); break;
            case "right": host.Click(On, PointerButton.Right); break;
            // A step after each move lets the enter be handled before the pointer leaves again.
            case "hover": host.MovePointer(On); host.Step(); host.MovePointer(Off); host.Step(); break;
            // The second click lands on the other node and so takes the selection away from the
            // button.
            case "press elsewhere": host.Click(On); host.Click(Off); break;
        }
        // A click also moves the pointer onto the button; only the hover case is about that.
        var seen = gesture == "hover" ? calls : calls.Where(c => !c.StartsWith("enter") && !c.StartsWith("exit"));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Assigning_a_callback_replaces_the_one_before_and_an_unset_one_is_skipped()
    {
        var second = new List<string>();
        button.onLeftClick = n => second.Add(n.Name);
        // Without a callback the press is passed over, and the release after it must still be
        // reported.
        button.onDown = null;

        world.Host.Click(On);

        Assert.Equal(["Btn_Ex"], second);
        Assert.DoesNotContain(calls, c => c.StartsWith("left") || c.StartsWith("down"));
        Assert.Contains("up Btn_Ex", calls);
    }
}
