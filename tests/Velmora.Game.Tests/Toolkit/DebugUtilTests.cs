/*
 * Checks what DebugUtil sends to the engine log and when. Information passes only while the switch
 * is on, whereas warnings and errors pass either way. DebugUtil is static but works on the current
 * runtime, so each test creates its worlds first and then reads the log through them.
 */
using Velmora.Engine.Core;

public sealed class DebugUtilTests
{
    [Fact]
    public void Information_waits_for_the_switch_but_warnings_and_errors_always_reach_the_log()
    {
        using var world = new GameWorld(diagnostics: false);
        Assert.False(DebugUtil.Enabled);
        DebugUtil.Log("Tip", "hidden");
        DebugUtil.LogWarn("Tip", "a warning");
        DebugUtil.LogError("Tip", "an error");
        Assert.Equal(["[Tip] a warning"], world.Lines(LogLevel.Warning));
        Assert.Equal(["[Tip] an error"], world.Lines(LogLevel.Error));
        Assert.Empty(world.Lines(LogLevel.Info));

        DebugUtil.Enabled = true;
        DebugUtil.Log("Tip", "shown");
        DebugUtil.Enabled = false;
        DebugUtil.Log("Tip", "hidden again");
        // Messages logged while the switch is off are dropped, not held back: neither hidden text
        // turns up after the switch has been on.
        Assert.Equal(["[Tip] shown"], world.Lines(LogLevel.Info));
    }

    [Fact]
    public void Each_level_goes_to_the_engine_log_with_its_tag_and_the_message_text()
    {
        using var world = new GameWorld();
        DebugUtil.Log("HttpManager", "http>>login");
        DebugUtil.LogWarn("ResourceMgr", 1.5m);
        DebugUtil.LogError("Net", null);

        // The whole log is compared in order, so creating the world must add no entry. A null
        // message is logged as empty text.
        Assert.Equal(
            [
                new LogEntry(LogLevel.Info, "HttpManager", "http>>login"),
                new LogEntry(LogLevel.Warning, "ResourceMgr", "1.5"),
                new LogEntry(LogLevel.Error, "Net", ""),
            ],
            world.Runtime.Log.Recent);
        Assert.True(world.Runtime.Log.Verbose);
    }

    [Fact]
    public void The_switch_belongs_to_the_runtime()
    {
        using var first = new GameWorld();
        using var second = new GameWorld(diagnostics: false);
        // The world created last is current, so its switch, which is off, is the one seen until
        // the first runtime is made current.
        Assert.False(DebugUtil.Enabled);
        first.Runtime.MakeCurrent();
        Assert.True(DebugUtil.Enabled);
    }
}
