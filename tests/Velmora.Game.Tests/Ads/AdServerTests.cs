using Velmora.Engine.Core;
using Velmora.Server;

/// <summary>What an ad-paid reward leaves on the real game server: the balance, today's video count and the game info.</summary>
public sealed class AdServerTests : IAsyncLifetime
{
    readonly string folder = Directory.CreateTempSubdirectory("velmora-ads-server-").FullName;
    RunningServer server = null!;

    public async Task InitializeAsync() => server = await GameServer.StartAsync(new ServerOptions
    {
        Database = "sqlite:" + Path.Combine(folder, "game.db"),
        LogRequests = false,
        ConfigureLogging = _ => { },
    });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    PlayerWorld Device(string deviceId)
    {
        var world = new PlayerWorld(server.BaseUri.ToString());
        File.WriteAllText(Path.Combine(world.Runtime.DataDirectory, "device_id"), deviceId);
        var done = false;
        HttpManager.Instance.login(() => done = true);
        Assert.True(world.RunUntil(() => done));
        world.Settle();
        return world;
    }

    [Fact]
    public void A_paid_video_and_a_shown_interstitial_reach_the_server_as_the_client_has_them()
    {
        const string device = "f0f0f0f0f0f0f0f0f0f0f0f0f0f0f0f0";
        decimal balance;
        using (var first = Device(device))
        {
            // The fresh game-info record is made and uploaded first: two uploads of it in flight at once may land
            // in either order, and this test is about what the ads send, not about that.
            HttpDataManager.GetGameInfo();
            first.Settle();
            new Node("ThreadManager").AddComponent<ThreadManager>();
            new Node("Config").AddComponent<Config>();
            var ads = new Node("AdManager").AddComponent<AdManager>();
            first.World.Host.RunSeconds(AdManager.InitDelaySeconds + 0.1f);
            AdViewer.Settle(first.World.Host);

            // As a red-packet panel does: the video's close credits the drawn amount.
            Assert.True(ads.hasRewardAd());
            var reward = RewardManager.getNextReward(RewardType.NORMAL);
            ads.showRewardAd(_ => DataManager.setMoney(reward.reward, true, BalanceSource.LevelPacket), RewardLocation.rv_levelpass);
            AdViewer.Settle(first.World.Host);
            AdViewer.WatchVideo(first.World.Host);
            InterstitialAdShowManager.showInterstitialAd(() => { });
            AdViewer.Settle(first.World.Host);
            AdViewer.CloseInterstitial(first.World.Host);
            first.Settle();

            balance = DataManager.getCurrentMoney();
            Assert.Equal(reward.reward, balance);
            Assert.Equal(1, HttpDataManager.GetGameInfo().interstitialAdCount);
            Assert.Empty(first.Errors());
        }

        using var second = Device(device);
        Assert.Equal(balance, DataManager.getCurrentMoney());
        Assert.Equal(1, HttpDataManager.getCurrentDayAdCount());
        var done = false;
        HttpManager.Instance.getGameData(() => done = true);
        Assert.True(second.RunUntil(() => done));
        second.Settle();
        Assert.Equal(1, HttpDataManager.GetGameInfo().interstitialAdCount);
    }
}
