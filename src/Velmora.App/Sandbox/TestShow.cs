using FrameWork;
using Velmora.Engine.Core;

namespace Velmora.App.Sandbox;

/// <summary>A development shortcut: put on a node, it shows a sample tip and goes straight to the main scene.</summary>
public sealed class TestShow : Component
{
    public const string SampleTip = "Tip_Sample";

    protected override void Start()
    {
        LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(LanguageUtil.Format(SampleTip));
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Main, []);
    }
}
