/*
 * Checks that InstanceLock lets one holder at a time into a data folder, within a process and
 * between processes. TryAcquire returns null while another holds the lock and throws when the lock
 * file cannot be opened, so callers can tell a running game from a broken folder. Disposing the
 * lock, or the death of its process, frees it.
 */
using System.Diagnostics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class InstanceLockTests : IDisposable
{
    /// <summary>
    /// The "data" folder itself does not exist yet, so the first test also needs TryAcquire to
    /// create it.
    /// </summary>
    readonly string data = Path.Combine(Directory.CreateTempSubdirectory("velmora-lock-").FullName, "data");

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(data)!, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void One_holder_at_a_time_and_the_lock_is_free_again_once_let_go()
    {
        var first = InstanceLock.TryAcquire(data);
        Assert.NotNull(first);
        Assert.Null(InstanceLock.TryAcquire(data));
        first!.Dispose();
        using var again = InstanceLock.TryAcquire(data);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_process_holding_the_lock_keeps_others_out_until_it_dies()
    {
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, InstanceLock.FileName);
        // The system's own lock tool takes the same lock; one process (no fork) holds it and says when.
        using var holder = Process.Start(new ProcessStartInfo("flock", ["--exclusive", "--no-fork", path, "sh", "-c", "echo held; exec sleep 60"]) { RedirectStandardOutput = true })!;
        // Blocks until the other process holds the lock; trying earlier would be a race.
        Assert.Equal("held", holder.StandardOutput.ReadLine());
        Assert.Null(InstanceLock.TryAcquire(data));

        // The holder gets no chance to let go, so it is the system that releases the lock.
        holder.Kill(entireProcessTree: true);
        holder.WaitForExit();
        using var mine = InstanceLock.TryAcquire(data);
        Assert.NotNull(mine);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_file_is_an_error_not_a_running_game()
    {
        // A directory under the lock file's name makes opening it fail.
        Directory.CreateDirectory(Path.Combine(data, InstanceLock.FileName));
        Assert.ThrowsAny<UnauthorizedAccessException>(() => InstanceLock.TryAcquire(data));
    }
}
