/*
 * Checks SystemBrowser.OpenUrl from both ends: which addresses it turns down, and what becomes of
 * the program it starts for the others. Shell scripts written under the test world's root take the
 * place of a real opener. The return value only tells whether the opener was started; its output
 * and exit code arrive later, so the tests that need them poll against a ten-second deadline. The
 * failure callback runs while the host steps, or within the call itself when nothing could be
 * started.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class SystemBrowserTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("privacy.html")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("ftp://example.com/a")]
    public void Only_web_addresses_are_opened(string? url)
    {
        // A started opener gives true even if it then exits with an error, as the exit code test
        // below shows, so with /bin/false in place a false result means the address was turned
        // down.
        Assert.False(SystemBrowser.OpenUrl(world.Runtime, url, opener: "/bin/false"));
        Assert.Contains(world.Runtime.Log.Of(LogLevel.Error), e => e.Tag == "SystemBrowser");
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_address_reaches_the_opener_as_one_argument_that_no_shell_reads()
    {
        var opener = Path.Combine(world.Root, "opener.sh");
        var seen = Path.Combine(world.Root, "seen.txt");
        var injected = Path.Combine(world.Root, "injected");
        // The script writes its argument count and first argument to a temporary name and then
        // renames it, so the wait below cannot see a half-written file.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{seen}.tmp' && mv '{seen}.tmp' '{seen}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Read by a shell, the & and ; would split this address and $(touch ...) would create the
        // injected file.
        var url = $"https://example.com/privacy?a=1&b=$(touch {injected});echo `id`";

        Assert.True(SystemBrowser.OpenUrl(world.Runtime, url, opener));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(seen) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal($"1|{url}", File.ReadAllText(seen));
        Assert.False(File.Exists(injected));
    }

    [Fact]
    public void A_missing_opener_is_reported()
    {
        Assert.False(SystemBrowser.OpenUrl(world.Runtime, "https://example.com/", opener: Path.Combine(world.Root, "no-such-program")));
        Assert.Contains(world.Runtime.Log.Of(LogLevel.Error), e => e.Tag == "SystemBrowser" && e.Message.Contains("no-such-program"));
    }

    /// <summary>A stand-in opener that prints a line on each stream and ends with <paramref name="exitCode"/>.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    string Opener(int exitCode)
    {
        var opener = Path.Combine(world.Root, $"opener-{exitCode}.sh");
        // Doubled braces come out single in an interpolated string, so the script prints {1},
        // which must reach the log unchanged.
        File.WriteAllText(opener, $"#!/bin/sh\necho 'opening {{1}}'\necho 'no method available for opening' >&2\nexit {exitCode}\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return opener;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_openers_output_goes_to_the_log_and_a_failed_opening_is_told_once_on_the_main_thread(int exitCode, int told)
    {
        var threads = new List<int>();
        Assert.True(SystemBrowser.OpenUrl(world.Runtime, "https://example.com/a", Opener(exitCode), () => threads.Add(Environment.CurrentManagedThreadId)));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // With exit code 0 no callback is expected, so the error stream's line alone ends the
        // wait.
        bool Done() => world.Runtime.Log.Recent.Any(e => e.Tag == "SystemBrowser" && e.Message.Contains("no method available"))
            && (told == 0 || threads.Count > 0);
        while (!Done() && DateTime.UtcNow < deadline)
        {
            world.Host.Step();
            Thread.Sleep(10);
        }
        // Steps on after the wait, so that a second callback would be counted too.
        world.Host.Step(3);
        var lines = world.Runtime.Log.Recent.Where(e => e.Tag == "SystemBrowser").Select(e => e.Message).ToList();
        Assert.Contains($"opener-{exitCode}.sh: opening {{1}}", lines);
        Assert.Contains($"opener-{exitCode}.sh: no method available for opening", lines);
        Assert.Equal(told, threads.Count);
        Assert.All(threads, t => Assert.Equal(world.Runtime.MainThreadId, t));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_told_at_once()
    {
        int told = 0;
        // The host is not stepped here, so the callback has to run inside the call.
        Assert.False(SystemBrowser.OpenUrl(world.Runtime, "https://example.com/", Path.Combine(world.Root, "no-such-program"), () => told++));
        Assert.Equal(1, told);
    }
}

