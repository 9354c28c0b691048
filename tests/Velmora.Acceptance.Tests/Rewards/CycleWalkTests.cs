using System.Globalization;
using FrameWork;
using Microsoft.Data.Sqlite;
using Velmora.Engine.Core;
using Velmora.Sdk.Ads;
using Xunit.Abstractions;

namespace Velmora.Acceptance.Tests.Rewards;

/// <summary>
/// A new player's first cycle of nine levels in the whole game, by taps only: the bot wins each level, and each
/// event's real panel pays after a test-mode video (the wheel spins once and is closed). Below the withdrawal
/// target the cycle's puzzle entry becomes a red packet and the bonus level ends on the level-pass packet, as the
/// main scene draws them.
/// </summary>
public sealed class CycleWalkTests(ITestOutputHelper output) : IDisposable
{
    readonly GameFlow flow = new("cycle");

    public void Dispose() => flow.Dispose();

    /// <summary>The bounds, in yuan, of one red packet of a kind by the shipped rules (base × (1 ± deviation)).</summary>
    static (decimal Low, decimal High) Bounds(int kind) => kind switch
    {
        1 => (0.08m, 0.12m),
        2 => (0.17m, 0.33m),
        3 => (0.35m, 0.65m),
        _ => (0.26m, 0.44m),
    };

    decimal ServerBalance()
    {
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(flow.Runtime.DataDirectory, "server.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT money_cents FROM users";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) / 100m;
    }

    static PanelBase OpenPanel() => PanelMgr.Instance.panels.Values.Single(p => p.IsAlive());

    /// <summary>Takes what the open red packet offers: the video, then the collect button (the rain: its bags fall first).</summary>
    void CollectRedPacket(Panel_Red packet, int kind)
    {
        flow.Until(() => AdManager.Instance?.hasRewardAd() == true, "a rewarded video to load", 10);
        if (kind == 4)
        {
            flow.Until(() => packet.skin.FindDeep("rain_open")!.ActiveInHierarchy, "the rain's result", 20);
            flow.Tap(packet, "Btn_ran_open");
            flow.CloseTheAd();
            return;
        }
        flow.Tap(packet, "Btn_lock_open");
        flow.CloseTheAd();
        flow.Until(() => packet.mReward is not null, "the packet to open", 10);
        flow.Tap(packet, "Btn_open_close");
    }

    /// <summary>One video's batch: the first spin, its prize landed, then the close button.</summary>
    void SpinTheWheelOnce(Panel_Turntable wheel)
    {
        flow.Until(() => AdManager.Instance?.hasRewardAd() == true, "a rewarded video to load", 10);
        flow.Tap(wheel, "Btn_open");
        flow.CloseTheAd();
        flow.Until(() => wheel.totalNum == 1, "the wheel to spin", 10);
        flow.Until(() => !wheel.isMoving, "the wheel to stop and its prize to land", 20);
        flow.Host.RunSeconds(1.2f);
        flow.Tap(wheel, "Btn_Close");
    }

    [Fact]
    public async Task A_new_player_walks_the_first_cycle_and_meets_each_events_real_panel()
    {
        await using var game = await flow.Start();
        flow.Until(() => GameFlow.Open(PanelName.Panel_Red) is not null, "the newcomer packet");
        var newcomer = GameFlow.Open(PanelName.Panel_Red)!;
        flow.Tap(newcomer, "Btn_lock_open");
        flow.Tap(newcomer, "Btn_open_close");
        flow.Until(() => !GameFlow.AnyPanelOpen, "the newcomer packet to close");
        Assert.Equal(66m, DataManager.getCurrentMoney());

        var met = new List<string>();
        decimal balance = 66m;
        int videos = 0;
        var cycle = flow.Scene.tempCycle.Select(b => b.type).ToList();
        Assert.Equal(9, cycle.Count);
        for (int level = 1; level <= 9; level++)
        {
            flow.Until(() => flow.Scene.m_LevelObj?.Name == "Level_" + level, "level " + level);
            flow.WinTheLevel();
            var panel = OpenPanel();
            met.Add(panel.type + (panel.panelArgs is [int k, ..] ? " " + k : ""));
            switch (panel)
            {
                case Panel_Red packet:
                    int kind = (int)packet.panelArgs![0];
                    CollectRedPacket(packet, kind);
                    videos++;
                    flow.Until(() => !GameFlow.AnyPanelOpen, "the packet to close", 10);
                    decimal paid = DataManager.getCurrentMoney() - balance;
                    var (low, high) = Bounds(kind);
                    Assert.InRange(paid, low, high);
                    break;
                case Panel_Turntable wheel:
                    SpinTheWheelOnce(wheel);
                    videos++;
                    flow.Until(() => !GameFlow.AnyPanelOpen, "the wheel to close", 10);
                    Assert.True(DataManager.getCurrentMoney() >= balance);
                    break;
                default:
                    Assert.Fail($"level {level} opened {panel.type}");
                    break;
            }
            balance = DataManager.getCurrentMoney();
            output.WriteLine($"level {level} ({cycle[level - 1]}): {met[^1]}, balance {balance}");
        }

        // Below the target every entry that is not the wheel pays through a red packet of its kind.
        var expected = cycle.Select(type => type switch
        {
            "big" => "Panel_Red 2",
            "super" => "Panel_Red 3",
            "rain" => "Panel_Red 4",
            "turntable" => "Panel_Turntable",
            _ => "Panel_Red 1",
        }).ToList();
        Assert.Equal(expected, met);
        Assert.DoesNotContain("puzzle", cycle);
        flow.Until(() => flow.Scene.m_LevelObj?.Name == "Level_10", "level 10 of the second cycle");
        Assert.Equal(10, Config.Instance!.CurrentLevel);
        Assert.Equal(videos, HttpDataManager.getCurrentDayAdCount());
        int wheelFragments = HttpDataManager.getPuzzleFromTurnTableAd();
        Assert.Equal(wheelFragments, HttpDataManager.GetGameInfo().totalPuzzle!.Sum(p => p.num));
        Assert.Equal(0, HttpDataManager.getPuzzleFromEventLineAd());
        flow.Until(() => ServerBalance() == DataManager.getCurrentMoney(), "the server's balance to be the client's");
        Assert.Null(AdNetwork.Of(flow.Runtime).Showing);
    }
}
