/*
 * Checks SceneMgr: which scene is current, what the switch history holds, which hooks run and what
 * is destroyed. HookScene is registered for Scene_Test and writes each hook call into a static
 * list, which the constructor clears before every test. The tests switch scenes through the
 * manager and compare its current scene, switchRecoders and scenes with the nodes left in the
 * runtime and the warnings logged. A scene left behind is only marked for destruction, so the host
 * has to be stepped before checking that it is gone.
 */
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>A scene that writes its hooks down; it stands in for the scene name it is shown under.</summary>
sealed class HookScene : SceneBase
{
    /// <summary>
    /// Static because the manager creates the scene object, so a test has no instance to ask
    /// beforehand.
    /// </summary>
    public static readonly List<string> Calls = new();

    public override void OnInitFront()
    {
        base.OnInitFront();
        // The type is read from the node's name, which is the scene name it is shown under; a name
        // that is not a SceneName member would throw here.
        _type = Enum.Parse<SceneName>(Node.Name);
        Calls.Add(nameof(OnInitFront));
    }

    public override void OnInitSkinFront()
    {
        Calls.Add(nameof(OnInitSkinFront));
        // The skin path is set in this hook, which runs just before OnInitSkin.
        SetMainSkinPath("Scene/Hook");
    }

    public override void OnInitSkin()
    {
        base.OnInitSkin();
        Calls.Add(nameof(OnInitSkin));
    }

    public override void OnShowing() => Calls.Add(nameof(OnShowing));
    public override void OnShowed() => Calls.Add(nameof(OnShowed));

    public override void OnHiding()
    {
        base.OnHiding();
        Calls.Add(nameof(OnHiding));
    }

    public override void OnHided() => Calls.Add(nameof(OnHided));
}

public sealed class SceneMgrTests : IDisposable
{
    readonly FrameWorld world = new();

    public SceneMgrTests()
    {
        HookScene.Calls.Clear();
        // Inner carries its own sorting order of 5 so that a test can see the layer's order added
        // to it. The 10 by 10 size differs from the canvas, which makes stretching visible.
        world.World.WriteAsset("Scene/Hook.json", """
            { "name": "Hook", "rect": { "size": [10, 10] },
              "children": [ { "name": "Inner", "rect": { "size": [10, 10] }, "components": [ { "type": "Canvas", "overrideSorting": true, "sortingOrder": 5 } ] } ] }
            """);
        ViewTypes.Use(nameof(SceneName.Scene_Test), typeof(HookScene));
    }

    public void Dispose() => world.Dispose();

    /// <summary>Steps: a scene name switches to it, "back" goes back.</summary>
    public static TheoryData<string[], string[], SceneName?, string?> Histories => new()
    {
        { ["Scene_Loading"], ["Scene_Loading"], SceneName.Scene_Loading, null },
        { ["Scene_Loading", "Scene_Main"], ["Scene_Main"], SceneName.Scene_Main, null },
        { ["Scene_Test", "Scene_Loading", "Scene_Main"], ["Scene_Main"], SceneName.Scene_Main, null },
        { ["Scene_Main", "Scene_Loading"], ["Scene_Main", "Scene_Loading"], SceneName.Scene_Loading, null },
        { ["Scene_Main", "Scene_Loading", "back"], ["Scene_Main"], SceneName.Scene_Main, null },
        { ["Scene_Main", "Scene_Test", "Scene_Loading", "back"], ["Scene_Main", "Scene_Test"], SceneName.Scene_Test, null },
        { ["Scene_Loading", "back"], ["Scene_Loading"], SceneName.Scene_Loading, "[Tip] 切换至上一个场景时，没有上一个场景记录！请检查逻辑!" },
        { ["Scene_Main", "back"], ["Scene_Main"], SceneName.Scene_Main, "[Tip] 切换至上一个场景时，没有上一个场景记录！请检查逻辑!" },
        { ["Scene_Loading", "Scene_Loading"], ["Scene_Loading"], SceneName.Scene_Loading, "[SceneMgr] 试图切换场景至当前场景：Scene_Loading" },
        { ["Scene_Main", "Scene_Loading", "Scene_Loading", "Scene_Loading"], ["Scene_Main", "Scene_Loading"], SceneName.Scene_Loading, "[SceneMgr] 试图切换场景至当前场景：Scene_Loading" },
        { ["Scene_Loading", "None"], ["Scene_Loading", "None"], null, null },
    };

    /// <summary>
    /// Each row gives the steps, the expected history, the scene shown at the end and a warning if
    /// one is due. Arriving at Scene_Main leaves it as the sole record: Test, Loading, Main ends as
    /// just Main. Going back removes the last record: Main, Test, Loading, back ends as Main, Test
    /// with Test shown. Going back from a single record, or switching to the current scene, changes
    /// nothing but logs a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Histories))]
    public void Switches_and_going_back_leave_the_history_and_the_current_scene(string[] steps, string[] history, SceneName? shown, string? warning)
    {
        var mgr = world.Scenes;
        var switched = new List<SceneName>();
        mgr.OnSwitchingSceneHandler = switched.Add;
        int completed = 0;
        foreach (var step in steps)
        {
            // Kept so that a refused step, which leaves the same scene object in place, can be
            // told from a completed one.
            var before = mgr.current;
            if (step == "back") mgr.SwitchingToPrevScene();
            else mgr.SwitchingScene(Enum.Parse<SceneName>(step), []);
            // For Loading, Loading only the first step counts, so the handler must have been
            // called once. Switching to None counts as completed although no scene is shown
            // afterwards.
            if (mgr.current != before || step == "None") completed++;
        }
        // Lets pending destruction finish; the search below includes inactive nodes and would
        // otherwise still find the scenes left behind.
        world.Host.Step();

        Assert.Equal(history, mgr.switchRecoders.Select(r => r.sceneType.ToString()));
        Assert.Equal(shown, mgr.current?.type);
        Assert.Equal(completed, switched.Count);
        // Only the scene shown is left: the ones left behind are destroyed with their skins.
        var alive = world.Runtime.Scene.FindAll<SceneBase>(includeInactive: true);
        Assert.Equal(shown is null ? [] : new[] { shown.Value }, alive.Select(s => s.type));
        if (shown is not null) Assert.Equal(shown.Value, Assert.Single(mgr.scenes).Key);
        if (warning is null) Assert.DoesNotContain(world.Warnings(), l => l.StartsWith("[Tip]") || l.StartsWith("[SceneMgr]"));
        else Assert.Contains(warning, world.Warnings());
    }

    [Fact]
    public void Switching_to_the_current_scene_changes_nothing()
    {
        var mgr = world.Scenes;
        mgr.SwitchingScene(SceneName.Scene_Loading, ["first"]);
        var scene = mgr.current;
        int calls = 0;
        // Set after the first switch, so a call counted here can only come from the second one.
        mgr.OnSwitchingSceneHandler = _ => calls++;

        mgr.SwitchingScene(SceneName.Scene_Loading, ["second"]);

        Assert.Same(scene, mgr.current);
        // The arguments of the refused switch must not replace those the scene was shown with.
        Assert.Equal(["first"], scene!.sceneArgs);
        Assert.Equal(0, calls);
        Assert.Single(mgr.switchRecoders);
        Assert.False(scene.Node.IsDestroyPending);
    }

    [Fact]
    public void A_shown_scene_runs_its_hooks_in_order_and_sits_on_the_scene_layer_raised_by_50()
    {
        var mgr = world.Scenes;
        mgr.SwitchingScene(SceneName.Scene_Test, ["a", 1]);
        var scene = mgr.current!;

        Assert.Equal(["OnInitFront", "OnInitSkinFront", "OnInitSkin", "OnShowing", "OnShowed"], HookScene.Calls);
        Assert.Equal(["a", 1], scene.sceneArgs);
        Assert.Equal("Scene_Test", scene.Node.Name);
        Assert.Equal("Scene", scene.Node.Parent?.Name);
        Assert.Equal("Canvas", scene.Node.Parent?.Parent?.Name);
        var layer = scene.Node.Parent!.GetComponent<Canvas>()!;
        Assert.Equal((50, true), (layer.sortingOrder, layer.overrideSorting));
        // The skin's own 5 plus the layer's 50.
        Assert.Equal(55, scene.skin.Find("Inner")!.GetComponent<Canvas>()!.sortingOrder);
        // The skin fills the canvas.
        Assert.Equal(world.Canvas.Rect!.Size, scene.skin.Rect!.Size);

        // Drops the showing hooks so that only those of leaving are compared.
        HookScene.Calls.Clear();
        mgr.SwitchingScene(SceneName.Scene_Main, []);
        Assert.Equal(["OnHiding", "OnHided"], HookScene.Calls);
        // Leaving hides the scene at once and marks it for destruction; the node and its skin are
        // really gone only after the next step.
        Assert.False(scene.Node.ActiveSelf);
        Assert.True(scene.Node.IsDestroyPending);
        world.Host.Step();
        Assert.True(scene.Node.IsDestroyed);
        Assert.True(scene.skin.IsDestroyed);
    }

    [Fact]
    public void A_scene_without_a_class_is_recorded_but_nothing_is_shown()
    {
        // The registration made in the constructor does not reach this new world, so Scene_Test
        // has no class here.
        using var bare = new FrameWorld();
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Loading, []);
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Test, []);

        Assert.Null(SceneMgr.Instance.current);
        // Both switches are recorded, although the second one leaves no current scene.
        Assert.Equal([SceneName.Scene_Loading, SceneName.Scene_Test], SceneMgr.Instance.switchRecoders.Select(r => r.sceneType));
        Assert.Contains("[SceneMgr] no scene class FrameWork.Scene_Test; no scene is shown", bare.Errors());
    }
}
