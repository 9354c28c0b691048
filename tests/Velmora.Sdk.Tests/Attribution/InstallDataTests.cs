/*
 * Checks that an attribution client keeps asking for install data until an answer comes, and that
 * a later client on the same directory delivers the stored copy without a request. Start builds
 * and starts a client on the test's directory, clock and fake collector. StepUntil then moves the
 * clock, because the retry waits run on it. The two clients must run one after the other, since
 * the second lives on what the first stored.
 */
using Microsoft.Extensions.Time.Testing;
using Velmora.Sdk.Attribution;

namespace Velmora.Sdk.Tests.Attribution;

public sealed class InstallDataTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("velmora-sdk-install-").FullName;
    readonly FakeTimeProvider clock = new();
    readonly FakeCollector collector;

    public InstallDataTests() => collector = new FakeCollector(clock);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    sealed class Listener : IConversionListener
    {
        public volatile string? Data;
        public int Failures;

        public void OnConversionDataSuccess(string json) => Data = json;

        public void OnConversionDataFail(string error) => Interlocked.Increment(ref Failures);
    }

    AttributionClient Start(Listener listener)
    {
        var client = new AttributionClient(new AttributionOptions
        {
            DeviceId = "dev", DataDirectory = dir, Handler = collector, Time = clock,
            InstallEndpoint = new Uri("http://collector.test/collect/v1/install"),
        });
        client.Init("dev-key", "app", listener);
        client.Start();
        return client;
    }

    // The fetch runs as a task of its own: the clock moves on in steps until it has reacted.
    void StepUntil(Func<bool> done, string what)
    {
        // Each round gives the fetch 5 ms of real time, then moves the clock 100 ms, so the
        // assertion fails after 300 steps, or 30 s of fake time.
        for (int step = 0; !SpinWait.SpinUntil(done, TimeSpan.FromMilliseconds(5)); step++)
        {
            Assert.True(step < 300, "not " + what);
            clock.Advance(TimeSpan.FromMilliseconds(100));
        }
    }

    [Fact]
    public void Install_data_is_asked_for_again_on_the_clock_until_it_comes_and_later_starts_read_the_stored_copy()
    {
        collector.Down = true;
        var first = new Listener();
        using (Start(first))
        {
            StepUntil(() => collector.Attempts.Count >= 3, "three attempts");
            var attempts = collector.Attempts;
            // The retry waits start at 1 s and double, with ±50 % jitter: never sooner than half of that.
            Assert.True(attempts[1] - attempts[0] >= TimeSpan.FromSeconds(0.5), $"second attempt after {attempts[1] - attempts[0]}");
            // The second wait has a base of 2 s, so its shortest length is 1 s.
            Assert.True(attempts[2] - attempts[1] >= TimeSpan.FromSeconds(1), $"third attempt after {attempts[2] - attempts[1]}");
            // Three attempts were made, yet the listener is told of the failure once.
            Assert.Equal(1, first.Failures);

            collector.Down = false;
            StepUntil(() => first.Data is not null, "the install data came");
            // The fake's reply body reaches the listener unchanged.
            Assert.Equal("{\"accepted\":1}", first.Data);
        }

        int asked = collector.Attempts.Count;
        var later = new Listener();
        using (Start(later)) StepUntil(() => later.Data is not null, "the stored copy was delivered");
        Assert.Equal(first.Data, later.Data);
        Assert.Equal(asked, collector.Attempts.Count);
    }
}
