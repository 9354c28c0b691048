/*
 * Checks what Log passes on to a LogFile, how old session files are removed, and how redacted text
 * is masked. The tests work on real files in a temporary folder and dispose the LogFile before
 * reading it back. Log.Recent offers the same entries in memory, so redaction is checked in both
 * places.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// folder.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("velmora-log-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file is still open, must not fail
        // a test that has passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, new[] { "warning [Audio] quiet", "error [Net] broken" })]
    [InlineData(true, new[] { "info [Tip] chatty", "warning [Audio] quiet", "error [Net] broken" })]
    public void Warnings_and_errors_always_reach_the_session_file_information_only_when_verbose(bool verbose, string[] expected)
    {
        var file = LogFile.Open(folder, keep: 3);
        var log = new Log { Quiet = true, Verbose = verbose, File = file };
        log.Info("Tip", "chatty");
        log.Warn("Audio", "quiet");
        // Turning the console off for one entry must not keep it out of the file.
        log.Write(LogLevel.Error, "Net", "broken", console: false);
        file.Dispose();
        log.Error("Net", "after the end"); // a closed file takes nothing and throws nothing

        var lines = File.ReadAllLines(file.Path);
        Assert.Equal(expected, lines.Select(l => l[24..])); // after "yyyy-MM-dd HH:mm:ss.fff "
    }

    [Fact]
    public void Each_session_gets_its_own_file_and_only_the_newest_few_are_kept()
    {
        var start = new DateTime(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a session log");
        var paths = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            // Start times are passed in one minute apart, so the age order does not depend on the
            // clock. Seven sessions with keep: 5 leave paths[2..], the newest five; notes.txt is
            // not counted or removed.
            using var file = LogFile.Open(folder, keep: 5, start.AddMinutes(i));
            paths.Add(file.Path);
        }

        Assert.Equal(7, paths.Distinct().Count());
        Assert.Equal(paths[2..].Order(), Directory.GetFiles(folder, "*.log").Order());
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
    }

    [Fact]
    public void A_redacted_text_appears_in_no_line()
    {
        var file = LogFile.Open(folder, keep: 1);
        var log = new Log { Quiet = true, Verbose = true, File = file };
        // Redaction is registered before the entry is written. Only the matching text becomes
        // "[hidden]"; the JSON around it stays as it was.
        log.Redact("82af2751de9e599c66176354b82375f0");
        log.Info("HttpClient", "{\"device_id\":\"82af2751de9e599c66176354b82375f0\",\"money\":0}");
        file.Dispose();

        Assert.Equal("{\"device_id\":\"[hidden]\",\"money\":0}", Assert.Single(log.Recent).Message);
        Assert.DoesNotContain("82af2751", File.ReadAllText(file.Path));
    }
}
