using System.Runtime.CompilerServices;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class MemoryReleaseTests
{
    /// <summary>A subtree that has lived through collections, as a level does, and a weak handle on its root.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference OldSubtree(Runtime runtime)
    {
        var root = new Node("Level");
        for (int i = 0; i < 50; i++) new Node("Block " + i).SetParent(root);
        GC.Collect();
        GC.Collect();
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(root));
        Node.Destroy(root);
        runtime.ReleaseMemoryAfterFrame();
        return new WeakReference(root);
    }

    [Fact]
    public void What_a_frame_destroyed_is_collected_at_its_end_when_memory_release_was_asked_for()
    {
        using var w = new TestWorld();
        var level = OldSubtree(w.Runtime);
        Assert.True(level.IsAlive);   // destruction waits for the end of the frame
        w.Host.Step();
        Assert.False(level.IsAlive);
    }
}
