/*
 * Checks the manager that makes logic components on demand and keeps them on its own node. Reading
 * GetInstance creates the manager when there is none, and GetLogic returns the stored component of
 * a class or adds it. The tests then destroy a logic or the manager, or quit the runtime, to show
 * when either is made anew and when null comes back.
 */
using Velmora.Engine.Core;

public sealed class LogicProbe : LogicBase
{
}

public sealed class OtherLogic : LogicBase
{
}

namespace Elsewhere
{
    /// <summary>
    /// Shares its simple name with the class above, which is what makes the two collide in the
    /// manager.
    /// </summary>
    public sealed class LogicProbe : LogicBase
    {
    }
}

public sealed class LogicMgrTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_logic_is_made_once_on_the_managers_node()
    {
        var mgr = LogicMgr.GetInstance!;
        Assert.True(LogicMgr.hasInstance);
        Assert.Same(mgr, LogicMgr.GetInstance);
        Assert.Equal("_LogicMgr", mgr.Node.Name);

        var probe = mgr.GetLogic<LogicProbe>();
        Assert.NotNull(probe);
        Assert.Same(probe, mgr.GetLogic<LogicProbe>());
        Assert.Same(mgr.Node, probe.Node);
        Assert.NotNull(mgr.GetLogic<OtherLogic>());
        // Three requests for two classes leave two components, so the repeated one added nothing.
        Assert.Equal(2, mgr.Node.GetComponents<LogicBase>().Count);
    }

    [Fact]
    public void Logics_are_keyed_by_class_name_so_a_namesake_from_another_namespace_gets_null()
    {
        var mgr = LogicMgr.GetInstance!;
        mgr.GetLogic<LogicProbe>();
        Assert.Null(mgr.GetLogic<Elsewhere.LogicProbe>());
    }

    [Fact]
    public void A_destroyed_logic_is_made_again()
    {
        var mgr = LogicMgr.GetInstance!;
        var probe = mgr.GetLogic<LogicProbe>()!;
        Component.DestroyImmediate(probe);
        var again = mgr.GetLogic<LogicProbe>();
        Assert.NotNull(again);
        Assert.NotSame(probe, again);
    }

    [Fact]
    public void No_manager_is_made_once_the_application_quits()
    {
        var mgr = LogicMgr.GetInstance!;
        // Quitting blocks the making of a new manager but leaves the existing one reachable until
        // its node is destroyed.
        world.Runtime.Quit();
        Assert.True(LogicMgr.isDestroying);
        Assert.Same(mgr, LogicMgr.GetInstance);

        Node.DestroyImmediate(mgr.Node);
        Assert.False(LogicMgr.hasInstance);
        Assert.Null(LogicMgr.GetInstance);
        Assert.Null(mgr.GetLogic<LogicProbe>());
    }

    [Fact]
    public void A_destroyed_manager_is_replaced_on_the_next_request()
    {
        var mgr = LogicMgr.GetInstance!;
        mgr.GetLogic<LogicProbe>();
        Node.DestroyImmediate(mgr.Node);
        Assert.False(LogicMgr.hasInstance);

        var fresh = LogicMgr.GetInstance!;
        Assert.NotSame(mgr, fresh);
        Assert.Empty(fresh.Node.GetComponents<LogicProbe>());
    }
}
