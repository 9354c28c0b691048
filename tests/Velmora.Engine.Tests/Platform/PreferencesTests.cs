/*
 * Tests the Preferences store: what it keeps between openings, and what it does when its file is
 * damaged, blocked or cut off by a killed process. Values are set through one instance and read
 * back through a new one on the same path, which sees only what reached the disk. Each instance
 * gets a log of its own where a test counts the errors reported. The second class puts an obstacle
 * in the way of writing and checks that values live on in memory with a single report.
 */
using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public class PreferencesTests
{
    [Fact]
    public void ValuesHaveDefaultsAndSurviveReopening()
    {
        using var w = new TestWorld();
        var prefs = w.Runtime.Preferences;
        Assert.Equal(1, prefs.GetInt("key_music", 1));
        Assert.Equal("none", prefs.GetString("key_cookie", "none"));
        prefs.SetInt("key_music", 0);
        prefs.SetString("key_cookie", "恭喜 = ;\"quoted\"");
        prefs.SetInt("both", 3);
        prefs.SetString("both", "text wins"); // one key holds one kind of value
        // No save is called before this: each set or delete has to reach the file by itself.
        var reopened = new Preferences(prefs.FilePath, new Log { Quiet = true });
        Assert.Equal(0, reopened.GetInt("key_music", 1));
        Assert.Equal("恭喜 = ;\"quoted\"", reopened.GetString("key_cookie"));
        // The default comes back because setting the text removed the number stored under the same
        // key.
        Assert.Equal(7, reopened.GetInt("both", 7));
        Assert.Equal("text wins", reopened.GetString("both"));
        reopened.DeleteKey("key_music");
        Assert.False(new Preferences(prefs.FilePath, new Log { Quiet = true }).HasKey("key_music"));
    }

    [Fact]
    public void AStoreInMemoryKeepsItsValuesAndWritesNothing()
    {
        var data = Directory.CreateTempSubdirectory("velmora-prefs-").FullName;
        try
        {
            // Declared inside the try, the runtime is disposed before the finally block deletes
            // its directory.
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = data, InMemoryPreferences = true, QuietLog = true });
            var prefs = runtime.Preferences;
            prefs.SetInt("key_rv_count", 3);
            prefs.SetString("key_current_money", "66.00");
            prefs.DeleteKey("key_rv_count");

            Assert.Equal((7, "66.00", ""), (prefs.GetInt("key_rv_count", 7), prefs.GetString("key_current_money"), prefs.FilePath));
            Assert.False(prefs.HasWriteFailed);
            // The directory must be wholly empty, so a stray temporary file would fail the test
            // too.
            Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void ADamagedStoreIsSetAsideOnceAndTheNextOneStartsEmpty()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.Data, "damaged.json");
        // JSON cut off in the middle of a value, as an interrupted write would leave it.
        const string torn = "{\"ints\":{\"key_level\":";
        File.WriteAllText(path, torn);

        var log = new Log { Quiet = true };
        Assert.False(new Preferences(path, log).HasKey("key_level"));
        Assert.Single(log.Of(LogLevel.Error), e => e.Message.Contains("kept as " + path + ".damaged"));
        Assert.Equal(torn, File.ReadAllText(path + ".damaged"));

        // Set aside, not copied: a start before the first write finds nothing to report.
        var next = new Log { Quiet = true };
        // Nothing has been written since the damaged file was moved away, so this opening finds no
        // file and has no error to log.
        var store = new Preferences(path, next);
        Assert.Empty(next.Of(LogLevel.Error));
        store.SetInt("key_level", 4);
        Assert.Equal(4, new Preferences(path, next).GetInt("key_level"));
        // The new store's write must leave the file that was set aside untouched.
        Assert.Equal(torn, File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void AWriterKilledMidWriteNeverLeavesATornOrEmptyStore()
    {
        using var w = new TestWorld();
        // The writer is a program of its own, because a kill has to end a whole process in the
        // middle of its work. Its assembly must lie beside the tests.
        var writer = Path.Combine(AppContext.BaseDirectory, "Velmora.PrefsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        int lastAcknowledged = 0;
        for (int round = 0; round < 5; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", [writer, w.Data]) { RedirectStandardOutput = true })!;
            // Each round reads further before the kill: 20 numbers on in the first, 27 in the
            // second, 34 in the third. The kill so falls at different points of the writer's work.
            int target = lastAcknowledged + 20 + round * 7;
            int seen = lastAcknowledged;
            while (seen < target && p.StandardOutput.ReadLine() is string line) seen = int.Parse(line);
            p.Kill(entireProcessTree: true);
            // Kill doesn't wait for the end, and the store may be opened only once the writer can
            // no longer touch it.
            p.WaitForExit();
            lastAcknowledged = seen;

            var log = new Log { Quiet = true };
            var store = new Preferences(Path.Combine(w.Data, "prefs.json"), log);
            Assert.Empty(log.Of(LogLevel.Error));
            int counter = store.GetInt("counter", -1);
            // The store may be ahead, since the writer goes on after the last line read here, but
            // an acknowledged number must never be missing.
            Assert.True(counter >= lastAcknowledged, $"round {round}: store has {counter}, writer had acknowledged {lastAcknowledged}");
            // The payload is written just before the counter, so a kill between the two leaves it one ahead.
            int payload = int.Parse(store.GetString("payload")[4096..]);
            Assert.Contains(payload, new[] { counter, counter + 1 });
            // The next round counts on from what the store holds, which may be more than was read.
            lastAcknowledged = counter;
        }
    }
}

public class UnwritablePreferencesTests
{
    // What a fresh open reads afterwards: the last good store; after a full disk, whose half-written temporary file
    // is cleared away, the next write that fits; nothing when a directory stands where the store should be.
    public static TheoryData<string, int?> Obstacles => new()
    {
        { "temporary file a directory", 2 },
        { "store file a directory", null },
        { "disk full", 3 },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_store_that_cannot_be_written_keeps_its_values_in_memory_and_reports_once(string obstacle, int? reopened)
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.Data, "prefs.json");
        // Leaves a good store with level 2 on disk before the obstacle is put up.
        new Preferences(path, new Log { Quiet = true }).SetInt("key_level", 2);
        switch (obstacle)
        {
            case "temporary file a directory": Directory.CreateDirectory(path + ".tmp"); break;
            // The file has to go first, as a directory can't be made under a name already taken.
            case "store file a directory": File.Delete(path); Directory.CreateDirectory(path); break;
            // Linux answers every write to /dev/full with "no space left", so the temporary file
            // opens but can't be filled.
            case "disk full": File.CreateSymbolicLink(path + ".tmp", "/dev/full"); break;
        }
        var log = new Log { Quiet = true };
        var store = new Preferences(path, log);
        int reported = 0;
        store.WriteFailed += () => reported++;

        // With the disk full this write fails and the next succeeds, saving both values; with the
        // other obstacles both fail. In each case there is one report, and HasWriteFailed stays
        // true.
        store.SetInt("key_level", 3);
        store.SetString("key_current_money", "1.50");
        Assert.Equal(3, store.GetInt("key_level"));
        Assert.Equal("1.50", store.GetString("key_current_money"));
        Assert.True(store.HasWriteFailed);
        Assert.Equal(1, reported);
        Assert.Single(log.Of(LogLevel.Error), e => e.Message.Contains(path) && e.Message.Contains("cannot be written"));
        if (reopened is not null) Assert.Equal(reopened, new Preferences(path, new Log { Quiet = true }).GetInt("key_level"));
    }
}
