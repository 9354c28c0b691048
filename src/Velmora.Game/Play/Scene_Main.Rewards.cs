/*
 * Turns game messages into what the player sees and earns: the counted-up balance, rewards flying
 * across the screen, the buff gauge, bonus-target hits, and the end of a level. Most entry points
 * are message handlers registered in SetUp, so control passes between them by message as well as
 * by direct call. A tenth bonus hit, for example, starts a wait that ends in LOAD_EVENT_PANEL, and
 * LoadEventPanel then tears the level down, opens a reward and advances the level. Progress lives
 * in the shared Config object, and the gauge value is also stored in the preferences under its own
 * key.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>Balance display, flying rewards, the buff gauge, the bonus target, the lose and the win handling.</summary>
public sealed partial class Scene_Main
{
    const int BonusHitsToBreak = 10;
    const float BonusEndWait = 3f;

    /// <summary>
    /// The balance label is written and parsed back as text, so both directions need the same
    /// culture; a decimal comma on one side would break the count-up.
    /// </summary>
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ------------------------------------------------------------------ balance

    void SetCurrentMoney(object[] paramList)
    {
        // The count-up starts from whatever the label shows now and runs for one second to the
        // amount in the message. RefreshMoney fills the label first during SetUp, so the scene
        // doesn't open by counting up from zero.
        if (m_Text_Money is null || paramList.Length == 0) return;
        var text = m_Text_Money;
        float target = (float)Convert.ToDecimal(paramList[0], Invariant);
        Tweens.Float(() => ShownMoney(text), v => text.text = v.ToString("f2", Invariant), target, 1f, text.Node);
    }

    /// <summary>
    /// The label itself holds the tween's current value, so there is no separate field; text that
    /// doesn't parse counts as 0.
    /// </summary>
    static float ShownMoney(Text text) =>
        float.TryParse(text.text, NumberStyles.Float, Invariant, out var shown) ? shown : 0f;

    /// <summary>
    /// Writes the balance at once, without a tween, and reads it from DataManager, so the message's
    /// parameters are ignored.
    /// </summary>
    void RefreshMoney(object[] paramList)
    {
        if (m_Text_Money is not null) m_Text_Money.text = DataManager.getCurrentMoney().ToString("f2", Invariant);
    }

    // ------------------------------------------------------------------ flying reward

    /// <summary>Money flies to the balance and a fragment to the speed-up button; what flies was credited already.</summary>
    void FlyEffect(object[] paramList)
    {
        if (paramList.Length < 3)
        {
            DebugUtil.LogWarn(LogTag, "FlyEffect needs kind, amount and fragment number");
            return;
        }
        int kind = Convert.ToInt32(paramList[0], Invariant);
        var fly = LoadSrc("Prefabs/Fly");
        if (fly is null) return;
        fly.SetParent(skin, worldPositionStays: false);
        var left = fly.Find("Group/Left");
        var right = fly.Find("Group/Right");
        var light = fly.Find("MoneyLight");
        // Kind 1 flies money, 2 a fragment, 3 both; another kind shows neither half.
        bool money = kind is 1 or 3, fragment = kind is 2 or 3;
        if (money && left is not null)
        {
            if (left.SeachTrs<Text>("Text_LNum") is { } amount)
                LanguageUtil.LoadStr(amount, "Main_Money", Convert.ToDecimal(paramList[1], Invariant));
            left.SetActive(true);
        }
        if (fragment && right is not null)
        {
            if (right.SeachTrs<Text>("Text_RNum") is { } number) LanguageUtil.LoadStr(number, "Main_Fragment", Convert.ToInt32(paramList[2], Invariant));
            right.SetActive(true);
        }
        // The first second brings the whole prefab to full size. Each half then waits one more
        // second before it moves, and shrinks while it moves, so it arrives and vanishes together
        // about three seconds after the start.
        Tweens.Scale(fly, Vector3.One, 1f).OnComplete(() =>
        {
            if (money && left is not null && m_Text_Money is not null)
            {
                Tweens.Move(left, m_Text_Money.Node.Position, 1f).SetDelay(1f).OnStart(() =>
                {
                    light?.SetActive(false);
                    Tweens.Scale(left, 0f, 1f).OnComplete(() =>
                    {
                        // Sent only on arrival, so the balance starts counting as the money
                        // reaches it.
                        MsgDispatcher.SendMsg(this, EventConst.SET_CURRENT_MONEY, [DataManager.getCurrentMoney()]);
                        Node.Destroy(fly);
                    });
                });
            }
            if (fragment && right is not null && m_Btn_Speed is not null)
            {
                Tweens.Move(right, m_Btn_Speed.Position, 1f).SetDelay(1f).OnStart(() =>
                    Tweens.Scale(right, 0f, 1f).OnComplete(() =>
                    {
                        MsgDispatcher.SendMsg(this, EventConst.EVENT_SPEED_POINT, [true]);
                        // With kind 3 the money half destroys the shared prefab, so this branch
                        // does it only when the fragment flies alone.
                        if (kind == 2) Node.Destroy(fly);
                    }));
            }
        });
    }

    // ------------------------------------------------------------------ buff gauge

    void AddBuffValue(object[] paramList)
    {
        if (m_BuffSlider is null || paramList.Length == 0) return;
        int blocks = Levels.Buff?.blocks ?? 0;
        // The cast avoids integer division: 5 of 20 blocks gives 0.25, not 0. A missing or zero
        // block count gives a full gauge instead of a division by zero.
        m_BuffSlider.fillAmount = blocks > 0 ? Convert.ToInt32(paramList[0], Invariant) / (float)blocks : 1f;
        if (m_BuffSlider.fillAmount < 1) return;
        if (m_BuffImage is not null) m_BuffImage.sprite = ResourceMgr.GetInstance.Load<Sprite>("Buff/main_buff_on", false);
        m_Btn_Buff?.Find("Ready")?.SetActive(true);
        if (m_Btn_Buff is null) return;
        // Further blocks can arrive while the gauge is already full, so an existing pulse is
        // reused instead of stacking a second one.
        var pulse = m_Btn_Buff.GetOrAddComponent<TweenScale>();
        pulse.from = Vector3.One;
        pulse.to = new Vector3(1.1f);
        pulse.duration = 0.5f;
        pulse.style = TweenStyle.PingPong;
        pulse.PlayForward();
    }

    /// <summary>After the volley is fired and on every lose that counts: the gauge starts again from nothing.</summary>
    void EmptyBuff()
    {
        if (m_Btn_Buff?.GetComponent<TweenScale>() is { } pulse)
        {
            // The pulse has to go before the scale is reset, or it could leave the button at an
            // in-between size.
            Component.DestroyImmediate(pulse);
            m_Btn_Buff.LocalScale = Vector3.One;
        }
        if (m_BuffImage is not null) m_BuffImage.sprite = ResourceMgr.GetInstance.Load<Sprite>("Buff/main_buff_off", false);
        m_Btn_Buff?.Find("Ready")?.SetActive(false);
        if (m_BuffSlider is not null) m_BuffSlider.fillAmount = 0;
        // Zeroed before KeepBuffValue, which stores this field; the other order would bring the
        // spent charge back at the next start.
        if (Cfg is { } config) config.tempBuffValue = 0;
        KeepBuffValue();
    }

    const string KeyBuffValue = "key_buff_value";

    /// <summary>
    /// The gauge is the player's own progress: kept with the player's data after each won level and each emptying
    /// (not at every block, which would write the store many times a shot), and filled again at the next start.
    /// </summary>
    void KeepBuffValue()
    {
        if (Cfg is { } config) Runtime.Preferences.SetInt(KeyBuffValue, config.tempBuffValue);
    }

    void RestoreBuffValue()
    {
        int kept = Runtime.Preferences.GetInt(KeyBuffValue, 0);
        // Restoring only ever raises the gauge: a kept 5 replaces a live 3, but a live 7 stays.
        if (kept <= 0 || Cfg is not { } config || config.tempBuffValue >= kept) return;
        config.tempBuffValue = kept;
        AddBuffValue([kept]);
    }

    // ------------------------------------------------------------------ bonus target

    void BonusLevel(object[] paramList)
    {
        if (!WithWorld(out var config)) return;
        // Counted before the target is looked up, so a hit counts even when the level's nodes are
        // missing.
        config.tempBonusValue += 1;
        int hits = config.tempBonusValue;
        ShowBonusHits(hits);
        var target = BonusTarget();
        // The lookup by name works because LoadLevel strips "(Clone)" from the instantiated
        // level's name.
        var stands = config.LevelPoint?.Find("Level_" + config.CurrentLevel + "/Stands");
        if (target is null || stands is null)
        {
            DebugUtil.LogWarn(LogTag, "a bonus hit on a level without its target");
            return;
        }
        var body = stands.Find("Objs/Bonus")?.GetComponent<RigidBody>();
        // The target is held still through the early hits; the breaking hit lifts the constraints
        // again below.
        if (body is not null) body.Constraints = RigidBodyConstraints.FreezeAll;
        if (stands.Find("Objs") is { } objs)
            Tweens.Scale(objs, 0.9f, 0.2f).OnComplete(() => Tweens.Scale(objs, 1f, 0.2f));

        if (hits < BonusHitsToBreak)
        {
            SpawnEffect("Effect/jinzhuNormal", stands, new Vector3(0, 8, 0));
            // The picture changes on hits 3, 6 and 9, which load Bonus/2, Bonus/3 and Bonus/4; if
            // a picture is missing, the previous one stays.
            if (hits % 3 == 0 && target.GetComponent<MeshRenderer>() is { } renderer
                && ResourceMgr.GetInstance.Load<Texture>("Bonus/" + (hits / 3 + 1), false) is { } stage)
                renderer.Material.MainTexture = stage;
            return;
        }
        if (body is not null) body.Constraints = RigidBodyConstraints.None;
        SpawnEffect("Effect/jinzhuAll", stands, new Vector3(0, 5, 0));
        target.Tag = "Untagged";
        if (target.GetComponent<MeshShatter>() is { } shatter) shatter.RequiredForce = 1;
        StartCoroutine(BonusEnd());
        AudioMa.Instance?.playVoice("boli");
        // Reset for the next bonus level; the counter on screen keeps showing the full count, as
        // it was drawn from the local copy.
        config.tempBonusValue = 0;
    }

    /// <summary>The bonus level's counter of target hits, hidden on other levels; each hit gives it a little jump.</summary>
    void ShowBonusHits(int hits)
    {
        if (m_Text_BonusHits is null) return;
        // The parent is switched and scaled when there is one, so whatever surrounds the number
        // hides and jumps with it.
        var counter = m_Text_BonusHits.Node.Parent ?? m_Text_BonusHits.Node;
        counter.SetActive(isBonus);
        LanguageUtil.LoadStr(m_Text_BonusHits, "Main_BonusHits", Math.Min(hits, BonusHitsToBreak), BonusHitsToBreak);
        // Level loading also calls this to draw the starting count, and a zero count must not
        // jump.
        if (!isBonus || hits == 0) return;
        counter.LocalScale = new Vector3(1.25f);
        Tweens.Scale(counter, 1f, 0.25f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Leaves time to see the target break, then enters the same win path through LoadEventPanel.
    /// </summary>
    IEnumerator BonusEnd()
    {
        yield return new WaitForSeconds(BonusEndWait);
        MsgDispatcher.SendMsg(this, EventConst.LOAD_EVENT_PANEL, []);
    }

    void SpawnEffect(string path, Node parent, Vector3 localPosition)
    {
        var effect = LoadSrc(path);
        if (effect is null) return;
        effect.SetParent(parent, worldPositionStays: false);
        effect.LocalPosition = localPosition;
    }

    // ------------------------------------------------------------------ lose and win

    static readonly PanelName[] PanelsThatHoldTheLose = [PanelName.Panel_Lose, PanelName.Panel_Red, PanelName.Panel_Speed, PanelName.Panel_PigWin];

    void Lose(object[] paramList)
    {
        if (!WithWorld(out var config)) return;
        // A level whose obstacle count has reached its maximum can no longer be lost. A level that
        // failed to load has a maximum of 0, so it can't be lost either.
        if (config.tempLevelObstacles >= config.currentLevelObstaclesMax) return;
        EmptyBuff();
        var panels = PanelMgr.Instance;
        // An open panel from the list only suppresses the lose panel; the gauge is still emptied
        // and the event still sent.
        if (!PanelsThatHoldTheLose.Any(panels.isShowPanel)) panels.ShowPanel(PanelName.Panel_Lose, []);
        DotManager.Instance.sendEvent("level_fail", DottingType.Tga, new Dictionary<string, object> { ["level"] = config.CurrentLevel });
    }

    /// <summary>
    /// The won level's number is read first because AdvanceLevel changes it. The next level isn't
    /// loaded here: LOAD_LEVEL does that once the reward is done, and by then it reads the advanced
    /// number.
    /// </summary>
    void LoadEventPanel(object[] paramList)
    {
        if (!WithWorld(out var config)) return;
        int level = config.CurrentLevel;
        TearDownLevel();
        KeepBuffValue();
        SetEventSlider(SliderPosition(level) + 1);
        DotManager.Instance.sendEvent("level_pass", DottingType.Tga, new Dictionary<string, object> { ["level"] = level });
        // tempCycle holds the strip as drawn, with puzzles already substituted, so the reward
        // matches the icon shown. Level 12 gives index 11 % 9 = 2, the third entry; a missing
        // entry gives null and falls to the default case.
        OpenRewardPanel(tempCycle.ElementAtOrDefault((level - 1) % 9)?.type);
        AdvanceLevel(config);
    }

    /// <summary>The reward panel named by the won level's strip entry; an unknown type is a level-pass red packet.</summary>
    void OpenRewardPanel(string? type)
    {
        var panels = PanelMgr.Instance;
        switch (type)
        {
            case "big": OfferPacket(Panel_Red.TYPE_RED_BIG); break;
            case "super": OfferPacket(Panel_Red.TYPE_RED_SUPER); break;
            case "rain": OfferPacket(Panel_Red.TYPE_RED_RAIN); break;
            case "bonus":
                if (!Wallet.Current.AtTarget) OfferPacket(Panel_Red.TYPE_RED_NORMAL);
                else panels.ShowPanel(PanelName.Panel_PigWin, []);
                break;
            case "puzzle": panels.ShowPanel(PanelName.Panel_Speed, []); break;
            case "turntable": panels.ShowPanel(PanelName.Panel_Turntable, []); break;
            case "normal" or "boss": OfferPacket(Panel_Red.TYPE_RED_NORMAL); break;
            default:
                // Without a panel nothing would ask for the next level; the level-pass red packet keeps play going.
                DebugUtil.LogWarn(LogTag, $"unknown event type '{type}'; the level-pass red packet opens");
                OfferPacket(Panel_Red.TYPE_RED_NORMAL);
                break;
        }
    }

    /// <summary>Opens a won level's red packet and keeps it as unclaimed until it is opened or given up.</summary>
    static void OfferPacket(int kind)
    {
        // Recorded before the panel shows, so a restart finds it and SetUp offers the packet
        // again; LoadLevel clears it when called without parameters.
        UnclaimedPacket.Set(kind);
        PanelMgr.Instance.ShowPanel(PanelName.Panel_Red, [kind]);
    }
}
