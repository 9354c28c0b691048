/// <summary>
/// Stand-ins for the analytics and attribution calls of the start sequence that their layers do not offer yet;
/// they reach no service and only write the diagnostic log. The analytics layer replaces them.
/// </summary>
internal static class ServiceStandIns
{
    /// <summary>Switches on the analytics service's automatic start and end events.</summary>
    public static void autoTrack(this DotManager dot) => DebugUtil.Log(nameof(DotManager), "automatic events on");
}

/// <summary>Stand-in for the install-attribution client, replaced by the attribution layer.</summary>
internal static class Attribution
{
    /// <summary>Reports the distribution channel as the out-of-store source.</summary>
    public static void setOutOfStore(string source) => DebugUtil.Log(nameof(Attribution), "out-of-store source " + source);
}
