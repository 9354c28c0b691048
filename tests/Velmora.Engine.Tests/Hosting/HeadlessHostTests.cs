/*
 * Checks the host's frame clock and its pointer input. Frame counts carry over from one stepping
 * call to the next, so each expected value builds on the last.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void FramesAdvanceAFixedStepAndRunUntilStopsAtTheCondition()
    {
        using var w = new TestWorld();
        w.Host.Step(60);
        Assert.Equal(60, w.Host.FrameCount);
        Assert.Equal(1.0, w.Host.Time, 4);
        Assert.True(w.Host.RunUntil(() => w.Host.FrameCount == 75));
        Assert.Equal(75, w.Host.FrameCount);
        // A condition that is not met gives false after the 10 allowed frames: 75 + 10 = 85, and
        // half a second then adds 30.
        Assert.False(w.Host.RunUntil(() => false, maxFrames: 10));
        Assert.Equal(85, w.Host.FrameCount);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(115, w.Host.FrameCount);
    }

    [Fact]
    public void InjectedPointerEventsArriveInTheNextFrame()
    {
        using var w = new TestWorld();
        var n = new Node("n").AddComponent<PointerWatcher>();
        w.Host.Press(new(100, 200));
        Assert.Empty(n.Seen);
        w.Host.Step();
        w.Host.Release(new(110, 210));
        w.Host.Step();
        Assert.Equal([(PointerAction.Press, 100f, 200f, true), (PointerAction.Release, 110f, 210f, false)], n.Seen);
    }

    sealed class PointerWatcher : Component
    {
        public List<(PointerAction, float, float, bool)> Seen = new();
        protected override void Update(float dt)
        {
            // IsDown is read beside the event, so the recorded flag shows that the button state
            // has already changed when Update sees the event.
            foreach (var e in Runtime.Input.FrameEvents)
                Seen.Add((e.Action, e.Position.X, e.Position.Y, Runtime.Input.IsDown()));
        }
    }
}
