/// <summary>The scenes of the game; a scene's class is "FrameWork." + the name, its skin "Scene/" + the name.</summary>
public enum SceneName
{
    None = 0,
    Scene_Loading = 1,
    Scene_Test = 2,
    Scene_Main = 3,
}

/// <summary>One entry of the scene switch history: the scene and the arguments it was shown with.</summary>
public readonly record struct SwitchRecorder(SceneName sceneType, object[] sceneArgs);
