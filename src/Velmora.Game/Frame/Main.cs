using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace FrameWork;

/// <summary>
/// The start-up component of the engine scene: it shows the loading scene, then, once the desktop's notice of what
/// the game keeps is acknowledged, reads the language table, stores the register and login dates, fires the
/// configuration downloads and reports the channel (the loading scene's login waits for the notice too). The device
/// host calls <see cref="goMain"/> when its permission flow is done.
/// </summary>
public sealed class Main : Component
{
    protected override void Start()
    {
        LanguageUtil.LoadForPlay();
        // Nothing is stored or sent before the player has read what the game keeps; the loading screen shows behind
        // the notice meanwhile.
        var host = HostActivity.Current(Runtime) as DesktopHost;
        AfterNotice(host, () => DotManager.Instance.autoTrack(), show: false);
        // The loading scene sends the login before the dates below are stored.
        SceneMgr.Instance.SwitchingScene(SceneName.Scene_Loading, []);
        AfterNotice(host, StartUp, show: true);
    }

    /// <summary>Runs <paramref name="then"/> once the desktop's notice is acknowledged, at once elsewhere.</summary>
    public static void AfterNotice(DesktopHost? host, Action then, bool show)
    {
        if (host is null) then();
        else host.AfterNotice(then, show);
    }

    void StartUp()
    {
        StartCoroutine(LanguageUtil.InitData());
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
