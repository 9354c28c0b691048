using System.Security.Cryptography;
using System.Text;

namespace Velmora.Server.Tests.Support;

/// <summary>Signs reward calls as the ad network does: ECDSA P-256 over the query string before "&amp;signature=".</summary>
public sealed class RewardCallSigner : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public RewardCallSigner(string keyId) => KeyId = keyId;

    public string KeyId { get; }

    /// <summary>The public half as the server's setting holds it.</summary>
    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>The fields of a call, in the network's order, before timestamp and key id.</summary>
    public static List<(string Name, string Value)> Fields(long userId, string placement, string transactionId) =>
    [
        ("ad_network", "velmora-sim"), ("ad_unit", "b61c2f0e9d5c02"), ("custom_data", placement + ":" + Guid.NewGuid().ToString("N")),
        ("reward_amount", "1"), ("reward_item", "video"), ("transaction_id", transactionId), ("user_id", userId.ToString()),
    ];

    public string SignedPart(IEnumerable<(string Name, string Value)> fields, DateTimeOffset at, string? keyId = null) =>
        string.Join("&", fields.Select(f => f.Name + "=" + Uri.EscapeDataString(f.Value)))
        + "&timestamp=" + at.ToUnixTimeMilliseconds() + "&key_id=" + (keyId ?? KeyId);

    public string Signature(string signedPart) =>
        Convert.ToBase64String(_key.SignData(Encoding.UTF8.GetBytes(signedPart), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public string Query(IEnumerable<(string Name, string Value)> fields, DateTimeOffset at)
    {
        var signed = SignedPart(fields, at);
        return signed + "&signature=" + Signature(signed);
    }

    public void Dispose() => _key.Dispose();
}
