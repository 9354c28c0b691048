namespace FrameWork;

/// <summary>Stand-in for the main game scene, replaced by level play: its skin only shows the title.</summary>
public sealed class Scene_Main : SceneBase
{
    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = SceneName.Scene_Main;
    }

    public override void OnInitSkinFront() => SetMainSkinPath("Scene/" + SceneName.Scene_Main);
}
