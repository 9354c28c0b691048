/// <summary>Where an event goes: <c>None</c> both services (attribution first), <c>Af</c> attribution only, <c>Tga</c> analytics only.</summary>
public enum DottingType
{
    None = 0,
    Af = 1,
    Tga = 2,
}

/// <summary>
/// Stand-in for the analytics facade, replaced by the analytics layer: it reaches no service and only remembers,
/// in order, what the game reported, so that the callers can be checked.
/// </summary>
public sealed class DotManager : Singleton<DotManager>
{
    /// <summary>One report: the operation ("sendEvent", "userSet", "UserSetOnce", "userAdd", "sendILRD"), the event or property name, the routing and the value.</summary>
    public sealed record Call(string Operation, string Name, DottingType Type, object? Value);

    public List<Call> Calls { get; } = new();

    /// <summary>The analytics service's id of this install.</summary>
    public string distinctId { get; } = Guid.NewGuid().ToString("N");

    public void sendEvent(string name, DottingType type, Dictionary<string, object>? properties = null) =>
        Calls.Add(new Call(nameof(sendEvent), name, type, properties));

    public void userSet(string key, object value) => Calls.Add(new Call(nameof(userSet), key, DottingType.Tga, value));

    public void UserSetOnce(string key, object value) => Calls.Add(new Call(nameof(UserSetOnce), key, DottingType.Tga, value));

    public void UserSetOnce(Dictionary<string, object> properties)
    {
        foreach (var (key, value) in properties) UserSetOnce(key, value);
    }

    public void userAdd(string key) => Calls.Add(new Call(nameof(userAdd), key, DottingType.Tga, 1));

    public void userAdd(Dictionary<string, object> properties)
    {
        foreach (var (key, value) in properties) Calls.Add(new Call(nameof(userAdd), key, DottingType.Tga, value));
    }

    /// <summary>The ad-revenue event "zelvo_ilrd" for one shown ad.</summary>
    public void sendILRD(Velmora.Sdk.Ads.ImpressionInfo info) => Calls.Add(new Call(nameof(sendILRD), "zelvo_ilrd", DottingType.None, info));
}
