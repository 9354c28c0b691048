using System.Security.Cryptography;
using System.Text;

namespace Velmora.Wire;

/// <summary>
/// The encrypted bodies the game and its server exchange: AES-128-CBC with PKCS#7 padding over the UTF-8 text, in
/// standard Base64, with the key and IV the game is built with. The IV is fixed, so equal plaintexts give equal
/// ciphertexts; that is the wire format, not a choice made here.
/// </summary>
public sealed class PayloadCipher
{
    // Bytes that are not UTF-8 are refused rather than replaced: replaced, two different device ids would read alike.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <summary>Throws <see cref="ArgumentException"/> unless the key is 16 ASCII letters or digits and the IV 16 decimal digits.</summary>
    public PayloadCipher(string key, string iv)
    {
        if (key.Length != 16 || !key.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException("the payload key must be 16 ASCII letters or digits");
        if (iv.Length != 16 || !iv.All(char.IsAsciiDigit))
            throw new ArgumentException("the payload IV must be 16 decimal digits");
        _key = Encoding.ASCII.GetBytes(key);
        _iv = Encoding.ASCII.GetBytes(iv);
    }

    public string Encrypt(string plaintext)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(StrictUtf8.GetBytes(plaintext), _iv, PaddingMode.PKCS7));
    }

    /// <summary>Throws <see cref="FormatException"/> for text that is not Base64, <see cref="CryptographicException"/>
    /// for a ciphertext whose padding is wrong and <see cref="DecoderFallbackException"/> for a plaintext that is not UTF-8.</summary>
    public string Decrypt(string base64)
    {
        var cipher = Convert.FromBase64String(base64);
        using var aes = Aes.Create();
        aes.Key = _key;
        return StrictUtf8.GetString(aes.DecryptCbc(cipher, _iv, PaddingMode.PKCS7));
    }
}
