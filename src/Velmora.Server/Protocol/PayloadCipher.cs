using System.Security.Cryptography;
using System.Text;

namespace Velmora.Server.Protocol;

/// <summary>
/// AES-128-CBC with PKCS#7 padding and standard Base64, over the key and IV the game is built with.
/// The IV is fixed, so equal plaintexts give equal ciphertexts; that is the wire format, not a choice made here.
/// </summary>
public sealed class PayloadCipher
{
    private readonly byte[] _key;
    private readonly byte[] _iv;

    public PayloadCipher(string key, string iv)
    {
        if (key.Length != 16 || !key.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException("the payload key must be 16 ASCII letters or digits");
        if (iv.Length != 16 || !iv.All(char.IsAsciiDigit))
            throw new ArgumentException("the payload IV must be 16 decimal digits");
        _key = Encoding.UTF8.GetBytes(key);
        _iv = Encoding.UTF8.GetBytes(iv);
    }

    public string Encrypt(string plaintext)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plaintext), _iv, PaddingMode.PKCS7));
    }

    /// <summary>Throws <see cref="FormatException"/> for text that is not Base64 and
    /// <see cref="CryptographicException"/> for a ciphertext whose padding is wrong.</summary>
    public string Decrypt(string base64)
    {
        var cipher = Convert.FromBase64String(base64);
        using var aes = Aes.Create();
        aes.Key = _key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, _iv, PaddingMode.PKCS7));
    }
}
