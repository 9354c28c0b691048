/*
 * Checks that SystemBrowser.OpenUrl starts an opener program for web addresses only, and passes
 * the address to it unchanged. It answers with false and an error in the log when the address is
 * refused or the opener cannot be started. The opener is a parameter, so the tests put in their
 * own program and no browser opens.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class SystemBrowserTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Missing, relative, option-like and non-web addresses must all be refused, each with an entry
    /// in the log.
    /// </summary>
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
        // Records the number of arguments and the first one. Writing to a temporary name and then
        // moving it means that the waiting loop cannot read a half-written file.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{seen}.tmp' && mv '{seen}.tmp' '{seen}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Were a shell to read this, the & and ; would split it and the touch would create the
        // file looked for at the end.
        var url = $"https://example.com/privacy?a=1&b=$(touch {injected});echo `id`";

        Assert.True(SystemBrowser.OpenUrl(world.Runtime, url, opener));
        // The opener runs on its own, so its file is awaited for up to ten seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(seen) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal($"1|{url}", File.ReadAllText(seen));
        Assert.False(File.Exists(injected));
    }

    [Fact]
    public void A_missing_opener_is_reported()
    {
        // A program that does not exist must give false and a log entry naming it, not an
        // exception.
        Assert.False(SystemBrowser.OpenUrl(world.Runtime, "https://example.com/", opener: Path.Combine(world.Root, "no-such-program")));
        Assert.Contains(world.Runtime.Log.Of(LogLevel.Error), e => e.Tag == "SystemBrowser" && e.Message.Contains("no-such-program"));
    }
}
