/*
 * Opens each listed panel through PanelBase and compares its name, mask, timing and skin with the
 * expected settings. A second test makes sure that the PanelName values, the settings table and
 * the panel classes stay in step.
 */
using FrameWork;
using Velmora.Engine.Ui;

/// <summary>Each game panel opens as the table of panel settings says, over the skin named after it.</summary>
public sealed class PanelSettingsTests
{
    [Theory]
    [InlineData(PanelName.Panel_Puzzle, 0.6f)]
    [InlineData(PanelName.Panel_PigWin, 0.5f)]
    [InlineData(PanelName.Panel_Speed, 0.6f)]
    [InlineData(PanelName.Panel_WithDraw, 0.5f)]
    [InlineData(PanelName.Panel_Setting, 0.5f)]
    [InlineData(PanelName.Panel_Help, 0.6f)]
    public void A_game_panel_takes_its_name_mask_transition_and_skin_from_its_class(PanelName name, float maskAlpha)
    {
        using var world = new RewardWorld();
        var panel = world.Open<PanelBase>(name);

        Assert.Equal(name, panel.type);
        Assert.Equal("Panel/" + name, panel.mainSkinPath);
        Assert.NotEqual("Skin", panel.skin.Name); // built from the template, not the empty stand-in
        Assert.Equal(PanelMgr.PanelShowStyle.Nomal, panel.showStyle);
        Assert.Equal(PanelMgr.PanelMaskSytle.None, panel.maskStyle);
        Assert.Equal(0.5f, panel.openDuration);
        Assert.Equal(maskAlpha, panel.Node.Find("PanelMask")!.GetComponent<Image>()!.color.A);
        // The skin is given the size of the canvas, so it covers the whole of it.
        Assert.Equal(world.Runtime.Scene.Find("Canvas")!.Rect!.Size, panel.skin.Rect!.SizeDelta);
    }

    [Fact]
    public void Every_panel_name_has_a_class_and_a_row_of_settings()
    {
        var names = Enum.GetValues<PanelName>().Where(n => n != PanelName.None).ToList();
        // Both sides are in ascending order, so a missing row and a surplus row fail alike. None
        // stands for no panel and is left out.
        Assert.Equal(names, PanelBase.Settings.Keys.Order());
        // The class is looked up by the text of the enum name in the FrameWork namespace, so
        // renaming just one of the two fails here.
        Assert.All(names, n => Assert.NotNull(typeof(PanelBase).Assembly.GetType("FrameWork." + n)));
    }
}
