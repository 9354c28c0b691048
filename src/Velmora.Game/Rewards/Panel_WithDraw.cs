using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// The withdrawal window: the balance, the amounts on offer, and — once the balance has reached the target — the
/// conditions of the target tier (active days, today's videos). It only explains: the withdraw button answers with
/// a tip naming what is missing.
/// </summary>
public sealed class Panel_WithDraw : PanelBase
{
    const string BtnClip = "btn";
    const string TogglePrefix = "Toggle_";
    const int UnsetTargetDays = 60;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Where the withdrawal button's tips start: over the conditions box, below the amounts.</summary>
    static readonly System.Numerics.Vector3 TipOverConditions = new(0, -430, 0);

    /// <summary>The amounts offered, in yuan, in the order they are shown.</summary>
    /// <summary>The amounts the panel offers; a withdrawal tier must be one of them.</summary>
    public static readonly IReadOnlyList<int> Amounts = [100, 300, 500, 600, 800, 1000];

    public List<int> WithDrawToggle = [.. Amounts];

    /// <summary>Size and spacing of the amount grid the toggles are placed on, three to a row.</summary>
    public float toggleWidth = 270, toggleHeight = 130, toggleGap = 16;

    Node? conditions;
    Text? titleDesc, alldayRight, todayRight;
    Slider? alldaySlider, todaySlider;

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        conditions = skin.FindDeep("WithdrawalConditions");
        titleDesc = skin.SeachTrs<Text>("Title_desc");
        alldaySlider = skin.SeachTrs<Slider>("AlldaySlider");
        alldayRight = skin.SeachTrs<Text>("AlldayRight");
        todaySlider = skin.SeachTrs<Slider>("TodaySlider");
        todayRight = skin.SeachTrs<Text>("TodayRight");

        decimal balance = DataManager.getCurrentMoney();
        int target = HttpDataManager.GetGameInfo().targetMoney;
        if (skin.SeachTrs<Text>("Text_Money") is { } money) LanguageUtil.LoadStr(money, "Main_Money", balance);
        BuildToggles(target);
        bool reached = Wallet.Current.AtTarget;
        conditions?.SetActive(reached);
        if (reached) FillConditions(target);
    }

    void BuildToggles(int target)
    {
        var groupNode = skin.Find("ToggleGroup");
        var group = groupNode?.GetOrAddComponent<ToggleGroup>();
        var template = skin.SeachTrs<Toggle>("WithDrawItem");
        if (groupNode is null || group is null || template is null)
        {
            DebugUtil.LogError(nameof(Panel_WithDraw), "the skin lacks ToggleGroup or WithDrawItem; no amounts are shown");
            return;
        }
        // A re-opened panel builds its amounts afresh.
        foreach (var old in groupNode.Children.Where(c => c.Name.StartsWith(TogglePrefix, StringComparison.Ordinal)).ToList())
            Node.DestroyImmediate(old);
        for (int i = 0; i < WithDrawToggle.Count; i++)
        {
            int amount = WithDrawToggle[i];
            var item = Node.Instantiate(template.Node, groupNode);
            item.SetActive(true);
            item.Name = TogglePrefix + amount;
            PlaceInGrid(item, i);
            if (item.SeachTrs<Text>("Label") is { } label) LanguageUtil.LoadStr(label, "Withdraw_Amount", amount);
            var toggle = item.GetComponent<Toggle>()!;
            toggle.group = group;
            toggle.isOn = amount == target;
            toggle.onValueChanged.AddListener(on => OnToggleChanged(toggle, on));
        }
    }

    void PlaceInGrid(Node item, int i)
    {
        int columns = 3, rows = (WithDrawToggle.Count + columns - 1) / columns;
        int column = i % columns, row = i / columns;
        float x = (column - (columns - 1) / 2f) * (toggleWidth + toggleGap);
        float y = ((rows - 1) / 2f - row) * (toggleHeight + toggleGap);
        item.anchoredPosition(x, y);
    }

    /// <summary>Fills the box with the target tier's conditions; without a tier the box keeps what the skin shows.</summary>
    void FillConditions(int target)
    {
        var tier = HttpDataManager.GetWithDrawConfig().Withdraw?.withdraw?.LastOrDefault(t => t.denom == target);
        if (tier is null)
        {
            DebugUtil.LogWarn(nameof(Panel_WithDraw), "no withdrawal tier of " + target + " yuan; the conditions stay as drawn");
            return;
        }
        if (HttpDataManager.GetGameInfo().targetTime == 0) GameInfoManager.Instance.setTargetTime(UnsetTargetDays, false);
        var info = HttpDataManager.GetGameInfo();
        SetBar(todaySlider, todayRight, tier.rv, HttpDataManager.getCurrentDayAdCountWithDraw());
        SetBar(alldaySlider, alldayRight, info.targetTime, info.loginTime);
        if (titleDesc is not null)
            LanguageUtil.LoadStr(titleDesc, "Withdraw_Condition",
                info.targetTime, tier.rv);
    }

    /// <summary>The bar and its "value/maximum" text, the value as the bar holds it (limited to the maximum).</summary>
    static void SetBar(Slider? slider, Text? right, int maximum, int value)
    {
        if (slider is null) return;
        slider.maxValue = maximum;
        slider.value = value;
        if (right is not null) right.text = slider.value.ToString("G", Invariant) + "/" + slider.maxValue.ToString("G", Invariant);
    }

    /// <summary>Picking the target amount shows its conditions; any other amount hides them.</summary>
    void OnToggleChanged(Toggle toggle, bool on)
    {
        if (!on || conditions is null) return;
        if (!Wallet.Current.AtTarget) return;
        int target = HttpDataManager.GetGameInfo().targetMoney;
        conditions.SetActive(toggle.Node.Name == TogglePrefix + target);
    }

    public override void OnClick(Node node)
    {
        switch (node.Name)
        {
            case "Btn_Close":
                AudioMa.Instance?.playVoice(BtnClip);
                Close();
                break;
            case "Btn_Speed":
                AudioMa.Instance?.playVoice(BtnClip);
                Close();
                PanelMgr.Instance.ShowPanel(PanelName.Panel_Puzzle, []);
                break;
            case "Btn_WithDraw":
                AudioMa.Instance?.playVoice(BtnClip);
                // Over the conditions box, clear of the amounts the player picks from.
                LogicMgr.GetInstance?.GetLogic<LogicTips>()?.AddTips(WithdrawTip(), TipOverConditions);
                break;
        }
    }

    string WithdrawTip()
    {
        if (!Wallet.Current.AtTarget) return LanguageUtil.Format("Tip_NoMoney");
        int target = HttpDataManager.GetGameInfo().targetMoney;
        if (conditions?.ActiveSelf == true) return LanguageUtil.Format("Withdraw_TaskOpen");
        return LanguageUtil.Format("Withdraw_FirstTarget", target);
    }
}
