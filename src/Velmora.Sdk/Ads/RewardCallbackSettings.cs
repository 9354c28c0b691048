namespace Velmora.Sdk.Ads;

/// <summary>
/// Where and how the network tells the game's server that a rewarded video reached its reward, as an ad network's
/// account set-up does: the server's verification address, the network's signing key (PKCS#8, Base64) and the id
/// the server knows its public half by, and the network's own latency and retries.
/// </summary>
public sealed record RewardCallbackSettings
{
    public required Uri Url { get; init; }

    public required string KeyId { get; init; }

    /// <summary>The ECDSA P-256 private key, PKCS#8 in Base64.</summary>
    public required string SigningKey { get; init; }

    /// <summary>Real seconds between the reward and the network's first call.</summary>
    public double LatencySeconds { get; init; } = 1;

    /// <summary>Real seconds between calls that found the server out of reach or failing.</summary>
    public double RetrySeconds { get; init; } = 5;

    /// <summary>Calls made for one reward before the network gives up on it.</summary>
    public int Attempts { get; init; } = 60;

    // The key stays out of logs and debugger views.
    public override string ToString() => $"RewardCallbackSettings {{ Url = {Url}, KeyId = {KeyId} }}";
}
