using Microsoft.Extensions.Time.Testing;
using Velmora.Sdk.Delivery;

/// <summary>
/// The sender works on its own thread and on the test's clock: a test waits for it to settle, never for a set time,
/// and moves the clock on by hand.
/// </summary>
static class SteppedTime
{
    /// <summary>Waits until the sender has dealt with everything handed to it (a guard ends a sender that hangs).</summary>
    public static void Settle(EventPipeline pipe) =>
        Assert.True(SpinWait.SpinUntil(() => pipe.IsIdle, TimeSpan.FromSeconds(10)), "the sender did not settle");

    /// <summary>Moves the clock on by <paramref name="step"/>, the sender settling after each, until <paramref name="done"/>.</summary>
    public static void StepUntil(this FakeTimeProvider clock, EventPipeline pipe, Func<bool> done, TimeSpan step, TimeSpan limit, string what)
    {
        var start = clock.GetUtcNow();
        while (true)
        {
            Settle(pipe);
            if (done()) return;
            Assert.True(clock.GetUtcNow() - start < limit, $"not {what} within {limit} of the clock");
            clock.Advance(step);
        }
    }
}
