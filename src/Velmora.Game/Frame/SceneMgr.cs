using System.Numerics;
using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>
/// Shows one scene at a time under the canvas's scene layer and keeps the history of switches. Scenes are made
/// from their class "FrameWork." + name when shown and destroyed when left (unless they ask to be kept).
/// </summary>
public sealed class SceneMgr : Singleton<SceneMgr>
{
    const string Tag = "SceneMgr";

    /// <summary>Called after every completed switch with the new scene's name.</summary>
    public Action<SceneName>? OnSwitchingSceneHandler;

    /// <summary>Scenes that exist now: the one shown and any hidden ones kept for reuse.</summary>
    public Dictionary<SceneName, SceneBase> scenes = new();

    /// <summary>The scene shown now; null before the first switch and after showing <see cref="SceneName.None"/>.</summary>
    public SceneBase? current;

    /// <summary>The switch history, oldest first.</summary>
    public List<SwitchRecorder> switchRecoders = new();

    /// <summary>Switching to this scene starts a new history.</summary>
    public const SceneName mainSceneType = SceneName.Scene_Main;

    /// <summary>Leaves the current scene and shows <paramref name="sceneType"/> with <paramref name="sceneArgs"/>.</summary>
    public void SwitchingScene(SceneName sceneType, object[] sceneArgs)
    {
        if (current.IsAlive() && current!.type == sceneType)
        {
            DebugUtil.LogWarn(Tag, "试图切换场景至当前场景：" + sceneType);
            return;
        }
        if (sceneType == mainSceneType) switchRecoders.Clear();
        switchRecoders.Add(new SwitchRecorder(sceneType, sceneArgs));
        HideCurrentScene();
        ShowScene(sceneType, sceneArgs);
        OnSwitchingSceneHandler?.Invoke(sceneType);
    }

    /// <summary>Goes back to the scene shown before the current one, with the arguments it had then.</summary>
    public void SwitchingToPrevScene()
    {
        if (switchRecoders.Count < 2)
        {
            DebugUtil.LogWarn("Tip", "切换至上一个场景时，没有上一个场景记录！请检查逻辑!");
            return;
        }
        var previous = switchRecoders[^2];
        switchRecoders.RemoveRange(switchRecoders.Count - 2, 2);
        SwitchingScene(previous.sceneType, previous.sceneArgs);
    }

    /// <summary>Shows a kept scene again, or makes the scene and puts it on the scene layer.</summary>
    public void ShowScene(SceneName sceneType, object[] sceneArgs)
    {
        if (scenes.TryGetValue(sceneType, out var kept) && kept.IsAlive())
        {
            current = kept;
            kept.OnShowing();
            kept.OnResetArgs(sceneArgs);
            kept.Node.SetActive(true);
            kept.OnShowed();
            return;
        }
        current = null;
        if (sceneType == SceneName.None) return;

        var type = ViewTypes.Find<SceneBase>(sceneType.ToString());
        if (type is null)
        {
            DebugUtil.LogError(Tag, "no scene class FrameWork." + sceneType + "; no scene is shown");
            return;
        }
        var scene = (SceneBase)new Node(sceneType.ToString()).AddComponent(type);
        current = scene;
        scene.OnInit(sceneArgs);
        scenes[scene.type] = scene;
        scene.OnShowing();
        var node = scene.Node;
        LayerMgr.GetInstance.SetLayer(node, LayerType.Scene);
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
        scene.OnShowed();
    }

    /// <summary>Hides the current scene and, unless it is kept, destroys it; <see cref="current"/> stays until the next show.</summary>
    public void HideCurrentScene()
    {
        if (!current.IsAlive()) return;
        var scene = current!;
        scene.OnHiding();
        scene.OnHided();
        if (scene.cache) return;
        scenes.Remove(scene.type);
        Node.Destroy(scene.Node);
    }

    /// <summary>Drops the switch callback, the history and the scene table.</summary>
    public void Destroy()
    {
        OnSwitchingSceneHandler = null;
        switchRecoders.Clear();
        scenes.Clear();
    }
}
