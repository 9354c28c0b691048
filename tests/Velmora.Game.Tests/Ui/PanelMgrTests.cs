/*
 * Drives the panel manager through opening, stacking, masking, animating and closing, with
 * TestPanel registered for every panel name. Open passes four arguments that TestPanel turns into
 * its settings, and TestPanel's hooks append to Calls, which the tests compare with the expected
 * order. Tests then step or run the host, since pending destruction and animations only finish as
 * frames pass. What is open is read from panels, and what is drawn from panelsDethList, and the
 * two can differ while a panel closes.
 */
using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static FrameWork.PanelMgr;

/// <summary>
/// A panel that stands in for whichever panel name it is opened under. Its arguments set it up: show style, mask
/// style, mask opacity and skin path. It writes its hooks down.
/// </summary>
sealed class TestPanel : PanelBase
{
    /// <summary>
    /// Some entries include whether the panel counted as open when the hook ran, which reveals when
    /// registration happens.
    /// </summary>
    public readonly List<string> Calls = new();

    public override void OnInitFront()
    {
        base.OnInitFront();
        // One class serves every name, so the panel learns which one it is from its node, which
        // must already bear the exact enum name.
        _type = Enum.Parse<PanelName>(Node.Name);
        // The arguments must be set before this hook runs, and their positions and types must
        // match what Open passes; the casts fail otherwise.
        var args = panelArgs!;
        _showStyle = (PanelShowStyle)args[0];
        _maskStyle = (PanelMaskSytle)args[1];
        _alpha = (float)args[2];
        // The animation tests are timed against this half second.
        _openDuration = 0.5f;
        _setSize = true;
        Calls.Add("front " + PanelMgr.Instance.isShowPanel(type));
    }

    public override void OnInitSkinFront() => SetMainSkinPath((string)panelArgs![3]);

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        Calls.Add("init");
    }

    public override void OnShowing() => Calls.Add("showing " + PanelMgr.Instance.isShowPanel(type));
    public override void OnShowed() => Calls.Add("showed");
    public override void OnHideDone() => Calls.Add("hide done");
}

public sealed class PanelMgrTests : IDisposable
{
    readonly FrameWorld world = new();

    public PanelMgrTests()
    {
        // Registered before any test opens a panel, so no name leads to a real view.
        foreach (var name in Enum.GetNames<PanelName>()) ViewTypes.Use(name, typeof(TestPanel));
        // A card in the middle of the screen; the mask around it is what a tap near the edge reaches.
        world.World.WriteAsset("Panel/Card.json", """
            { "name": "Card", "rect": { "size": [1080, 1920] },
              "children": [ { "name": "Body", "rect": { "size": [600, 400] }, "components": [ { "type": "Image", "sprite": "Ui/panel" } ] } ] }
            """);
        // Body carries its own sorting order of 5, so that the order added by a layer can be told
        // apart from it.
        world.World.WriteAsset("Panel/CardCanvas.json", """
            { "name": "CardCanvas", "rect": { "size": [1080, 1920] },
              "children": [ { "name": "Body", "rect": { "size": [600, 400] },
                              "components": [ { "type": "Canvas", "overrideSorting": true, "sortingOrder": 5 }, { "type": "Image" } ] } ] }
            """);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Body is 400 high and ends 200 above the centre, so a point at 800 misses it but is still
    /// inside the 1920 high screen, whose top is at 960.
    /// </summary>
    static readonly Vector2 Centre = Vector2.Zero, Edge = new(0, 800);

    /// <summary>
    /// Returns the panel from the manager's table, so it relies on the panel being registered when
    /// ShowPanel returns, even if its opening animation is still running.
    /// </summary>
    TestPanel Open(PanelName name, PanelShowStyle style = PanelShowStyle.Nomal, PanelMaskSytle mask = PanelMaskSytle.None,
        float alpha = 0.5f, string skin = "Panel/Card")
    {
        world.Panels.ShowPanel(name, [style, mask, alpha, skin]);
        return (TestPanel)world.Panels.panels[name];
    }

    static Node Mask(PanelBase panel) => panel.Node.Find("PanelMask")!;

    [Fact]
    public void A_second_panel_stacks_over_the_first_each_skin_over_its_own_mask_and_closing_it_leaves_the_first_as_it_was()
    {
        var red = Open(PanelName.Panel_Red);
        var lose = Open(PanelName.Panel_Lose);
        world.Host.Step();

        Assert.Equal([red, lose], world.Panels.panelsDethList);
        Assert.Same(lose, world.Panels.current);
        Assert.Equal("Panel", red.Node.Parent!.Name);
        // Later children are drawn over earlier ones, so the second panel must come last.
        Assert.Equal([red.Node, lose.Node], red.Node.Parent.Children);
        // Within a panel the mask comes first; the other way round it would cover the skin and
        // take its taps.
        foreach (var panel in new[] { red, lose })
            Assert.Equal([Mask(panel), panel.skin], panel.Node.Children);
        Assert.True(world.HitAt(Centre)!.IsChildOf(lose.skin));
        Assert.Same(Mask(lose), world.HitAt(Edge));

        world.Panels.HidePanel(PanelName.Panel_Lose);
        // Closing only marks the node for destruction, and the step carries it out before the hits
        // are tested again.
        world.Host.Step();

        Assert.True(world.Panels.isShowPanel(PanelName.Panel_Red));
        Assert.False(world.Panels.isShowPanel(PanelName.Panel_Lose));
        Assert.Equal([red], world.Panels.panelsDethList);
        Assert.True(world.HitAt(Centre)!.IsChildOf(red.skin));
        Assert.Same(Mask(red), world.HitAt(Edge));
    }

    [Fact]
    public void A_panel_is_open_from_its_registration_and_its_hooks_run_in_order()
    {
        var panel = Open(PanelName.Panel_Red);

        // The panel is not yet registered in the front hook but is by the time it is showing. A
        // Nomal panel has no animation, so "showed" arrives within the same call.
        Assert.Equal(["front False", "init", "showing True", "showed"], panel.Calls);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal(world.Canvas.Rect!.Size, panel.skin.Rect!.Size);
        Assert.Equal(world.Canvas.Rect.Size, Mask(panel).Rect!.Size);
        Assert.Equal(new Color(0, 0, 0, 0.5f), Mask(panel).GetComponent<Image>()!.color);
    }

    [Fact]
    public void Canvases_are_raised_by_their_layer_and_reopening_an_open_panel_raises_them_by_200_more()
    {
        var panel = Open(PanelName.Panel_Red, skin: "Panel/CardCanvas");
        var body = panel.skin.Find("Body")!.GetComponent<Canvas>()!;
        // The Panel layer's 200 is added to the skin's own 5.
        Assert.Equal(205, body.sortingOrder);
        var layers = world.Canvas.Children.ToDictionary(n => n.Name, n => n.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(new Dictionary<string, int> { ["Scene"] = 50, ["Panel"] = 200, ["Tips"] = 400, ["Notice"] = 1000 }, layers);

        // Cleared so that the final comparison sees only the hooks of the second opening.
        panel.Calls.Clear();
        world.Panels.ShowPanel(PanelName.Panel_Red, [PanelShowStyle.Nomal, PanelMaskSytle.None, 0.5f, "Panel/CardCanvas"]);

        // The layer's order is added to the current value, not to the skin's original one: 205 +
        // 200 = 405.
        Assert.Equal(405, body.sortingOrder);
        Assert.Same(panel, world.Panels.panels[PanelName.Panel_Red]);
        Assert.Single(panel.Node.Children, n => n.Name == "PanelMask");
        // One mask and one skin: reopening builds neither again, and the front hook is not
        // repeated either.
        Assert.Equal(2, panel.Node.ChildCount);
        Assert.Equal(["init", "showing True", "showed"], panel.Calls);
        Assert.Contains("[PanelMgr] 面板已打开Panel_Red", world.Errors());
    }

    [Fact]
    public void A_Nomal_close_destroys_within_the_call_and_a_second_close_only_reports()
    {
        var panel = Open(PanelName.Panel_Red);

        world.Panels.HidePanel(PanelName.Panel_Red);

        Assert.False(world.Panels.isShowPanel(PanelName.Panel_Red));
        Assert.Empty(world.Panels.panelsDethList);
        // The name is free and the hooks are done at once, but the node lives on until the next
        // step.
        Assert.True(panel.Node.IsDestroyPending);
        Assert.Equal("hide done", panel.Calls[^1]);

        // The name is no longer registered, so this call logs an error and must not run the hide
        // hook again, as the count below confirms.
        world.Panels.HidePanel(PanelName.Panel_Red);
        Assert.Contains("[Tip] 关闭的 Panel_Red 面板不存在!", world.Errors());
        world.Host.Step();
        Assert.True(panel.Node.IsDestroyed);
        Assert.Equal(1, panel.Calls.Count(c => c == "hide done"));
    }

    [Theory]
    [InlineData(PanelShowStyle.CenterScaleBigNomal)]
    [InlineData(PanelShowStyle.UpToSlide)]
    [InlineData(PanelShowStyle.DownToSlide)]
    [InlineData(PanelShowStyle.SomeplaceToSlide)]
    public void Animated_panels_are_shown_when_their_animation_ends_and_destroyed_when_their_close_animation_ends(PanelShowStyle style)
    {
        var panel = Open(PanelName.Panel_Speed, style);
        Assert.DoesNotContain("showed", panel.Calls);

        // 0.3 seconds falls short of the 0.5 second animation, and a further 0.3 passes it.
        world.Host.RunSeconds(0.3f);
        Assert.DoesNotContain("showed", panel.Calls);
        world.Host.RunSeconds(0.3f);
        Assert.Contains("showed", panel.Calls);
        // Wherever a style starts from, it must end at the resting position and full scale.
        Assert.Equal(Vector3.Zero, panel.Node.LocalPosition);
        Assert.Equal(Vector3.One, panel.Node.LocalScale);

        world.Panels.HidePanel(PanelName.Panel_Speed);
        // A closing panel leaves the drawing order immediately but counts as open until its
        // animation ends.
        Assert.True(world.Panels.isShowPanel(PanelName.Panel_Speed));
        Assert.Empty(world.Panels.panelsDethList);
        world.Host.RunSeconds(0.3f);
        Assert.True(world.Panels.isShowPanel(PanelName.Panel_Speed));
        world.Host.RunSeconds(0.3f);
        Assert.False(world.Panels.isShowPanel(PanelName.Panel_Speed));
        Assert.True(panel.Node.IsDestroyed);
    }

    /// <summary>
    /// Both mask styles stop the tap from reaching what lies below; they differ only in whether the
    /// panel closes.
    /// </summary>
    [Theory]
    [InlineData(PanelMaskSytle.None, true)]
    [InlineData(PanelMaskSytle.Open, false)]
    public void A_tap_on_the_mask_is_swallowed_or_closes_the_panel_that_owns_it(PanelMaskSytle mask, bool stillOpen)
    {
        var below = new Node("Below");
        below.SetParent(world.Canvas, worldPositionStays: false);
        below.AddComponent<RectTransform>().SizeDelta = new Vector2(1080, 1920);
        below.AddComponent<Image>();
        int reached = 0;
        // This button fills the screen behind the panel, so it would count any tap that the mask
        // let through.
        below.AddComponent<Button>().onClickListeners.AddListener(() => reached++);
        Open(PanelName.Panel_Lose, mask: mask);
        world.Host.Step();

        world.Host.Click(world.ScreenOf(Edge));
        world.Host.Step();

        Assert.Equal(stillOpen, world.Panels.isShowPanel(PanelName.Panel_Lose));
        Assert.Equal(0, reached);
    }

    /// <summary>
    /// Enum parsing by itself accepts numeric text such as "7", so that case proves names are
    /// checked more strictly; "panel_red" proves that case matters.
    /// </summary>
    [Theory]
    [InlineData("Panel_Red", true, null)]
    [InlineData("panel_red", false, "[PanelMgr] 'panel_red' names no panel")]
    [InlineData("7", false, "[PanelMgr] '7' names no panel")]
    [InlineData("Panel_Nothing", false, "[PanelMgr] 'Panel_Nothing' names no panel")]
    public void A_panel_named_by_text_opens_only_for_an_exact_name(string name, bool opens, string? error)
    {
        world.Panels.ShowPanel(name, [PanelShowStyle.Nomal, PanelMaskSytle.None, 0.5f, "Panel/Card"]);

        Assert.Equal(opens, world.Panels.isShowPanel(PanelName.Panel_Red));
        if (error is not null) Assert.Contains(error, world.Errors());
    }

    [Fact]
    public void Closing_all_runs_every_close_and_empties_the_drawing_order()
    {
        Open(PanelName.Panel_Red);
        // One panel closes at once and the other by animation, so after the call Panel_Red is gone
        // while Panel_Time stays registered until its half second is over.
        Open(PanelName.Panel_Time, PanelShowStyle.CenterScaleBigNomal);

        world.Panels.CloseAllPanel();

        Assert.Empty(world.Panels.panelsDethList);
        Assert.False(world.Panels.isShowPanel(PanelName.Panel_Red));
        Assert.True(world.Panels.isShowPanel(PanelName.Panel_Time));
        world.Host.RunSeconds(0.6f);
        Assert.Empty(world.Panels.panels);
    }

    [Fact]
    public void Layers_cannot_be_built_without_a_canvas()
    {
        // Created after the fixture's world, this one is current, and it has no canvas, so the
        // error is looked for in its log.
        using var bare = new GameWorld();
        var node = new Node("Orphan");
        LayerMgr.GetInstance.SetLayer(node, LayerType.Panel);

        // The failed call leaves the node without a parent.
        Assert.Null(node.Parent);
        Assert.Contains("[Tip] 场景中不存在Canvas ,请创建！", bare.Lines(LogLevel.Error));
    }
}
