using System.Globalization;
using FrameWork;
using Velmora.App;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Acceptance.Tests.Rewards;

/// <summary>
/// The end of the first cycle for a player whose balance has reached the withdrawal target, in the whole game
/// (embedded server, the ad network in its test mode) and by taps only: level 8 ends on the speed-up page, level 9
/// (the bonus level) on the piggy bank; the fragments they pay land on the puzzle page, and the withdrawal panel's
/// puzzle button leads there.
/// </summary>
public sealed class SpeedAndPiggyFlowTests : IDisposable
{
    readonly GameFlow flow = new("pigflow");
    readonly List<object[]> flights = new();

    public void Dispose() => flow.Dispose();

    Scene_Main Scene => flow.Scene;

    static PanelBase? Open(PanelName name) => GameFlow.Open(name);

    async Task<GameStart> StartAtTheTarget()
    {
        var game = await flow.Start();
        flow.Until(() => SceneMgr.Instance.current is Scene_Main && Open(PanelName.Panel_Red) is not null, "the newcomer packet");
        var packet = Open(PanelName.Panel_Red)!;
        flow.Tap(packet, "Btn_lock_open");
        flow.Tap(packet, "Btn_open_close");
        flow.Until(() => !GameFlow.AnyPanelOpen, "the newcomer packet to close");
        MsgDispatcher.RegisterMsg(new Listener(), EventConst.FLY_EFFECT, p => flights.Add(p));
        // The player has earned the target meanwhile and stands at level 8, the cycle drawn for that balance.
        DataManager.setMoney(100m, false);
        MsgDispatcher.SendMsg(null, EventConst.REFRESH_CYCLE, []);
        Config.Instance!.CurrentLevel = 8;
        MsgDispatcher.SendMsg(null, EventConst.LOAD_LEVEL, [true]);
        flow.Host.Step();
        Assert.Equal("Level_8", Scene.m_LevelObj!.Name);
        flow.Until(() => AdManager.Instance?.hasRewardAd() == true, "a rewarded video to load", 10);
        return game;
    }

    sealed class Listener : IMsgReceiver;

    int[] Held => HttpDataManager.GetGameInfo().totalPuzzle!.Select(p => p.num).ToArray();

    [Fact]
    public async Task At_the_target_the_cycle_ends_on_the_speed_up_page_and_the_piggy_bank_and_their_fragments_reach_the_puzzle()
    {
        await using var game = await StartAtTheTarget();

        flow.WinTheLevel();
        var speed = Assert.IsType<Panel_Speed>(Open(PanelName.Panel_Speed));
        flow.Tap(speed, "Btn_open");
        flow.CloseTheAd();
        flow.Until(() => Scene.m_LevelObj?.Name == "Level_9" && !GameFlow.AnyPanelOpen, "level 9");
        Assert.Equal([2, 0, 1], flights.Single());
        Assert.Equal([1, 0, 0, 0, 0, 0], Held);
        Assert.Equal(100m, DataManager.getCurrentMoney());

        flow.WinTheLevel();
        var pig = Assert.IsType<Panel_PigWin>(Open(PanelName.Panel_PigWin));
        flow.Until(() => AdManager.Instance?.hasRewardAd() == true, "a rewarded video to load", 10);
        flow.Tap(pig, "Btn_open");
        flow.CloseTheAd();
        flow.Until(() => Scene.m_LevelObj?.Name == "Level_10" && !GameFlow.AnyPanelOpen, "level 10");
        var paid = flights.Last();
        Assert.Equal(3, paid[0]);
        decimal money = Convert.ToDecimal(paid[1], CultureInfo.InvariantCulture);
        Assert.InRange(money, 0.08m, 0.12m);
        Assert.Equal(2, paid[2]);
        Assert.Equal(100m + money, DataManager.getCurrentMoney());
        Assert.Equal([1, 1, 0, 0, 0, 0], Held);
        Assert.Equal(2, HttpDataManager.getPuzzleFromEventLineAd());

        // The withdrawal panel's puzzle button leads to the page with both pieces lit and piece 4's video on offer.
        flow.Tap(Scene.skin.FindDeep("Btn_WithDraw")!);
        flow.Host.Step();
        var panel = Open(PanelName.Panel_WithDraw)!;
        Assert.True(panel.skin.FindDeep("WithdrawalConditions")!.ActiveSelf);
        flow.Tap(panel, "Btn_Speed");
        var puzzle = Open(PanelName.Panel_Puzzle)!;
        flow.Host.Step();
        var cells = puzzle.skin.GetComponentsInChildren<PuzzleCenter>().OrderBy(c => c.index).ToList();
        Assert.Equal([true, true, false, false, false, false], cells.Select(c => c.GetComponent<Toggle>()!.isOn));
        Assert.Equal([4, 5, 6], cells.Where(c => c.Node.Find("video")!.ActiveSelf).Select(c => c.index));
    }
}
