using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace FrameWork;

/// <summary>
/// The speed-up puzzle page: six pieces of a picture, the copies held of each, and the days still needed for the
/// withdrawal. A complete picture is exchanged at once when the page is checked: the window shows the days it
/// takes off, one copy of every piece is used up and the next picture begins.
/// </summary>
public sealed class Panel_Puzzle : PanelBase, IMsgReceiver, IMsgSender
{
    const string BtnClip = "btn";

    /// <summary>Readers take a requirement of 0 (not set yet) as this many days.</summary>
    public const int UnsetTargetDays = 60;

    /// <summary>The least a picture can leave of a requirement that is set: the withdrawal always asks for one active day.</summary>
    public const int LeastTargetDays = 1;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    Node? getPuzzle;
    Text? winNum, timeTip;

    public override void OnInit(object[] panelArgs)
    {
        base.OnInit(panelArgs);
        getPuzzle = skin.FindDeep("GetPuzzle");
        winNum = skin.SeachTrs<Text>("win_num");
        timeTip = skin.SeachTrs<Text>("time_tip");
        MsgDispatcher.RegisterMsg(this, EventConst.EVENT_REFRESH_PUZZLE_MAIN, OnRefreshPage);
        initPage();
    }

    void OnRefreshPage(object[] paramList) => initPage();

    /// <summary>Shows the completed-picture window and takes its reward when every piece is held; then the days text.</summary>
    public void initPage()
    {
        int days = ExchangePicture();
        getPuzzle?.SetActive(days > 0);
        if (days > 0)
        {
            if (winNum is not null) LanguageUtil.LoadStr(winNum, "Puzzle_Days", days);
            MsgDispatcher.SendMsg(this, EventConst.EVENT_REFRESH_PUZZLE, []);
        }
        var info = HttpDataManager.GetGameInfo();
        if (timeTip is not null)
            LanguageUtil.LoadStr(timeTip, "Puzzle_TimeTip",
                (info.targetTime == 0 ? UnsetTargetDays : info.targetTime) - info.loginTime, info.targetMoney);
    }

    /// <summary>
    /// What checking the page does to the record: a complete picture is exchanged for its days off (one copy of
    /// every piece goes). Returns the days taken off, 0 when the picture is not complete.
    /// </summary>
    public static int ExchangePicture()
    {
        var info = HttpDataManager.GetGameInfo();
        int days = 0;
        if ((info.totalPuzzle ?? []).All(p => p.has))
        {
            days = RewardManager.getSpeedDay();
            GameInfoManager.Instance.addSpeedPage();
            TakeDaysOff(info.targetTime, days);
        }
        // A requirement at exactly 0 means "not set", so a picture that brings it to 0 starts it again at 60.
        if (HttpDataManager.GetGameInfo().targetTime == 0) GameInfoManager.Instance.setTargetTime(UnsetTargetDays, false);
        return days;
    }

    /// <summary>
    /// The required days drop by the picture's days. Two cases would leave a requirement below zero, which the
    /// withdrawal panel would then show as a negative target: a requirement not yet set (0, read as 60) and a
    /// picture worth more days than are left. The first is taken from 60; the second stops at one day.
    /// </summary>
    static void TakeDaysOff(int targetTime, int days)
    {
        if (targetTime > 0 && targetTime - days >= 0)
        {
            GameInfoManager.Instance.setTargetTime(days, true);
            return;
        }
        int from = targetTime == 0 ? UnsetTargetDays : targetTime;
        GameInfoManager.Instance.setTargetTime(Math.Max(LeastTargetDays, from - days), false);
    }

    public override void OnClick(Node node)
    {
        switch (node.Name)
        {
            case "Btn_Close":
                AudioMa.Instance?.playVoice(BtnClip);
                Close();
                break;
            case "Btn_get_day":
                AudioMa.Instance?.playVoice(BtnClip);
                getPuzzle?.SetActive(false);
                break;
        }
    }

    public override void Close()
    {
        base.Close();
        MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_REFRESH_PUZZLE_MAIN, false);
    }

    protected override void OnDestroy() => MsgDispatcher.CancelLogicMsg(this, EventConst.EVENT_REFRESH_PUZZLE_MAIN, false);
}
