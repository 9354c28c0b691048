/*
 * Checks that DeviceInfo makes a device id once, keeps it in the data folder across runs, and
 * reports the right app version. A run is imitated by starting a HeadlessHost over the same
 * temporary folder, so what a later host sees can only come from the device_id file.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

public sealed class DeviceInfoTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("velmora-device-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>
    /// Disposing the host ends the run, so the next call has to read the id from the folder again.
    /// </summary>
    string IdOfFreshRun()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, QuietLog = true });
        return DeviceInfo.DeviceId;
    }

    [Fact]
    public void The_device_id_is_made_once_at_random_and_kept_in_the_data_folder()
    {
        var first = IdOfFreshRun();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(data, "device_id")));
        Assert.Equal(first, IdOfFreshRun());

        // With the folder gone the next run must create both folder and id, and the new id must
        // differ.
        Directory.Delete(data, recursive: true);
        Assert.NotEqual(first, IdOfFreshRun());
    }

    /// <summary>
    /// The last case has the right length but capital letters, and only lower-case hex digits are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void A_damaged_id_file_is_replaced(string damaged)
    {
        File.WriteAllText(Path.Combine(data, "device_id"), damaged);
        var id = IdOfFreshRun();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, IdOfFreshRun());
    }

    [Fact]
    public void The_version_is_the_build_setting_unless_set_for_the_run()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, QuietLog = true });
        Assert.Equal(BuildSettings.Current.appVersion, DeviceInfo.AppVersion);
        DeviceInfo.AppVersion = "3.2.1";
        Assert.Equal("3.2.1", DeviceInfo.AppVersion);
        // The version set above belongs to the earlier host's run; a new host starts from the
        // build setting again.
        using var other = new HeadlessHost(new RuntimeOptions { DataDirectory = data, QuietLog = true });
        Assert.Equal(BuildSettings.Current.appVersion, DeviceInfo.AppVersion);
    }
}
