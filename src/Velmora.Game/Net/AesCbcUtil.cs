using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The request and answer bodies the server exchanges with the game: AES-128-CBC with PKCS#7 padding over the
/// UTF-8 text, in standard Base64. Key and IV are build settings shared with the server.
/// </summary>
public static class AesCbcUtil
{
    static readonly Lazy<(byte[] Key, byte[] Iv)> secrets = new(() => Check(BuildSettings.Current.payloadKey, BuildSettings.Current.payloadIv));

    /// <summary>16 ASCII letters or digits.</summary>
    public static string KEY => BuildSettings.Current.payloadKey;

    /// <summary>16 decimal digits; also sent to the server in the "iv" header.</summary>
    public static string IV => BuildSettings.Current.payloadIv;

    public static string Encrypt(string content) => Encrypt(content, secrets.Value.Key, secrets.Value.Iv);

    /// <summary>The plaintext of a Base64 ciphertext; throws on text that is not Base64 or not validly padded.</summary>
    public static string Decipher(string content) => Decipher(content, secrets.Value.Key, secrets.Value.Iv);

    internal static string Encrypt(string content, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(content), iv, PaddingMode.PKCS7));
    }

    internal static string Decipher(string content, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(content), iv, PaddingMode.PKCS7));
    }

    /// <summary>The key and IV as bytes, after checking they have the form the server expects.</summary>
    internal static (byte[] Key, byte[] Iv) Check(string key, string iv)
    {
        if (key.Length != 16 || !key.All(char.IsAsciiLetterOrDigit))
            throw new InvalidOperationException("the payload key must be 16 ASCII letters or digits");
        if (iv.Length != 16 || !iv.All(char.IsAsciiDigit))
            throw new InvalidOperationException("the payload IV must be 16 decimal digits");
        return (Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv));
    }
}
