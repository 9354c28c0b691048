using Velmora.Engine.Core;

namespace FrameWork;

/// <summary>
/// A reward window that follows a won level and pays one reward for one rewarded video: "Btn_open" plays the
/// video and pays when it closes with its reward; "Btn_Close", shown after three seconds, or a video closed before
/// its reward, gives the reward up after an interstitial. Either way the window closes and the next level loads.
/// Paying or giving up happens once.
/// </summary>
public abstract class VideoRewardPanel : PanelBase, IMsgSender
{
    const string BtnClip = "btn";
    const float CloseButtonDelay = 3f;

    Node? closeButton;
    bool settled;

    /// <summary>The placement of the video; its name is also the analytics event sent when the video pays.</summary>
    protected abstract RewardLocation Placement { get; }

    protected abstract string OpeningVoice();

    /// <summary>Pays the reward after the video has closed with its reward; sends "LoadLevel" and closes.</summary>
    protected abstract void Pay();

    /// <summary>Closes without a reward (after the interstitial, if one was shown); sends "LoadLevel".</summary>
    protected abstract void GiveUp();

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        closeButton = skin.FindDeep("Btn_Close");
        closeButton?.SetActive(false);
        Invoke(() => closeButton?.SetActive(true), CloseButtonDelay);
        AudioMa.Instance?.playVoice(OpeningVoice());
    }

    public override void OnClick(Node node)
    {
        switch (node.Name)
        {
            case "Btn_open":
                AudioMa.Instance?.playVoice(BtnClip);
                WatchVideo();
                break;
            case "Btn_Close":
                AudioMa.Instance?.playVoice(BtnClip);
                GiveUpOffer();
                break;
        }
    }

    void WatchVideo()
    {
        if (settled) return;
        RewardVideo.Watch(this, Placement, () =>
        {
            // A second close of the same video (or a give-up meanwhile) pays nothing more.
            if (settled) return;
            settled = true;
            DotManager.Instance.sendEvent(Placement.ToString(), DottingType.Tga);
            Pay();
        }, GiveUpOffer);
    }

    void GiveUpOffer()
    {
        if (settled) return;
        settled = true;
        InterstitialAdShowManager.showInterstitialAd(() => Schedule(GiveUp));
    }
}
