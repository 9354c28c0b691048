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
        var reopened = new Preferences(prefs.FilePath, new Log { Quiet = true });
        Assert.Equal(0, reopened.GetInt("key_music", 1));
        Assert.Equal("恭喜 = ;\"quoted\"", reopened.GetString("key_cookie"));
        Assert.Equal(7, reopened.GetInt("both", 7));
        Assert.Equal("text wins", reopened.GetString("both"));
        reopened.DeleteKey("key_music");
        Assert.False(new Preferences(prefs.FilePath, new Log { Quiet = true }).HasKey("key_music"));
    }

    [Fact]
    public void AWriterKilledMidWriteNeverLeavesATornOrEmptyStore()
    {
        using var w = new TestWorld();
        var writer = Path.Combine(AppContext.BaseDirectory, "Velmora.PrefsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        int lastAcknowledged = 0;
        for (int round = 0; round < 5; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", [writer, w.Data]) { RedirectStandardOutput = true })!;
            int target = lastAcknowledged + 20 + round * 7;
            int seen = lastAcknowledged;
            while (seen < target && p.StandardOutput.ReadLine() is string line) seen = int.Parse(line);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lastAcknowledged = seen;

            var log = new Log { Quiet = true };
            var store = new Preferences(Path.Combine(w.Data, "prefs.json"), log);
            Assert.Empty(log.Of(LogLevel.Error));
            int counter = store.GetInt("counter", -1);
            Assert.True(counter >= lastAcknowledged, $"round {round}: store has {counter}, writer had acknowledged {lastAcknowledged}");
            // The payload is written just before the counter, so a kill between the two leaves it one ahead.
            int payload = int.Parse(store.GetString("payload")[4096..]);
            Assert.Contains(payload, new[] { counter, counter + 1 });
            lastAcknowledged = counter;
        }
    }
}
