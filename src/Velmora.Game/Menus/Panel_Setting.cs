using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// The settings window: sound effects, music and vibration switches kept in the preference store, the feedback
/// address, the version and the player's id, and the two documents opened in the system browser.
/// </summary>
public sealed class Panel_Setting : PanelBase
{
    const string BtnClip = "btn";

    /// <summary>The program that opens the document links in the browser.</summary>
    public string urlOpener = SystemBrowser.DefaultOpener;

    Toggle? audioToggle, musicToggle, shakeToggle;

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        SetText("Btn_Email", LanguageUtil.Format("Setting_Email", Config.URL_EMAIL));
        SetText("Text_Version", LanguageUtil.Format("Setting_Version", DeviceInfo.AppVersion));
        SetText("Text_User", LanguageUtil.Format("Setting_User", HttpDataManager.getUser().user_id));

        audioToggle = skin.SeachTrs<Toggle>("setting_audio");
        musicToggle = skin.SeachTrs<Toggle>("setting_music");
        shakeToggle = skin.SeachTrs<Toggle>("setting_shake");
        if (Config.Instance is not { } config)
        {
            DebugUtil.LogError(nameof(Panel_Setting), "no Config in the scene; the switches stay as drawn");
            return;
        }
        // The states are set before the listeners are attached, so showing them changes nothing.
        musicToggle?.SetIsOnWithoutNotify(!config.isMusicMute);
        audioToggle?.SetIsOnWithoutNotify(!config.isAudioMute);
        shakeToggle?.SetIsOnWithoutNotify(config.isShock);
        Listen(musicToggle, on =>
        {
            config.isMusicMute = !on;
            ApplyMuteSettings();
        });
        Listen(audioToggle, on =>
        {
            config.isAudioMute = !on;
            ApplyMuteSettings();
        });
        Listen(shakeToggle, on => config.isShock = on);
    }

    static void Listen(Toggle? toggle, Action<bool> changed)
    {
        if (toggle is null) return;
        // A re-opened panel runs its set-up again: one listener per switch.
        toggle.onValueChanged.RemoveAllListeners();
        toggle.onValueChanged.AddListener(changed);
    }

    /// <summary>
    /// The players read the settings when they play; sounds already playing are muted or unmuted here, so a switch
    /// is heard at once: the music's source follows the music switch, every other source the sound-effect switch.
    /// </summary>
    void ApplyMuteSettings()
    {
        var music = BgMusic.Instance?.Node;
        foreach (var source in Runtime.Scene.FindAll<AudioSource>())
            source.Mute = source.Node == music ? AudioExtend.isOpenBg : AudioExtend.isOpenSound;
    }

    void SetText(string name, string text)
    {
        if (skin.SeachTrs<Text>(name) is { } label) TextFit.Show(label, text);
        else DebugUtil.LogError(nameof(Panel_Setting), "the skin has no text " + name);
    }

    public override void OnClick(Node node)
    {
        switch (node.Name)
        {
            case "Btn_sure":
                AudioMa.Instance?.playVoice(BtnClip);
                Close();
                break;
            case "Btn_user":
                Config.OpenDocument(Runtime, Config.URL_USER_AGREEMENT, urlOpener);
                break;
            case "Btn_privacy":
                Config.OpenDocument(Runtime, Config.URL_PRIVACY, urlOpener);
                break;
        }
    }
}
