using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// The loading screen: once the first start's notice is acknowledged it logs in, and its bar runs to 51, holds there until the login and the game-data download
/// have both answered (successfully or not), then runs to its end and asks the device host for its permission
/// request. "Btn_Play" enters the game at any time.
/// </summary>
public sealed class Scene_Loading : SceneBase
{
    const float Step = 0.02f;
    const float HoldAt = 50;

    public Slider? m_LoadSliderl;

    public Node? m_Play;

    /// <summary>The program that opens the document links in the browser.</summary>
    public string urlOpener = SystemBrowser.DefaultOpener;

    public float m_Value;

    /// <summary>Set once the game-data download has answered.</summary>
    public bool isNetSuccess;

    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = SceneName.Scene_Loading;
    }

    public override void OnInitSkinFront() => SetMainSkinPath("Scene/" + SceneName.Scene_Loading);

    public override void OnInit(object[] args)
    {
        base.OnInit(args);
        InitData();
    }

    public void InitData()
    {
        FindObj();
        AddEvent();
        // The screen shows at once; the login and the bar wait for the first start's notice to be acknowledged.
        Main.AfterNotice(HostActivity.Current(Runtime) as DesktopHost, BeginLoading, show: false);
    }

    void BeginLoading()
    {
        if (!this.IsAlive()) return;
        HttpManager.Instance.login(OnLoggedIn);
        StartCoroutine(Loading());
        Config.Instance?.playVoice();
    }

    public void FindObj()
    {
        m_LoadSliderl = skinTrs.SeachTrs<Slider>("LoadSlider");
        m_Play = skinTrs.FindDeep("Btn_Play");
        if (m_LoadSliderl is null) DebugUtil.LogError(nameof(Scene_Loading), "the skin has no LoadSlider");
        foreach (var line in skinTrs.FindDeep("Version")?.GetComponentsInChildren<Text>(includeInactive: true) ?? [])
            LanguageUtil.LoadStr(line, "Loading_Version", DeviceInfo.AppVersion);
    }

    public void AddEvent()
    {
    }

    // The login has answered, whatever the answer.
    void OnLoggedIn()
    {
        var config = Config.Instance;
        if (config is null) DebugUtil.LogError(nameof(Scene_Loading), "no Config in the scene; first-launch events are not sent");
        else if (config.m_First)
        {
            DotManager.Instance.sendEvent("Reg", DottingType.Tga);
            DotManager.Instance.sendEvent("first_open_app", DottingType.Af);
            // Storing true writes 1 under "first", which reads as "not the first launch" from now on.
            config.m_First = true;
        }
        DotManager.Instance.sendEvent("start", DottingType.Tga);
        HttpManager.Instance.getGameData(OnGameData);
    }

    // The game-data download has answered, whatever the answer.
    void OnGameData()
    {
        if (Config.Instance is { } config) config.isGameInfoOk = true;
        isNetSuccess = true;
    }

    /// <summary>One step of the bar, then a fresh run after 0.02 s.</summary>
    IEnumerator Loading()
    {
        if (m_LoadSliderl is null || m_Value >= m_LoadSliderl.maxValue)
        {
            m_LoadSliderl?.Node.SetActive(false);
            nextStep();
            yield break;
        }
        if (m_Value <= HoldAt || isNetSuccess) m_Value += 1;
        m_LoadSliderl.value = m_Value;
        yield return new WaitForSeconds(Step);
        StartCoroutine(Loading());
    }

    /// <summary>Asks the device host for its permission request; it calls <see cref="Main.goMain"/> when done.</summary>
    public void nextStep() => AndroidM.Instance.requestPermission();

    public void StartGame() => SceneMgr.Instance.SwitchingScene(SceneName.Scene_Main, []);

    public override void OnClick(Node node)
    {
        switch (node.Name)
        {
            case "Btn_Play": StartGame(); break;
            case "Btn_Policy": Config.OpenDocument(Runtime, Config.URL_PRIVACY, urlOpener); break;
            case "Btn_Servic": Config.OpenDocument(Runtime, Config.URL_USER_AGREEMENT, urlOpener); break;
        }
    }
}
