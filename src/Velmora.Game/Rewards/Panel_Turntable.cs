using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// The lucky wheel after a "turntable" level. A rewarded video grants <see cref="baseNumber"/> free spins (at most
/// two videos a visit), and the first spin of a batch starts as the video closes. Each prize flies out of the wheel
/// to the balance (money, credited when the count-up ends) or to the speed-up button (a puzzle fragment); thanks
/// and withdraw-now pay nothing. Closing the wheel, or a video closed before its reward, loads the next level.
/// </summary>
public sealed class Panel_Turntable : PanelBase, IMsgReceiver, IMsgSender
{
    const string LogTag = "turntable";
    const string BtnClip = "btn";
    const float CloseDelay = 3f;
    const float SectorRadius = 222;
    const float BannerGrow = 0.6f;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    static readonly Vector3 FlyStart = new(229, -128, 0);
    static readonly Color ClosedLook = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>Free spins one video grants.</summary>
    public int baseNumber;

    /// <summary>Free spins left from the last video.</summary>
    public int currentNumber;

    /// <summary>Spins made since the wheel opened.</summary>
    public int totalNum;

    /// <summary>A spin or its prize is on its way; every button waits.</summary>
    public bool isMoving;

    /// <summary>A rewarded video of this wheel paid its spins.</summary>
    public bool rewardShowed;

    public string[] audioB = ["turntable_voiceover1", "turntable_voiceover2", "turntable_voiceover3"];

    TurnTable? m_TurnTable;
    Text? m_NumberTip, m_TextMoney, m_RewardDesc;
    Image? m_RewardImg;
    Node? m_MoneyLight, m_Fly, m_BtnSpeed, m_BtnClose;
    Tween? countUp;
    bool closed;

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        baseNumber = HttpDataManager.GetTurnTableConfig().Spin?.spin ?? new Spinee().spin;
        currentNumber = 0;
        m_TurnTable = skin.SeachTrs<TurnTable>("turnable_bg");
        m_NumberTip = skin.SeachTrs<Text>("number_tip");
        m_TextMoney = skin.SeachTrs<Text>("Text_Money");
        m_MoneyLight = skin.FindDeep("MoneyLight");
        m_Fly = skin.FindDeep("Fly");
        m_RewardImg = skin.SeachTrs<Image>("reward_img");
        m_RewardDesc = skin.SeachTrs<Text>("reward_desc");
        m_BtnSpeed = skin.FindDeep("Btn_Speed");
        m_BtnClose = skin.FindDeep("Btn_Close");
        LayOutSectors();

        SetTip(LanguageUtil.Format("Turntable_Free", baseNumber));
        m_BtnClose?.SetActive(false);
        decimal money = DataManager.getCurrentMoney();
        if (m_TextMoney is not null) m_TextMoney.text = money.ToString("F2", Invariant);
        // Below the balance the speed-up sector pays a super red packet, so it shows one.
        bool speedPrize = money >= TurnTable.SpeedPrizeBalance;
        skin.FindDeep("speed")?.SetActive(speedPrize);
        skin.FindDeep("super")?.SetActive(!speedPrize);

        MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_TURNTABLE_SUCCESS, false);
        MsgDispatcher.RegisterMsg(this, EventConst.EVENT_TURNTABLE_SUCCESS, OnTurnTableSuccess);
        StartCoroutine(ShowCloseLater());
        AudioMa.Instance?.playVoice(audioB[Runtime.Random.Range(0, audioB.Length)]);
    }

    /// <summary>Puts each sector's picture and label ("Sector_i" on the disc) at the middle of its sector, facing out.</summary>
    void LayOutSectors()
    {
        if (m_TurnTable is null) return;
        var sectors = TurnTableBean.Sectors();
        for (int i = 0; i < sectors.Length; i++)
        {
            var node = m_TurnTable.Node.Find("Sector_" + i);
            if (node is null) continue;
            float middle = (sectors[i].minAngle + sectors[i].maxAngle) / 2f;
            float phi = (90 - middle) * MathF.PI / 180f;
            node.LocalPosition = new Vector3(MathF.Cos(phi) * SectorRadius, MathF.Sin(phi) * SectorRadius, 0);
            node.LocalEulerAngles = new Vector3(0, 0, -middle);
        }
    }

    // The close button looks disabled while a spin or its prize runs (its taps wait for isMoving anyway).
    protected override void Update(float dt)
    {
        if (m_BtnClose?.GetComponent<Image>() is { } close) close.color = isMoving ? ClosedLook : Color.White;
    }

    IEnumerator ShowCloseLater()
    {
        yield return new WaitForSeconds(CloseDelay);
        m_BtnClose?.SetActive(true);
    }

    void SetTip(string text)
    {
        if (m_NumberTip is not null) TextFit.Show(m_NumberTip, text);
    }

    public override void OnClick(Node node)
    {
        if (isMoving) return;
        switch (node.Name)
        {
            case "Btn_open":
                PlayButtonSound();
                OnOpen();
                break;
            case "Btn_Close":
                PlayButtonSound();
                GiveUp();
                break;
            case "Btn_Speed":
                PlayButtonSound();
                if (OpenIfBuilt(PanelName.Panel_Puzzle, "Tip_PuzzleSoon"))
                    MsgDispatcher.SendMsg(this, EventConst.EVENT_SPEED_POINT, [false]);
                break;
            case "Btn_WithDraw":
                PlayButtonSound();
                OpenIfBuilt(PanelName.Panel_WithDraw, "Tip_WithdrawSoon");
                break;
        }
    }

    static void PlayButtonSound() => AudioMa.Instance?.playVoice(BtnClip);

    /// <summary>Opens a panel over the wheel; a panel the game does not have yet is named in a tip instead.</summary>
    static bool OpenIfBuilt(PanelName panel, string notYet)
    {
        if (ViewTypes.Find<PanelBase>(panel.ToString()) is null)
        {
            LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(LanguageUtil.Format(notYet));
            return false;
        }
        PanelMgr.Instance.ShowPanel(panel, []);
        return true;
    }

    void OnOpen()
    {
        if (totalNum >= 2 * baseNumber)
        {
            CloseTurntable();
            return;
        }
        if (currentNumber > 0)
        {
            Spin();
            return;
        }
        var placement = totalNum == 0 ? RewardLocation.rv_turntable : RewardLocation.rv_turntable_again;
        RewardVideo.Watch(this, placement, () =>
        {
            DotManager.Instance.sendEvent(placement.ToString(), DottingType.Tga);
            rewardShowed = true;
            if (closed) return;
            currentNumber = baseNumber;
            Spin();
        }, GiveUp);
    }

    /// <summary>The × and a video closed before its reward: the wheel closes, after an interstitial's turn while no video has paid.</summary>
    void GiveUp()
    {
        if (rewardShowed) CloseTurntable();
        else InterstitialAdShowManager.showInterstitialAd(() => Schedule(CloseTurntable));
    }

    void Spin()
    {
        isMoving = true;
        m_TurnTable?.startMove();
        int c = currentNumber;
        currentNumber = c - 1;
        totalNum += 1;
        if (c == 1) SetTip(totalNum < 2 * baseNumber ? LanguageUtil.Format("Turntable_FreeAgain", baseNumber) : LanguageUtil.Format("Reward_Close"));
        else SetTip(LanguageUtil.Format("Turntable_Spin", c - 1, baseNumber));
    }

    void OnTurnTableSuccess(object[] paramList)
    {
        int type = paramList.Length > 0 && paramList[0] is int t ? t : 0;
        DebugUtil.Log(LogTag, type);
        switch (type)
        {
            case TurnTableBean.TYPE_NORMAL: PayMoney("img/hongbao_2", RewardType.NORMAL); break;
            case TurnTableBean.TYPE_BIG: PayMoney("img/hongbao_1", RewardType.BIG); break;
            case TurnTableBean.TYPE_SUPER: PayMoney("img/hongbao_3", RewardType.SUPER); break;
            case TurnTableBean.TYPE_SPEED:
                SetPrizePicture("img/tixian_jiasu_1");
                PrizeFlight(0, RewardManager.GetNextPuzzleReward(RewardType.PUZZLE_TURNTABLE).number);
                HttpDataManager.setPuzzleFromTurnTableAd(1, true);
                break;
            case TurnTableBean.TYPE_IM:
                NoPrizeBanner("img/tixian", LanguageUtil.Format("Reward_WithdrawNow"));
                break;
            case TurnTableBean.TYPE_THANK:
                NoPrizeBanner("img/xiexie", LanguageUtil.Format("Turntable_Thanks"));
                break;
            default:
                DebugUtil.LogWarn(LogTag, "a wheel result that names no sector: " + type);
                break;
        }
    }

    /// <summary>
    /// A stop that pays nothing still says where it stopped: its picture and words grow out of the wheel onto the
    /// light, rest a second and go; the buttons wait for it, so the next prize never meets a banner still showing.
    /// </summary>
    void NoPrizeBanner(string picture, string words)
    {
        if (m_Fly is not { ActiveSelf: false } fly)
        {
            isMoving = false;
            return;
        }
        SetPrizePicture(picture);
        var banner = GrowOntoLight(fly, words, BannerGrow);
        banner.AppendCallback(() =>
        {
            m_MoneyLight?.SetActive(false);
            fly.SetActive(false);
            isMoving = false;
        });
    }

    /// <summary>Shows the prize with <paramref name="words"/> growing out of the wheel onto the light, then resting there a second; the sequence goes on from there.</summary>
    Sequence GrowOntoLight(Node fly, string words, float seconds)
    {
        fly.SetActive(true);
        m_MoneyLight?.SetActive(false);
        m_RewardDesc?.Node.SetActive(false);
        m_RewardImg?.SetNativeSize();
        if (m_RewardDesc is not null) TextFit.Show(m_RewardDesc, words);
        fly.LocalPosition = FlyStart;
        fly.LocalScale = new Vector3(0.2f, 0.2f, 0);
        var light = m_MoneyLight?.Position ?? fly.Position;
        var grow = Tweens.Sequence();
        grow.SetTarget(fly);
        grow.Append(Tweens.Scale(fly, new Vector3(1.5f, 1.5f, 0), seconds)).Join(Tweens.Move(fly, light, seconds));
        grow.AppendCallback(() =>
        {
            m_MoneyLight?.SetActive(true);
            m_RewardDesc?.Node.SetActive(true);
        });
        grow.AppendInterval(1f);
        return grow;
    }

    void PayMoney(string picture, RewardType kind)
    {
        Config.Instance?.playVoice("redpack_show");
        SetPrizePicture(picture);
        PrizeFlight(RewardManager.getNextReward(kind).reward, 0);
    }

    void SetPrizePicture(string path)
    {
        if (m_RewardImg is not null) m_RewardImg.sprite = ResourceMgr.GetInstance.Load<Sprite>(path, false);
    }

    /// <summary>
    /// The prize grows out of the wheel onto the light, rests there a second with its text, then shrinks into the
    /// balance (money <paramref name="money"/>) or the speed-up button (fragment <paramref name="fragment"/>).
    /// </summary>
    void PrizeFlight(decimal money, int fragment)
    {
        if (m_Fly is not { ActiveSelf: false } fly) return;
        var target = (fragment != 0 ? m_BtnSpeed : m_TextMoney?.Node)?.Position ?? fly.Position;
        var flight = GrowOntoLight(fly, money != 0 ? LanguageUtil.Format("Main_Money", money) : LanguageUtil.Format("Reward_Puzzle", fragment), 1.5f);
        flight.AppendCallback(() => m_MoneyLight?.SetActive(false));
        flight.Append(Tweens.Scale(fly, new Vector3(0.1f), 1f)).Join(Tweens.Move(fly, target, 1f));
        flight.AppendCallback(() => Landed(money, fragment));
    }

    void Landed(decimal money, int fragment)
    {
        if (fragment != 0)
        {
            GameInfoManager.Instance.savePuzzleFragments(fragment);
            MsgDispatcher.SendMsg(this, EventConst.EVENT_SPEED_POINT, [true]);
        }
        else if (m_TextMoney is { } text)
        {
            float shown = float.TryParse(text.text, NumberStyles.Float, Invariant, out var v) ? v : 0f;
            float to = (float)(DataManager.getCurrentMoney() + money);
            countUp = Tweens.Float(() => shown, x => { shown = x; text.text = x.ToString("f2", Invariant); }, to, 1f, text.Node)
                .OnComplete(() => Credit(money));
        }
        else Credit(money);
        m_Fly?.SetActive(false);
        isMoving = false;
    }

    void Credit(decimal money)
    {
        countUp = null;
        Wallet.Current.Credit(money, BalanceSource.Wheel);
        MsgDispatcher.SendMsg(this, EventConst.EVENT_REFRESH_MAIN_MONEY, []);
    }

    /// <summary>The wheel's own close, which every way out takes: the next level loads.</summary>
    void CloseTurntable()
    {
        if (closed) return;
        closed = true;
        Close();
        DebugUtil.Log(LogTag, "转盘界面关闭");
        MsgDispatcher.SendMsg(this, EventConst.LOAD_LEVEL, []);
        MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_TURNTABLE_SUCCESS, false);
    }

    public override void OnHideDone()
    {
        // A prize still counting up is credited before the wheel goes, never lost with it.
        countUp?.Complete();
        MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_TURNTABLE_SUCCESS, false);
    }
}
