using System.Security.Cryptography;

/// <summary>
/// What the game tells the server about the device: an identifier made once at random and kept in the data
/// folder (no hardware serial), and the version text of the build.
/// </summary>
public static class DeviceInfo
{
    const string Tag = "DeviceInfo";
    const string IdFile = "device_id";

    sealed class State
    {
        public string? deviceId;
        public string? appVersion;
    }

    static State Current => CurrentRuntime.Get().Singletons.GetOrCreate(() => new State());

    /// <summary>This install's identity: 32 hex digits, made on first use.</summary>
    public static string DeviceId => Current.deviceId ??= LoadOrCreateId();

    /// <summary>The version text of the installed build; the build setting unless set for this run.</summary>
    public static string AppVersion
    {
        get => Current.appVersion ?? BuildSettings.Current.appVersion;
        set => Current.appVersion = value;
    }

    static string LoadOrCreateId()
    {
        var dir = CurrentRuntime.Get().DataDirectory;
        var path = Path.Combine(dir, IdFile);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (IsId(kept)) return kept;
            CurrentRuntime.Get().Log.Error(Tag, $"{path} holds no device id; making a new one");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }

    static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
