using Velmora.Wire;

/// <summary>
/// The request and answer bodies the server exchanges with the game, through the cipher the server uses too.
/// Key and IV are build settings shared with the server.
/// </summary>
public static class AesCbcUtil
{
    static readonly Lazy<PayloadCipher> cipher = new(() => new PayloadCipher(KEY, IV));

    /// <summary>16 ASCII letters or digits.</summary>
    public static string KEY => BuildSettings.Current.payloadKey;

    /// <summary>16 decimal digits; also sent to the server in the "iv" header.</summary>
    public static string IV => BuildSettings.Current.payloadIv;

    public static string Encrypt(string content) => cipher.Value.Encrypt(content);

    /// <summary>The plaintext of a Base64 ciphertext; throws on text that is not Base64, not validly padded or not UTF-8.</summary>
    public static string Decipher(string content) => cipher.Value.Decrypt(content);
}
