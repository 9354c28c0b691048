/*
 * Damages one service's queue file on disk, connects analytics and attribution, then sends a login
 * event. Both must end up holding that event, with no error logged and a single warning naming the
 * damaged file. Each case hits one service, so the other runs beside it undamaged.
 */
using Velmora.Engine.Core;

namespace Velmora.Game.Tests.Analytics;

/// <summary>A damaged queue of either service never stops the game nor prints a trace: one warning, and the events still go.</summary>
public sealed class DamagedQueueTests : IDisposable
{
    readonly PlayerWorld world = new();

    public void Dispose()
    {
        // Disconnects the shared DotManager first, then releases the obstacles while the world
        // still supplies their directory.
        DotManager.Instance.Disconnect();
        DamagedQueues.Release(world.Runtime.DataDirectory);
        world.Dispose();
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var obstacle in DamagedQueues.All)
            foreach (var service in new[] { "analytics", "attribution" }) cases.Add(obstacle, service);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_connects_both_services_and_warns_once(string obstacle, string service)
    {
        var file = Path.Combine(world.Runtime.DataDirectory, service, service + "_queue.db");
        // The damage must be in place before Connect, so that the service meets it on opening.
        DamagedQueues.Make(obstacle, file);

        DotManager.Instance.Connect(null, world.Runtime.DataDirectory);
        new Node("AttributionObject").AddComponent<AttributionObject>();
        world.World.Host.Step();
        DotManager.Instance.sendEvent("login", DottingType.None);

        var dot = DotManager.Instance;
        // Polls for up to ten seconds; a Delivery still null compares unequal to 1 and simply
        // keeps the wait going.
        Assert.True(SpinWait.SpinUntil(() => dot.Analytics!.Delivery.Pending == 1 && dot.Attribution!.Delivery?.Pending == 1, TimeSpan.FromSeconds(10)),
            "both services hold the event");
        Assert.Empty(world.Errors());
        var tag = service == "analytics" ? "Analytics" : "Attribution";
        var warning = Assert.Single(world.World.Lines(LogLevel.Warning), l => l.StartsWith("[Analytics]") || l.StartsWith("[Attribution]"));
        Assert.StartsWith($"[{tag}] {service}: {file}", warning);
    }
}
