/// <summary>The ad account's ids, from the build settings.</summary>
public static class AdUnitId
{
    /// <summary>
    /// Each property reads the current build settings afresh on every access. The ad units copy
    /// their id when constructed, so later changes don't reach existing units.
    /// </summary>
    public static string APP_ID => BuildSettings.Current.adAppId;
    public static string APP_KEY => BuildSettings.Current.adAppKey;
    public static string AD_ID_INTERSTITIAL => BuildSettings.Current.adIdInterstitial;
    public static string AD_ID_REWARD => BuildSettings.Current.adIdReward;
    public static string AD_ID_NEW_INTERSTITIAL => BuildSettings.Current.adIdNewInterstitial;
    public static bool AD_DEBUG => BuildSettings.Current.adDebug;
}
