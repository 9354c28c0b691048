using System.Security.Cryptography;
using System.Text.Json;

namespace Velmora.Server.Money;

/// <summary>
/// The ad network's public keys by key id. Several are held at once while the network rotates its key: calls
/// signed with the old one still verify until the operator removes it.
/// </summary>
internal sealed class CallbackKeys
{
    private readonly Dictionary<string, ECDsa> _keys = new(StringComparer.Ordinal);

    /// <summary>Checks every key at start: a key that is not an ECDSA P-256 public key stops the server.</summary>
    public CallbackKeys(IReadOnlyDictionary<string, string> keys)
    {
        foreach (var (id, text) in keys)
        {
            var key = ECDsa.Create();
            try
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
                if (key.KeySize != 256) throw new CryptographicException("not a P-256 key");
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                key.Dispose();
                throw new ArgumentException($"the ad network key {id} is not an ECDSA P-256 public key (SPKI in Base64)");
            }
            _keys[id] = key;
        }
    }

    public int Count => _keys.Count;

    public ECDsa? Find(string keyId) => _keys.GetValueOrDefault(keyId);

    /// <summary>"ID=KEY,ID=KEY" as the command line and VELMORA_AD_KEYS give them.</summary>
    public static Dictionary<string, string> ParseList(string text)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            if (equals <= 0 || equals == pair.Length - 1) throw new ArgumentException("--ad-keys and VELMORA_AD_KEYS take ID=KEY,ID=KEY");
            keys[pair[..equals]] = pair[(equals + 1)..];
        }
        return keys;
    }

    public static bool TryParseList(string text, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Dictionary<string, string> keys)
    {
        try { keys = ParseList(text); }
        catch (ArgumentException) { keys = null; }
        return keys is not null;
    }

    /// <summary>The settings file's "adNetworkVerifyKeys" object (key id to key), or null when it has none.</summary>
    public static Dictionary<string, string>? FromSettingsFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("adNetworkVerifyKeys", out var keys) || keys.ValueKind != JsonValueKind.Object) return null;
        return keys.EnumerateObject().Where(k => k.Value.ValueKind == JsonValueKind.String)
            .ToDictionary(k => k.Name, k => k.Value.GetString()!, StringComparer.Ordinal);
    }
}
