using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Velmora.Engine.Core;
using Velmora.Sdk.Ads;
using Velmora.Server;

/// <summary>
/// The simulated network's signed call to the real game server when a rewarded video reaches its reward: the
/// game hands over its server user id and the placement, the network calls from its own thread after its latency,
/// a server that is not up yet only delays the verification, and a call the server refuses is not made again.
/// </summary>
[CollectionDefinition(nameof(RewardCallbackTests), DisableParallelization = true)]
public sealed class RewardCallbackCollection;

// Alone: it starts and stops real servers, and its awaits move the game's runtime between threads.
[Collection(nameof(RewardCallbackTests))]
public sealed class RewardCallbackTests : IAsyncLifetime
{
    const string KeyId = "sim-test";
    readonly string folder = Directory.CreateTempSubdirectory("velmora-reward-calls-").FullName;
    readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly int port = FreePort();
    RunningServer? server;

    string Database => Path.Combine(folder, "game.db");
    Uri BaseUri => new($"http://127.0.0.1:{port}/");

    public Task InitializeAsync() => Task.CompletedTask;

    Task StartServerAsync(ECDsa? serverKnows = null) => GameServer.StartAsync(new ServerOptions
    {
        Database = "sqlite:" + Database,
        Urls = BaseUri.ToString().TrimEnd('/'),
        LogRequests = false,
        ConfigureLogging = _ => { },
        AdNetworkKeys = new Dictionary<string, string> { [KeyId] = Convert.ToBase64String((serverKnows ?? key).ExportSubjectPublicKeyInfo()) },
    }).ContinueWith(t => server = t.Result);

    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        key.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_call_the_server_refuses_is_not_made_again()
    {
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        await StartServerAsync(serverKnows: otherKey);
        using var world = new PlayerWorld(BaseUri.ToString());
        var (network, ads) = Connect(world);
        Watch(world, ads, RewardLocation.rv_big_redpack);
        Assert.True(network.WaitForRewardCallbacks(TimeSpan.FromSeconds(10)));
        var outcome = Assert.Single(network.RewardCallbackOutcomes);
        Assert.Equal((403, 1), (outcome.Status, outcome.Attempts));
    }

    [Fact]
    public async Task A_watched_video_is_verified_by_the_server_even_when_the_server_comes_up_after_the_first_call()
    {
        await StartServerAsync();
        using var world = new PlayerWorld(BaseUri.ToString());
        var (network, ads) = Connect(world);
        var userId = HttpDataManager.getUser().user_id;
        Assert.True(userId > 0);

        // The first video's call finds the server up; the second's finds it gone and is made again once it is back.
        Watch(world, ads, RewardLocation.rv_levelpass);
        Assert.True(network.WaitForRewardCallbacks(TimeSpan.FromSeconds(10)));
        await server!.DisposeAsync();
        server = null;
        world.Runtime.MakeCurrent();
        Watch(world, ads, RewardLocation.rv_pig);
        Thread.Sleep(500);
        await StartServerAsync();
        // An await may go on on another thread; the game's runtime is looked up per thread.
        world.Runtime.MakeCurrent();
        Assert.True(network.WaitForRewardCallbacks(TimeSpan.FromSeconds(10)));

        var outcomes = network.RewardCallbackOutcomes;
        Assert.Equal([200, 200], outcomes.Select(o => o.Status));
        Assert.Equal(1, outcomes[0].Attempts);
        Assert.True(outcomes[1].Attempts > 1, "the second call was made while the server was down");
        using var db = new SqliteConnection($"Data Source={Database};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT source || ':' || user_id || ':' || transaction_id FROM money_credits WHERE transaction_id IS NOT NULL ORDER BY id";
        var verified = new List<string>();
        using (var reader = query.ExecuteReader())
            while (reader.Read()) verified.Add(reader.GetString(0));
        Assert.Equal(outcomes.Select((o, i) => (i == 0 ? "rv_levelpass" : "rv_pig") + ":" + userId + ":" + o.TransactionId), verified);
    }

    // A logged-in player with the ad manager up, and the network set to call this test's server.
    (AdNetwork Network, AdManager Ads) Connect(PlayerWorld world)
    {
        File.WriteAllText(Path.Combine(world.Runtime.DataDirectory, "device_id"), "c0ffeec0ffeec0ffeec0ffeec0ffee00");
        var network = AdNetwork.Install(world.Runtime, AdNetworkSettings.Test with
        {
            RewardCallback = new RewardCallbackSettings
            {
                Url = new Uri(BaseUri, "ads/verify"), KeyId = KeyId, SigningKey = Convert.ToBase64String(key.ExportPkcs8PrivateKey()),
                LatencySeconds = 0.05, RetrySeconds = 0.3,
            },
        });
        var loggedIn = false;
        HttpManager.Instance.login(() => loggedIn = true);
        Assert.True(world.RunUntil(() => loggedIn));
        new Node("ThreadManager").AddComponent<ThreadManager>();
        new Node("Config").AddComponent<Config>();
        var ads = new Node("AdManager").AddComponent<AdManager>();
        world.World.Host.RunSeconds(AdManager.InitDelaySeconds + 0.1f);
        AdViewer.Settle(world.World.Host);
        return (network, ads);
    }

    static void Watch(PlayerWorld world, AdManager ads, RewardLocation placement)
    {
        Assert.True(ads.hasRewardAd());
        ads.showRewardAd(_ => { }, placement);
        AdViewer.Settle(world.World.Host);
        AdViewer.WatchVideo(world.World.Host);
        AdViewer.Settle(world.World.Host);
    }

    static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
