using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public void ActionsPostedFromOtherThreadsRunOnTheMainThreadInOrder()
    {
        using var w = new TestWorld();
        var seen = new List<(int Value, int Thread)>();
        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                int v = t * 1000 + i;
                w.Runtime.MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var p in posters) p.Start();
        foreach (var p in posters) p.Join();
        Assert.Empty(seen);
        w.Host.Step();
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(w.Runtime.MainThreadId, s.Thread));
        foreach (var group in seen.GroupBy(s => s.Value / 1000))
            Assert.Equal(group.Select(s => s.Value).Order(), group.Select(s => s.Value)); // each poster's order kept
        Assert.True(w.Runtime.IsMainThread);
        bool elsewhere = true;
        var other = new Thread(() => elsewhere = w.Runtime.IsMainThread);
        other.Start();
        other.Join();
        Assert.False(elsewhere);
    }

    [Fact]
    public void EachRuntimeHasItsOwnSingletonsAndNothingLeaks()
    {
        object first, second;
        using (var a = new TestWorld()) first = a.Runtime.Singletons.GetOrCreate(() => new object());
        using (var b = new TestWorld())
        {
            second = b.Runtime.Singletons.GetOrCreate(() => new object());
            Assert.Same(second, b.Runtime.Singletons.GetOrCreate(() => new object()));
            Assert.Same(b.Runtime, Runtime.Current);
        }
        Assert.NotSame(first, second);
        Assert.Null(Runtime.Current);
    }
}
