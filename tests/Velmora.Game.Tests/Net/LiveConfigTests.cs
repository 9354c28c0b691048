using System.Text.Json.Nodes;

/// <summary>Published configuration reaching the game through its real fetch, against the real server.</summary>
public sealed class LiveConfigTests : IAsyncLifetime
{
    OperatorScript ops = null!;

    public async Task InitializeAsync() => ops = await OperatorScript.StartAsync();

    public async Task DisposeAsync() => await ops.DisposeAsync();

    /// <summary>A start of the game built as <paramref name="version"/>: its red-packet download, then the Big kind's upper bound it plays with.</summary>
    double BigMaxAtStart(string version)
    {
        using var world = new PlayerWorld(ops.Server.BaseUri.ToString()).WithLevelLayouts();
        DeviceInfo.AppVersion = version;
        HttpManager.Instance.getRedPackRewardConfig();
        world.Settle();
        return HttpDataManager.GetRedPackRewardConfig().Big!.max;
    }

    static JsonObject BigMax(double max)
    {
        var record = OperatorScript.Shipped("RedPackRewardConfig");
        record["Big"]!["max"] = max;
        return record;
    }

    [Fact]
    public async Task A_published_range_reaches_the_next_start_and_a_rollback_restores_it_while_other_builds_keep_the_older_version()
    {
        Assert.Equal(0.3, BigMaxAtStart("1.0.3"));

        var doubled = await ops.PublishAsync(new JsonObject { ["RedPackRewardConfig"] = BigMax(0.6) });
        Assert.Equal(0.6, BigMaxAtStart("1.0.3"));

        // A version for builds 104 to 110 only: build 103 keeps the doubled bound.
        await ops.PublishAsync(new JsonObject { ["RedPackRewardConfig"] = BigMax(0.45) }, new JsonObject { ["from"] = 104, ["to"] = 110 });
        Assert.Equal(0.45, BigMaxAtStart("1.0.4"));
        Assert.Equal(0.6, BigMaxAtStart("1.0.3"));

        await ops.PostAsync("ops/api/config/rollback", new JsonObject { ["version"] = doubled - 1 });
        Assert.Equal(0.3, BigMaxAtStart("1.0.3"));
        Assert.Equal(0.3, BigMaxAtStart("1.0.4"));
    }
}
