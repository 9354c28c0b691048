using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// The main game scene: loads the current level under the level anchor, keeps the event strip of the cycle, fires
/// balls on taps, shows balance, balls and buff gauge, and after a win opens the reward panel and advances the level.
/// The shooting and the rewards are in the other parts of this class.
/// </summary>
public sealed partial class Scene_Main : SceneBase, IMsgReceiver, IMsgSender
{
    const string LogTag = "Scene_Main";
    /// <summary>
    /// Both the ball count given on bonus levels and the mark for unlimited balls: SetCurrentBall
    /// shows the infinity sign for exactly this number, so an ordinary level configured with it
    /// would show the sign too.
    /// </summary>
    const int BonusBalls = 999;

    /// <summary>
    /// The skin elements are looked up by name in SetUp and stay null when the skin lacks them, so
    /// each use checks first.
    /// </summary>
    public Text? m_Text_Money;
    public Text? m_Text_Tip;
    public Text? m_Text_Level;
    public Slider? m_EventSlider;
    public Node? m_Btn_Buff;
    public Image? m_BuffSlider;
    public Image? m_BuffImage;

    /// <summary>Depth of the aim point in front of the camera.</summary>
    public float distance = 50;

    public Text? m_Text_Ballnum;
    /// <summary>
    /// False during the cool-down; Shot clears it before firing and sets it again after
    /// m_CreateBallCD seconds.
    /// </summary>
    public bool m_isCreateBall = true;
    public float m_CreateBallCD = 0.4f;
    /// <summary>
    /// The template that RefreshCycle clones once per level of the cycle, with m_EventIcon as the
    /// parent of the clones.
    /// </summary>
    public Node? m_EventItem;
    public Node? m_EventIcon;

    /// <summary>Shots fired by the running buff volley.</summary>
    public int buffBullets;

    public Node? m_Canon;

    /// <summary>Levels per cycle.</summary>
    public int numberCount = 9;

    public Node? m_Btn_Speed;

    /// <summary>How many of the bonus target's hits are done; shown on bonus levels only.</summary>
    public Text? m_Text_BonusHits;

    public bool isBonus;
    public bool currentFirstLoadLevel = true;
    public bool isOpenBuff;
    public List<string> getRedType = ["big", "super", "normal"];
    public List<string> getRedName = ["Reward_Big", "Reward_Super", "Reward_LevelPass"];
    public Node? m_LevelObj;
    /// <summary>
    /// Set when a volley starts; CorrectFirstVolleyShot clears it once a shot needs no lifting.
    /// </summary>
    public bool isBufferFirst;
    public List<string> shotAudio = ["shoot", "shoot1", "shoot2"];

    /// <summary>The current cycle's entries after puzzle substitution.</summary>
    public List<Bullet> tempCycle = new();

    /// <summary>The entries of <see cref="tempCycle"/> that carry an event icon.</summary>
    public List<Bullet> showNextCycle = new();

    static Config? Cfg => Config.Instance;

    /// <summary>The settings object of the game world; without one there is nothing to play, which is logged.</summary>
    static bool WithWorld(out Config config)
    {
        // The null is let through only for the test below: when this returns false, config is null
        // and the caller must leave.
        config = Config.Instance!;
        if (config is not null) return true;
        DebugUtil.LogError(LogTag, "no Config in the scene; the game world is missing");
        return false;
    }

    public override void OnInitFront()
    {
        base.OnInitFront();
        _type = SceneName.Scene_Main;
    }

    public override void OnInitSkinFront() => SetMainSkinPath("Scene/" + SceneName.Scene_Main);

    public override void OnInit(object[] args)
    {
        base.OnInit(args);
        SetUp();
    }

    void SetUp()
    {
        BgMusic.Instance?.playBgMusic();

        m_Text_Tip = skin.SeachTrs<Text>("Text_Tip");
        m_Text_Level = skin.SeachTrs<Text>("Text_Level");
        m_Text_Money = skin.SeachTrs<Text>("Text_Money");
        m_Btn_Buff = skin.FindDeep("Btn_Buff");
        m_EventSlider = skin.SeachTrs<Slider>("EventSlider");
        m_BuffSlider = skin.SeachTrs<Image>("Buff_Slider");
        m_BuffImage = skin.SeachTrs<Image>("Buff_Image");
        m_Text_Ballnum = skin.SeachTrs<Text>("Text_BallNum");
        m_EventIcon = skin.FindDeep("EventIcon");
        m_EventItem = skin.FindDeep("EventItem");
        m_Btn_Speed = skin.FindDeep("Btn_Speed");
        m_Text_BonusHits = skin.SeachTrs<Text>("Text_BonusHits");

        foreach (var (name, handler) in Handlers()) MsgDispatcher.RegisterMsg(this, name, handler);

        DebugUtil.Log("getLength", CycleCount().ToString());
        m_Canon = Cfg?.CannonPoint?.Find("Cannon");
        if (m_Canon is null) DebugUtil.LogError(LogTag, "no Cannon under the cannon anchor; shots cannot be fired");

        // The balance shows as it is from the first frame; only a change later counts up.
        RefreshMoney([]);
        MsgDispatcher.SendMsg(this, EventConst.SET_CURRENT_MONEY, [DataManager.getCurrentMoney()]);
        RestoreBuffValue();
        if (UnclaimedPacket.Get() is int packet and not 0 && Cfg is { } config)
        {
            // The game was closed with a won level's packet on screen: it comes again, and its close loads the level.
            SetEventSlider(SliderPosition(config.CurrentLevel));
            MsgDispatcher.SendMsg(this, EventConst.REFRESH_CYCLE, []);
            ShowLevelCounters(config, config.CurrentLevel);
            PanelMgr.Instance.ShowPanel(PanelName.Panel_Red, [packet]);
        }
        else MsgDispatcher.SendMsg(this, EventConst.LOAD_LEVEL, []);

        if (HttpDataManager.GetGameInfo().NewcomerRedEnvelope == 0 && DataManager.getCurrentMoney() == 0)
            PanelMgr.Instance.ShowPanel(PanelName.Panel_Red, [5]);

        DotManager.Instance.sendEvent("login", DottingType.None);
    }

    int updates;

    // The next-reward tip belongs to the play screen: any panel over it hides it, as the panel covers the rest.
    protected override void Update(float dt)
    {
        // From the second frame: the first one is on screen by then.
        if (++updates == 2) EngineScene.MainSceneShown(Runtime);
        var pill = m_Text_Tip?.Node.Parent;
        if (pill is null) return;
        bool covered = false;
        foreach (var panel in PanelMgr.Instance.panels.Values)
            if (panel.IsAlive() && panel.Node.ActiveInHierarchy) { covered = true; break; }
        if (pill.ActiveSelf == covered) pill.SetActive(!covered);
    }

    // The same delegate instances register and cancel.
    (string, VoidDelegate.WithParams)[]? handlers;

    (string, VoidDelegate.WithParams)[] Handlers() => handlers ??=
    [
        (EventConst.SET_CURRENT_MONEY, SetCurrentMoney),
        (EventConst.SET_CURRENT_BALL, SetCurrentBall),
        (EventConst.LOSE, Lose),
        (EventConst.ADD_BUFF_VALUE, AddBuffValue),
        (EventConst.LOAD_LEVEL, LoadLevel),
        (EventConst.LOAD_EVENT_PANEL, LoadEventPanel),
        (EventConst.REFRESH_CYCLE, RefreshCycle),
        (EventConst.FLY_EFFECT, FlyEffect),
        (EventConst.EVENT_REFRESH_MAIN_MONEY, RefreshMoney),
        (EventConst.BONUS_LEVEL, BonusLevel),
    ];

    public override void OnHiding()
    {
        foreach (var (name, _) in Handlers()) MsgDispatcher.CancelLogicMsg(this, name, false);
        base.OnHiding();
    }

    // ------------------------------------------------------------------ level numbering

    static LevelConfig Levels => HttpDataManager.GetLevelConfig();

    /// <summary>
    /// A missing configuration counts as no cycles, which makes AdvanceLevel return to level 1.
    /// </summary>
    static int CycleCount() => Levels.cycle?.Count ?? 0;

    /// <summary>The configuration entry of level <paramref name="level"/>; null when the configuration has no such entry.</summary>
    static Bullet? EntryOf(int level)
    {
        // Levels count from 1 and list indexes from 0: level 12 is cycle 1, position 2. Indexes
        // outside the lists give null, not an exception.
        int c = (level - 1) / 9, p = (level - 1) % 9;
        var levels = Levels.cycle?.ElementAtOrDefault(c)?.levels;
        return levels?.ElementAtOrDefault(p);
    }

    /// <summary>
    /// The last level of each cycle of nine is the bonus level: 9, 18, 27 and so on.
    /// </summary>
    public static bool IsBonusLevel(int level) => level % 9 == 0;

    /// <summary>Position within the cycle, 1..9.</summary>
    static int SliderPosition(int level) => level % 9 == 0 ? 9 : level % 9;

    // ------------------------------------------------------------------ "LoadLevel"

    void LoadLevel(object[] paramList)
    {
        if (!WithWorld(out var config)) return;
        int level = config.CurrentLevel;
        if (paramList.Length == 0)
        {
            // The reward panels load the next level as they close: no packet waits any more.
            UnclaimedPacket.Clear();
            int r = level % 9;
            if (r == 1 || currentFirstLoadLevel)
            {
                SetEventSlider(r == 0 ? 9 : r);
                MsgDispatcher.SendMsg(this, EventConst.REFRESH_CYCLE, []);
                currentFirstLoadLevel = false;
            }
            var next = showNextCycle.FirstOrDefault(e => e.id >= level);
            if (next is not null && m_Text_Tip is not null)
                LanguageUtil.LoadStr(m_Text_Tip, "Main_LevelTip", next.id - level + 1, EventName(next));
        }
        else
        {
            TearDownLevel();
        }
        LoadLevel(config, level);
    }

    // The strip's kinds by their names in the language table.
    static readonly Dictionary<string, string> EventNameKeys = new()
    {
        ["normal"] = "Reward_LevelPass", ["big"] = "Reward_Big", ["super"] = "Reward_Super", ["rain"] = "Reward_Rain",
        ["boss"] = "Reward_Boss", ["puzzle"] = "Reward_PuzzleFragment", ["bonus"] = "Reward_BonusLevel", ["turntable"] = "Turntable_Title",
    };

    /// <summary>A strip entry's name in the player's language, by its kind; a kind the table lacks shows the configured name.</summary>
    static string EventName(Bullet entry) =>
        EventNameKeys.TryGetValue(entry.type ?? "", out var key) ? LanguageUtil.Format(key) : entry.name ?? "";

    void SetEventSlider(int value)
    {
        if (m_EventSlider is not null) m_EventSlider.value = value;
    }

    void LoadLevel(Config config, int level)
    {
        int variant = Runtime.Random.Range(0, 4);
        ShowLevelCounters(config, level);

        if (m_Canon is not null)
        {
            if (m_Canon.Find("CannonParent") is { } pivot) pivot.LocalEulerAngles = default;
            if (m_Canon.Find("TurntableParent") is { } turntable) turntable.LocalEulerAngles = default;
        }

        var template = ResourceMgr.GetInstance.Load<Node>("Level/Level_" + level, false);
        var anchor = config.LevelPoint;
        if (template is null || anchor is null)
        {
            DebugUtil.LogError(LogTag, $"level {level} cannot be loaded (layout or level anchor missing)");
            config.currentLevelObstaclesMax = 0;
            return;
        }
        m_LevelObj = Node.Instantiate(template, anchor);
        if (isBonus && BonusTarget() is { } target && target.GetComponent<MeshRenderer>() is { } targetRenderer)
        {
            var material = ResourceMgr.GetInstance.Load<Material>("Bonus/Bonus", false);
            if (material is not null) targetRenderer.SharedMaterial = material.Clone();
        }
        m_LevelObj.Name = m_LevelObj.Name.Replace("(Clone)", "");

        var obstacles = m_LevelObj.GetComponentsInChildren<ObstaclesClass>(includeInactive: true);
        config.currentLevelObstaclesMax = obstacles.Count;
        foreach (var obstacle in obstacles)
        {
            if (obstacle.Tag == "TNT" || obstacle.GetComponent<MeshRenderer>() is not { } renderer) continue;
            string path = obstacle.Tag == "Glass" ? "glass" : obstacle.Tag + "/" + variant;
            // A missing picture keeps the one the block was made with.
            if (ResourceMgr.GetInstance.Load<Texture>(path, false) is { } texture) renderer.Material.MainTexture = texture;
        }
    }

    /// <summary>The level's balls, its shown number and the bonus counter, as the level loads (or as a packet waits over it).</summary>
    void ShowLevelCounters(Config config, int level)
    {
        isBonus = IsBonusLevel(level);
        config.m_CurrentBallNum = isBonus ? BonusBalls : EntryOf(level)?.bullet ?? 0;
        if (config.CurrentLevel != config.ShowLevel && config.ShowLevel == 1) config.ShowLevel = config.CurrentLevel;
        if (m_Text_Level is not null) LanguageUtil.LoadStr(m_Text_Level, "Main_Level", config.ShowLevel);
        ShowBonusHits(config.tempBonusValue);
    }

    /// <summary>The bonus target's model: the first child of the level's "Stands/Objs".</summary>
    Node? BonusTarget()
    {
        // Gives null when no level is loaded or the layout has no such branch; callers test for
        // it.
        var objs = m_LevelObj?.Find("Stands/Objs");
        return objs is { ChildCount: > 0 } ? objs.GetChild(0) : null;
    }

    void TearDownLevel()
    {
        // Cleared blocks are counted per level, so the count must be back at 0 before the next
        // level is played.
        if (Cfg is { } config) config.tempLevelObstacles = 0;
        isOpenBuff = false;
        buffBullets = 0;
        // The countdown belongs to the level being removed; left open, it could report a win or a
        // lose for the one that follows.
        if (PanelMgr.Instance.isShowPanel(PanelName.Panel_Time)) PanelMgr.Instance.HidePanel(PanelName.Panel_Time);
        if (m_LevelObj is not null)
        {
            Node.Destroy(m_LevelObj);
            // Forgetting the node makes a second teardown harmless, as when a restart is asked for
            // after a win.
            m_LevelObj = null;
            // The level change is where a short pause goes unseen.
            Runtime.ReleaseMemoryAfterFrame();
        }
    }

    // ------------------------------------------------------------------ "RefreshCycle"

    void RefreshCycle(object[] paramList)
    {
        tempCycle.Clear();
        showNextCycle.Clear();
        if (!WithWorld(out var config)) return;
        int c = (config.CurrentLevel - 1) / 9;
        if (config.BGCanvasPoint is { } background)
            background.sprite = ResourceMgr.GetInstance.Load<Sprite>("Bg/" + c % 4, false);
        if (m_EventIcon is null || m_EventItem is null)
        {
            DebugUtil.LogError(LogTag, "no event strip in the skin");
            return;
        }
        foreach (var child in m_EventIcon.Children.ToList()) Node.Destroy(child);

        var entries = Levels.cycle?.ElementAtOrDefault(c)?.levels ?? [];
        bool atTarget = Wallet.Current.AtTarget;
        // What this visit of the cycle drew is kept, so that a restart shows and pays the same strip.
        string visit = CycleVisit(config);
        var kept = CycleStrip.Load(visit, entries.Count);
        var draws = kept ?? Enumerable.Repeat(-1, entries.Count).ToArray();
        for (int p = 0; p < entries.Count; p++)
        {
            var entry = entries[p];
            var item = Node.Instantiate(m_EventItem, m_EventIcon);
            item.SetActive(true);
            string type = entry.type ?? "", name = entry.name ?? "";
            // A puzzle shown as itself (at or above the target) keeps any draw for a later fall below it.
            if (!atTarget && type == "puzzle")
            {
                if (draws[p] < 0 || draws[p] >= getRedType.Count) draws[p] = Runtime.Random.Range(0, getRedType.Count);
                type = getRedType[draws[p]];
                name = getRedName[draws[p]];
            }
            var bullet = new Bullet { id = entry.id, bullet = entry.bullet, name = name, type = type };
            tempCycle.Add(bullet);
            item.Name = type;
            var icon = item.SeachTrs<Image>("Icon");
            if (icon is null) continue;
            if (type is "normal" or "boss")
            {
                icon.Enabled = false;
                continue;
            }
            icon.sprite = ResourceMgr.GetInstance.Load<Sprite>("eventIcon/ip_" + type, false);
            icon.SetNativeSize();
            showNextCycle.Add(bullet);
        }
        if (kept is null || !kept.SequenceEqual(draws)) CycleStrip.Save(visit, draws);
        LayOutStrip(m_EventIcon, entries.Count);
    }

    /// <summary>
    /// One visit of the cycle of the current level: its index and the shown level its first level had (the shown
    /// level keeps growing when the layouts repeat, so a later visit of the same cycle is another visit).
    /// </summary>
    static string CycleVisit(Config config)
    {
        int level = config.CurrentLevel;
        // The shown level a player whose level came from the server gets at this level's load.
        int shown = config.CurrentLevel != config.ShowLevel && config.ShowLevel == 1 ? level : config.ShowLevel;
        int first = shown - (level - 1) % 9;
        return ((level - 1) / 9).ToString(System.Globalization.CultureInfo.InvariantCulture) + "@" + first.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Spreads the strip's items evenly across its width, one slot per level of the cycle.</summary>
    static void LayOutStrip(Node strip, int count)
    {
        // A count of 0 would divide by zero in the next step.
        if (strip.Rect is not { } rect || count == 0) return;
        float slot = rect.Width / count;
        int index = 0;
        foreach (var item in strip.Children)
        {
            if (item.IsDestroyPending || item.Rect is not { } itemRect) continue;
            // Centres the row on the strip: at width 900 with 9 items a slot is 100, and the items
            // sit at -400, -300 and so on up to 400. The index grows only for items that are
            // placed, so skipped ones leave no gap.
            itemRect.AnchoredPosition = new Vector2((index++ - (count - 1) / 2f) * slot, 0);
        }
    }

    /// <summary>Level advance after a win: the shown level grows, the layout index wraps after the last cycle.</summary>
    static void AdvanceLevel(Config config)
    {
        config.ShowLevel += 1;
        config.CurrentLevel += 1;
        // With 3 cycles the last layout is 27, so reaching 28 returns to layout 1 while ShowLevel
        // goes on to count 28.
        if (9 * CycleCount() < config.CurrentLevel) config.CurrentLevel = 1;
    }
}
