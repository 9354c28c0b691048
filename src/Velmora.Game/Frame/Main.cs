using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>
/// The start-up component of the engine scene: it shows the loading scene, stores the register and login dates,
/// fires the configuration downloads and reports the channel. The device host calls <see cref="goMain"/> when its
/// permission flow is done.
/// </summary>
public sealed class Main : Component
{
    protected override void Start()
    {
        LanguageUtil.LoadForPlay();
        DotManager.Instance.autoTrack();
        // The loading scene sends the login before the dates below are stored.
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Loading, []);
        DataManager.setRegisterTime();
        DataManager.setLoginTime();
        getAllConfig();
        var channel = Config.Instance?.MChannelType ?? Config.SettingsChannel();
        AttributionObject.setOutOfStore(channel.ToString());
    }

    /// <summary>Starts the six configuration downloads; none is waited for.</summary>
    public void getAllConfig()
    {
        var http = HttpManager.Instance;
        http.getLevelConfig();
        http.getPigConfig();
        http.getPuzzleRewardConfig();
        http.getTurnTableConfig();
        http.getWithDrawConfig();
        http.getRedPackRewardConfig();
    }

    /// <summary>Called by the device host when its permission flow ends; <paramref name="msg"/> is not used.</summary>
    public void goMain(string msg) => SceneMgr.Instance.SwitchingScene(SceneName.Scene_Main, []);
}
