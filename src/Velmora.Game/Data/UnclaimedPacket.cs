using Velmora.Engine.Platform;

/// <summary>
/// The red packet a won level offered and the player has not yet opened or given up, kept with the player's data: a
/// game closed with the packet on screen offers it again at the next start (the level has already advanced).
/// </summary>
public static class UnclaimedPacket
{
    const string Key = "key_unclaimed_packet";

    static Preferences Prefs => CurrentRuntime.Get().Preferences;

    /// <summary>The packet's kind (the red-packet panel's argument); 0 when none waits.</summary>
    public static int Get() => Prefs.GetInt(Key, 0);

    public static void Set(int kind) => Prefs.SetInt(Key, kind);

    public static void Clear()
    {
        if (Prefs.HasKey(Key)) Prefs.DeleteKey(Key);
    }
}
