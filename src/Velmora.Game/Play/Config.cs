using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>Distribution channel of a build; the value's name is what analytics and attribution are told.</summary>
public enum ChannelType
{
    toutiao = 0,
    DOUYIN = 1,
    KUAISHOU = 2,
    crossmerrow = 3,
}

/// <summary>
/// The settings object of the game world on the "Config" node: tuning values, the counters of the level being
/// played, the player's switches in the preference store, and the anchors of the world.
/// </summary>
public sealed class Config : SingletonGetMono<Config>, IMsgSender
{
    public const string NO_AD_TIP = "Tip_NoAd";

    const string KeyShowLevel = "ShowLevel";
    const string KeyFirst = "first";
    const string KeyMusic = "key_music";
    const string KeyAudio = "key_audio";
    const string KeyShock = "key_shock";

    /// <summary>Shot strength: a ball's impulse is its forward direction × force × 1000.</summary>
    public float force = BuildSettings.Current.force;

    public ChannelType MChannelType = SettingsChannel();

    /// <summary>Set once the game-data download has answered.</summary>
    public bool isGameInfoOk;

    /// <summary>Seconds already counted by the lose countdown.</summary>
    public int losetime;

    /// <summary>Balls left; 999 stands for unlimited. Writers go through <see cref="m_CurrentBallNum"/>.</summary>
    public int m_currentBallNum;

    /// <summary>Interstitial requests made since the app started.</summary>
    public int interstitialAdCount;

    /// <summary>Buff gauge: obstacles knocked off since it was last emptied.</summary>
    public int tempBuffValue { get; set; }

    /// <summary>Hits on the bonus target in the current bonus level.</summary>
    public int tempBonusValue { get; set; }

    public int currentLevelObstaclesMax { get; set; }

    public int tempLevelObstacles { get; set; }

    public static string URL_PRIVACY => BuildSettings.Current.urlPrivacy;

    public static string URL_USER_AGREEMENT => BuildSettings.Current.urlUserAgreement;

    /// <summary>Opens one of the game's documents in the browser; when no browser could be opened, one tip says so (the log names the address).</summary>
    public static void OpenDocument(Velmora.Engine.Core.Runtime runtime, string url, string opener) =>
        Velmora.Engine.Platform.SystemBrowser.OpenUrl(runtime, url, opener,
            () => LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(LanguageUtil.Format("Tip_NoBrowser")));

    public static string URL_EMAIL => BuildSettings.Current.urlEmail;

    /// <summary>The ball count; writing it tells the main scene with "SetCurrentBall".</summary>
    public int m_CurrentBallNum
    {
        get => m_currentBallNum;
        set
        {
            m_currentBallNum = value;
            MsgDispatcher.SendMsg(this, EventConst.SET_CURRENT_BALL, [value]);
        }
    }

    /// <summary>The level number shown to the player.</summary>
    public int ShowLevel
    {
        get => Runtime.Preferences.GetInt(KeyShowLevel, 1);
        set => Runtime.Preferences.SetInt(KeyShowLevel, value);
    }

    /// <summary>The index of the level layout being played, kept in the game-info record.</summary>
    public int CurrentLevel
    {
        get => HttpDataManager.GetGameInfo().level;
        set => GameInfoManager.Instance.saveLevel(value);
    }

    public bool m_First
    {
        get => Runtime.Preferences.GetInt(KeyFirst, 0) == 0;
        set => Runtime.Preferences.SetInt(KeyFirst, value ? 1 : 0);
    }

    public bool isMusicMute
    {
        get => Runtime.Preferences.GetInt(KeyMusic, 1) == 0;
        set => Runtime.Preferences.SetInt(KeyMusic, value ? 0 : 1);
    }

    public bool isAudioMute
    {
        get => Runtime.Preferences.GetInt(KeyAudio, 1) == 0;
        set => Runtime.Preferences.SetInt(KeyAudio, value ? 0 : 1);
    }

    /// <summary>Vibration on.</summary>
    public bool isShock
    {
        get => Runtime.Preferences.GetInt(KeyShock, 0) == 0;
        set => Runtime.Preferences.SetInt(KeyShock, value ? 0 : 1);
    }

    /// <summary>The background picture, the image on "BGCanvas/BG" in the scene.</summary>
    public Image? BGCanvasPoint => Node.FindInScene("BGCanvas/BG")?.GetComponent<Image>();

    public Node? CannonPoint => Node.Find("Cannon");

    /// <summary>The muzzle: the first "Point" in the subtree, inactive nodes included.</summary>
    public Node? BallPoint => Node.FindDeep("Point");

    /// <summary>Parent of the instantiated level.</summary>
    public Node? LevelPoint => Node.Find("Level");

    /// <summary>Parent of hit effects.</summary>
    public Node? EffectPoint => Node.Find("Effect");

    /// <summary>The newcomer's welcome voice.</summary>
    public void playVoice() => playVoice("newbie_voiceover");

    public void playVoice(string clip) => AudioMa.playVoice(Node, clip);

    /// <summary>The channel named by the build settings.</summary>
    internal static ChannelType SettingsChannel()
    {
        var name = BuildSettings.Current.channel;
        if (Enum.TryParse<ChannelType>(name, ignoreCase: false, out var channel) && Enum.IsDefined(channel)) return channel;
        DebugUtil.LogWarn("Config", $"unknown channel '{name}' in the build settings; using {ChannelType.toutiao}");
        return ChannelType.toutiao;
    }
}
