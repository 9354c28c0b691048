/*
 * Runs one red packet from its first view to its payout. OnInit reads the kind and starts one of
 * two paths. A closed packet goes from ClickOpen, through a video except for the newcomer, to
 * OpenPacket, which draws and credits, and ClickCollect then ends the panel. The rain runs
 * Countdown, then Rain, which draws the amount, and ClickClaimRain leads through a video to
 * PayRain, which credits and closes. GiveUp ends either path unpaid. Two fields guard these steps:
 * mReward marks that an amount has been drawn, finished that an ending has been taken.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// The red-packet panel in its five kinds: the level-pass, big and super packets open after a rewarded video, the
/// newcomer packet opens for free, and any other kind is the red-bag rain (countdown, ten seconds of falling bags,
/// then an amount paid only after a video). An opened packet is credited at once; closing it flies the amount to
/// the balance and loads the next level. A video closed before its reward gives the packet up, as the give-up
/// button does.
/// </summary>
public sealed class Panel_Red : PanelBase
{
    public const int TYPE_RED_NORMAL = 1;
    public const int TYPE_RED_BIG = 2;
    public const int TYPE_RED_SUPER = 3;
    public const int TYPE_RED_RAIN = 4;
    public const int TYPE_NEW_USER = 5;

    /// <summary>What the newcomer packet pays, without a video.</summary>
    public const decimal NewcomerAmount = Velmora.Wire.RewardRules.NewcomerYuan;
    /// <summary>
    /// Seconds for which the give-up button stays hidden once the closed packet or the rain result
    /// is on screen.
    /// </summary>
    const float CloseButtonDelay = 3f;
    const int RainSeconds = 10;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The kind, from the first panel argument.</summary>
    public int typeRed;

    /// <summary>Seconds left in the rain countdown.</summary>
    public int timeCount = 3;

    /// <summary>The drawn reward; none until the packet opens or the rain ends.</summary>
    public Reward? mReward;

    public string[] rainVoice = ["rain_voiceover1", "rain_voiceover2", "rain_voiceover3"];

    /// <summary>
    /// Filled by FindNodes from the skin; each use allows for null, so a lookup that finds nothing
    /// does not stop the payout.
    /// </summary>
    Node? lock_red, open_red, rain_start, rain_drop, rain_panel, rain_open, Btn_lock_close, Btn_rain_close;
    Text? lock_red_title, lock_red_hint, open_reward_value, open_leave_money, TimeDrop, rain_reward, rain_time;
    ParticleSystem? jibi;

    // Set once the panel has paid or given up, so a second tap or a second close cannot act twice.
    bool finished;

    public static bool IsClosedPacket(int kind) => kind is TYPE_RED_NORMAL or TYPE_RED_BIG or TYPE_RED_SUPER or TYPE_NEW_USER;

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        // With no argument typeRed keeps its default of 0, which IsClosedPacket rejects, so the
        // panel shows the rain.
        if (panelArgs.Length > 0) typeRed = Convert.ToInt32(panelArgs[0], Invariant);
        // The lookup comes first, since dressing and hiding both work on the fields it fills.
        FindNodes();
        DressPacket();
        // All four views start hidden, so the path chosen next only has to switch on its own.
        foreach (var view in new[] { lock_red, open_red, rain_start, rain_drop }) view?.SetActive(false);
        if (IsClosedPacket(typeRed)) ShowClosedPacket();
        else ShowRain();
    }

    void FindNodes()
    {
        lock_red = skin.FindDeep("lock_red");
        lock_red_title = skin.SeachTrs<Text>("lock_red_title");
        lock_red_hint = skin.SeachTrs<Text>("lock_red_hint");
        open_red = skin.FindDeep("open_red");
        open_reward_value = skin.SeachTrs<Text>("open_reward_value");
        open_leave_money = skin.SeachTrs<Text>("open_leave_money");
        rain_start = skin.FindDeep("rain_start");
        TimeDrop = skin.SeachTrs<Text>("TimeDrop");
        rain_drop = skin.FindDeep("rain_drop");
        rain_panel = skin.FindDeep("rain_panel");
        rain_open = skin.FindDeep("rain_open");
        rain_reward = skin.SeachTrs<Text>("rain_reward");
        rain_time = skin.SeachTrs<Text>("rain_time");
        Btn_lock_close = skin.FindDeep("Btn_lock_close");
        Btn_rain_close = skin.FindDeep("Btn_rain_close");
        jibi = skin.SeachTrs<ParticleSystem>("jibi");
    }

    /// <summary>The big and super packets, closed and opened, each in its own paper (the strip's super is purple).</summary>
    void DressPacket()
    {
        // Kinds without a suffix keep the pictures already in the skin.
        string? suffix = typeRed switch { TYPE_RED_BIG => "_big", TYPE_RED_SUPER => "_super", _ => null };
        if (suffix is null) return;
        // A big packet loads "RedPacket/envelope_big" and "RedPacket/opened_big"; if a picture
        // does not load, the present sprite stays.
        foreach (var (view, picture) in new[] { (lock_red, "RedPacket/envelope"), (open_red, "RedPacket/opened") })
            if (view?.Find("Packet")?.GetComponent<Image>() is { } image)
                image.sprite = ResourceMgr.GetInstance.Load<Sprite>(picture + suffix, false) ?? image.sprite;
    }

    // ------------------------------------------------------------------ closed packet

    void ShowClosedPacket()
    {
        lock_red?.SetActive(true);
        PopIn(lock_red?.Find("Packet"));
        DotManager.Instance.sendEvent("red_cash_dialog_show", DottingType.None);
        Config.Instance?.playVoice("redpack_show");
        Btn_lock_close?.SetActive(false);

        // The newcomer branch returns before the delayed button is started, so Btn_lock_close
        // stays hidden and this packet offers no way to give it up.
        if (typeRed == TYPE_NEW_USER)
        {
            SetTitle("Reward_NewUser", "Red_Free");
            jibi?.Node.SetActive(false);
            DotManager.Instance.sendEvent("red_cash_first_show", DottingType.Tga);
            return;
        }
        // The level-pass packet is the default case and has no voice line, hence the null that is
        // tested further down.
        var (title, coinsPerSecond, voice) = typeRed switch
        {
            TYPE_RED_BIG => ("Reward_Big", 10, "bigredpack_voiceover"),
            TYPE_RED_SUPER => ("Reward_Super", 20, "superredpack_voiceover"),
            _ => ("Reward_LevelPass", 5, (string?)null),
        };
        SetTitle(title, "Red_OpenHint");
        if (jibi is not null)
        {
            jibi.Node.SetActive(true);
            jibi.EmissionRate = coinsPerSecond;
        }
        if (voice is not null) AudioMa.Instance?.playVoice(voice);
        StartCoroutine(ShowAfterDelay(Btn_lock_close));
    }

    void SetTitle(string title, string hint)
    {
        if (lock_red_title is not null) LanguageUtil.LoadStr(lock_red_title, title);
        if (lock_red_hint is not null) LanguageUtil.LoadStr(lock_red_hint, hint);
    }

    IEnumerator ShowAfterDelay(Node? button)
    {
        yield return new WaitForSeconds(CloseButtonDelay);
        button?.SetActive(true);
    }

    /// <summary>Draws, credits and shows the packet's amount.</summary>
    void OpenPacket()
    {
        // mReward doubles as the "already opened" mark, so a second call draws and credits
        // nothing; finished blocks an opening that arrives after the panel has ended.
        if (mReward is not null || finished) return;
        BalanceSource source;
        switch (typeRed)
        {
            case TYPE_RED_BIG:
                mReward = RewardManager.getNextReward(RewardType.BIG);
                source = BalanceSource.BigPacket;
                DotManager.Instance.sendEvent("rv_big_redpack", DottingType.Tga);
                break;
            case TYPE_RED_SUPER:
                mReward = RewardManager.getNextReward(RewardType.SUPER);
                source = BalanceSource.SuperPacket;
                DotManager.Instance.sendEvent("rv_super_redpack", DottingType.Tga);
                break;
            case TYPE_NEW_USER:
                // The newcomer amount is fixed, so the reward is built here rather than drawn from
                // RewardManager.
                mReward = new Reward { reward = NewcomerAmount, rewardType = RewardType.NEW_USER };
                source = BalanceSource.NewcomerPacket;
                GameInfoManager.Instance.setUnNewUser();
                break;
            default:
                mReward = RewardManager.getNextReward(RewardType.NORMAL);
                source = BalanceSource.LevelPacket;
                DotManager.Instance.sendEvent("rv_levelpass", DottingType.Tga);
                break;
        }
        decimal amount = mReward.reward;
        DataManager.addRedBagOpen();
        DotManager.Instance.sendEvent("red_cash_dialog_click_get", DottingType.Tga, new Dictionary<string, object>
        {
            ["red_packet_ID"] = DataManager.getRedBagOpen(),
            ["red_packet_value"] = amount,
        });

        open_red?.SetActive(true);
        lock_red?.SetActive(false);
        PopIn(open_red?.Find("Packet"));
        if (open_reward_value is not null) LanguageUtil.LoadStr(open_reward_value, "Main_Money", amount);
        // The balance is read before the credit and the amount added by hand: 10 held and 2 drawn
        // shows 12. With the credit moved above this line, the amount would be counted twice.
        if (open_leave_money is not null)
            LanguageUtil.LoadStr(open_leave_money, "Reward_Balance", DataManager.getCurrentMoney() + amount);
        // The money is booked on opening, not on collecting. finished stays false here, so that
        // ClickCollect can still end the panel.
        Wallet.Current.Credit(amount, source);
        // Comes after the credit, as in PayRain, so the unclaimed packet is dropped only once its
        // money is booked.
        UnclaimedPacket.Clear();
    }


    /// <summary>A view springs up from small, as a packet handed over.</summary>
    static void PopIn(Node? node)
    {
        if (node is null) return;
        // The small scale is set before the tween starts, so the view grows from 0.4; OutBack
        // carries it slightly past full size before it settles at 1.
        node.LocalScale = new Vector3(0.4f);
        Tweens.Scale(node, Vector3.One, 0.45f).SetEase(Ease.OutBack);
    }

    // ------------------------------------------------------------------ rain

    void ShowRain()
    {
        // Range leaves out its upper bound, so the index stays within the array.
        AudioMa.Instance?.playVoice(rainVoice[Runtime.Random.Range(0, rainVoice.Length)]);
        rain_start?.SetActive(true);
        ShowCount();
        StartCoroutine(Countdown());
    }

    void ShowCount()
    {
        if (TimeDrop is null) return;
        TimeDrop.text = timeCount.ToString(Invariant);
        Tweens.Scale(TimeDrop.Node, Vector3.One, 0.35f).SetEase(Ease.OutBack);
        TimeDrop.Node.LocalScale = new Vector3(1.6f);
    }

    IEnumerator Countdown()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            timeCount -= 1;
            // From 3 the screen shows 3, 2 and 1 for a second each, and the bags start when the
            // count reaches 0. The test is for exactly 0, so timeCount has to start at 1 or more.
            if (timeCount != 0)
            {
                ShowCount();
                continue;
            }
            rain_start?.SetActive(false);
            rain_drop?.SetActive(true);
            StartCoroutine(Rain());
            yield break;
        }
    }

    IEnumerator Rain()
    {
        // Ten seconds of bags, counted down on screen a second at a time.
        for (int left = RainSeconds; left > 0; left--)
        {
            if (rain_time is not null) LanguageUtil.LoadStr(rain_time, "Red_RainLeft", left);
            yield return new WaitForSeconds(1f);
        }
        rain_panel?.SetActive(false);
        // The amount is drawn only when the bags stop, and it is not credited here. Until this
        // line mReward is null, which makes PayRain return without paying.
        mReward = RewardManager.getNextReward(RewardType.RAIN);
        if (rain_reward is not null) LanguageUtil.LoadStr(rain_reward, "Main_Money", mReward.reward);
        rain_open?.SetActive(true);
        PopIn(rain_open?.Find("Packet"));
        Btn_rain_close?.SetActive(false);
        StartCoroutine(ShowAfterDelay(Btn_rain_close));
    }

    void PayRain()
    {
        // Without a drawn amount there is nothing to pay, and after an earlier ending nothing more
        // may be paid.
        if (finished || mReward is null) return;
        // Set before the credit and the messages, so a call that comes back in while they run
        // stops at the guard above.
        finished = true;
        decimal amount = mReward.reward;
        DotManager.Instance.sendEvent("rv_rain_redpack", DottingType.Tga);
        Wallet.Current.Credit(amount, BalanceSource.Rain);
        UnclaimedPacket.Clear();
        // The last value is the fragment count, as in the piggy bank's message; a red packet
        // brings none, so it is 0.
        MsgDispatcher.SendMsg(null, EventConst.FLY_EFFECT, [1, amount, 0]);
        MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, []);
        Close();
    }

    // ------------------------------------------------------------------ buttons

    public override void OnClick(Node node)
    {
        // Both give-up buttons share one handler, which tells them apart by the view that is
        // showing.
        switch (node.Name)
        {
            case "Btn_lock_open": ClickOpen(); break;
            case "Btn_lock_close": ClickGiveUp(); break;
            case "Btn_open_close": ClickCollect(); break;
            case "Btn_ran_open": ClickClaimRain(); break;
            case "Btn_rain_close": ClickGiveUp(); break;
            default: return;
        }
    }

    static void PlayButton() => AudioMa.Instance?.playVoice("btn");

    void ClickOpen()
    {
        PlayButton();
        DotManager.Instance.sendEvent("red_cash_dialog_click_open", DottingType.None);
        // The newcomer packet opens straight away and returns before a video placement is chosen.
        if (typeRed == TYPE_NEW_USER)
        {
            DotManager.Instance.sendEvent("get_newbie_redpack", DottingType.Tga);
            OpenPacket();
            DotManager.Instance.sendEvent("red_cash_first_click_open", DottingType.Tga);
            return;
        }
        // The kinds here must match those in OpenPacket, so that the video watched belongs to the
        // reward drawn; level pass is the default in both.
        var placement = typeRed switch
        {
            TYPE_RED_BIG => RewardLocation.rv_big_redpack,
            TYPE_RED_SUPER => RewardLocation.rv_super_redpack,
            _ => RewardLocation.rv_levelpass,
        };
        // Nothing is drawn or credited at the tap: OpenPacket is handed over as the success
        // callback and GiveUp as the other outcome.
        RewardVideo.Watch(this, placement, OpenPacket, GiveUp);
    }

    void ClickClaimRain()
    {
        PlayButton();
        // Rain has already drawn and shown the amount, so the callback only has to pay it.
        RewardVideo.Watch(this, RewardLocation.rv_redpack_rain, PayRain, GiveUp);
    }

    /// <summary>The give-up buttons of the closed packet and of the rain result.</summary>
    void ClickGiveUp()
    {
        PlayButton();
        // The rain path leaves lock_red hidden, so this event is sent for the closed packet and
        // not for the rain result.
        if (lock_red?.ActiveSelf == true) DotManager.Instance.sendEvent("red_cash_dialog_click_giveup", DottingType.None);
        GiveUp();
    }

    /// <summary>Nothing is paid: after the interstitial's turn the next level loads.</summary>
    void GiveUp() => InterstitialAdShowManager.showInterstitialAd(() => Schedule(() =>
    {
        // Checked when the scheduled step runs, not at the tap, because the interstitial lies
        // between them. Two taps may queue two such steps; the first loads the level and closes,
        // the second stops here.
        if (finished) return;
        finished = true;
        MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, []);
        Close();
    }));

    void ClickCollect()
    {
        PlayButton();
        if (finished) return;
        finished = true;
        // Only the animation is sent, since OpenPacket has already credited this amount; crediting
        // here as well would pay it twice.
        if (mReward is not null) MsgDispatcher.SendMsg(null, EventConst.FLY_EFFECT, [1, mReward.reward, 0]);
        // The newcomer packet closes without asking for a level load, unlike the other kinds.
        if (typeRed != TYPE_NEW_USER) MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, []);
        Close();
    }
}
