using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

// raylib's log settings belong to the process, as does the drawing context of the Display tests.
[Collection("Display")]
public sealed class NativeLogTests
{
    [Fact]
    public void Raylib_lines_reach_the_log_at_their_level_formatted_and_never_the_console()
    {
        var log = new Log();
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        try
        {
            NativeLog.Route(log);
            Raylib.TraceLog(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device");
            Raylib.TraceLog(TraceLogLevel.Error, "FILE: [x.png] Failed to open file");
            Raylib.TraceLog(TraceLogLevel.Info, "TEXTURE: loaded"); // below the level of a quiet log
        }
        finally { Console.SetError(before); }

        Assert.Equal(
            [
                new LogEntry(LogLevel.Warning, "raylib", "AUDIO: Failed to initialize playback device"),
                new LogEntry(LogLevel.Error, "raylib", "FILE: [x.png] Failed to open file"),
            ],
            log.Recent);
        Assert.Equal("", console.ToString());
    }
}
