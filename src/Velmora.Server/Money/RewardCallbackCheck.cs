using System.Security.Cryptography;
using System.Text;
using Velmora.Wire;

namespace Velmora.Server.Money;

/// <summary>A reward call that passed every check but the store's (the user and the transaction id).</summary>
internal sealed record SignedReward(long UserId, string Placement, string Nonce, string TransactionId, string KeyId, string AdUnit, long Timestamp);

/// <summary>
/// Checks the ad network's reward call: "ad_network", "ad_unit", "custom_data" ("placement:nonce"), "reward_amount",
/// "reward_item", "transaction_id", "user_id", "timestamp" (Unix ms) and "key_id", each once, then "signature" last:
/// ECDSA P-256 with SHA-256 (DER, Base64url) over the query string before "&amp;signature=", exactly as sent, by
/// the key the key id names. The timestamp must lie within the window of the server's clock.
/// </summary>
internal sealed class RewardCallbackCheck(CallbackKeys keys, TimeProvider clock, TimeSpan window)
{
    public const string Malformed = "malformed";
    public const string UnknownKey = "unknown_key";
    public const string BadSignature = "bad_signature";
    public const string Expired = "expired";
    public const string UnknownUser = "unknown_user";
    public const string Replayed = "replayed";

    private const int MaxQueryLength = 4096;
    private const int MaxFieldLength = 128;
    private const string SignatureMark = "&signature=";

    private static readonly string[] Required =
        ["ad_network", "ad_unit", "custom_data", "reward_amount", "reward_item", "transaction_id", "user_id", "timestamp", "key_id"];

    /// <summary>The reward, or null with the reason it is refused.</summary>
    public SignedReward? Check(string? queryString, out string? refused)
    {
        refused = Malformed;
        var query = queryString is ['?', .. var rest] ? rest : queryString ?? "";
        if (query.Length > MaxQueryLength) return null;
        var mark = query.LastIndexOf(SignatureMark, StringComparison.Ordinal);
        if (mark < 0) return null;
        var signed = query[..mark];
        var signatureText = query[(mark + SignatureMark.Length)..];
        if (signatureText.Length == 0 || signatureText.Contains('&')) return null;

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in signed.Split('&'))
        {
            var equals = pair.IndexOf('=');
            if (equals <= 0) return null;
            var value = Uri.UnescapeDataString(pair[(equals + 1)..]);
            if (value.Length > MaxFieldLength || value.Any(char.IsControl) || !fields.TryAdd(pair[..equals], value)) return null;
        }
        if (fields.ContainsKey("signature") || Required.Any(name => !fields.ContainsKey(name))) return null;
        if (!WireText.TryParseWhole(fields["timestamp"], out var timestamp)) return null;
        var transactionId = fields["transaction_id"];
        if (transactionId.Length == 0 || !transactionId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        if (!TryBase64Url(signatureText, out var signature)) return null;

        var keyId = fields["key_id"];
        if (keys.Find(keyId) is not { } key)
        {
            refused = UnknownKey;
            return null;
        }
        bool valid;
        try { valid = key.VerifyData(Encoding.UTF8.GetBytes(signed), signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence); }
        catch (CryptographicException) { valid = false; }
        if (!valid)
        {
            refused = BadSignature;
            return null;
        }
        if (Math.Abs(clock.GetUtcNow().ToUnixTimeMilliseconds() - timestamp) > (long)window.TotalMilliseconds)
        {
            refused = Expired;
            return null;
        }

        // Signed by the network, so what the game put in is as the game sent it; still checked, as the game's own text.
        refused = Malformed;
        var custom = fields["custom_data"];
        var colon = custom.IndexOf(':');
        if (colon < 0) return null;
        var (placement, nonce) = (custom[..colon], custom[(colon + 1)..]);
        if (!RewardBounds.Placements.Contains(placement) || nonce.Length == 0
            || !nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        if (!WireText.TryParseWhole(fields["user_id"], out var userId))
        {
            refused = UnknownUser;
            return null;
        }
        refused = null;
        return new SignedReward(userId, placement, nonce, transactionId, keyId, fields["ad_unit"], timestamp);
    }

    private static bool TryBase64Url(string text, out byte[] bytes)
    {
        bytes = [];
        if (!text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - padded.Length % 4) % 4);
        try { bytes = Convert.FromBase64String(padded); }
        catch (FormatException) { return false; }
        return true;
    }
}
