/*
 * Checks AesCbcUtil and the PayloadCipher class: encrypting and deciphering must give back the
 * same text, and input that is no proper ciphertext must raise an exception instead of yielding
 * altered text. The tests also pin the ciphertext length, the accepted form of key and IV, and
 * that both classes agree under the configured settings.
 */
using System.Security.Cryptography;
using System.Text;
using Velmora.Wire;

namespace Velmora.Game.Tests.Net;

public class AesCbcUtilTests
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"device_id\":\"abc\",\"money\":\"2.50\"}")]
    [InlineData("恭喜ID123456成功提现100元")]
    [InlineData("exactly sixteen!")]
    public void DecipherUndoesEncrypt(string text)
    {
        var cipher = AesCbcUtil.Encrypt(text);
        Assert.Equal(text, AesCbcUtil.Decipher(cipher));
        int bytes = System.Text.Encoding.UTF8.GetByteCount(text);
        // Padding adds 1 to 16 bytes, so a text that fills its last block gains a whole extra one:
        // 16 bytes give 32, and the Chinese sample with its 32 UTF-8 bytes gives 48.
        Assert.Equal(16 * (bytes / 16 + 1), Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void EqualTextsGiveEqualCiphertextsAndTheEmptyTextIsOneBlock()
    {
        Assert.Equal(AesCbcUtil.Encrypt("same"), AesCbcUtil.Encrypt("same"));
        Assert.Equal(24, AesCbcUtil.Encrypt("").Length); // one 16-byte block in Base64
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // one block whose padding cannot be right
    public void DecipherFailsOnTextThatIsNotACiphertext(string text)
    {
        // Text that is not Base64 ends in a FormatException, and a block with wrong padding in a
        // CryptographicException.
        var e = Record.Exception(() => AesCbcUtil.Decipher(text));
        Assert.True(e is FormatException or CryptographicException, $"got {e?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void APlaintextThatIsNotUtf8IsRefusedNotReplaced()
    {
        // What a hostile server could send: bytes that decoding leniently would turn into U+FFFD.
        using var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(AesCbcUtil.KEY);
        // Enciphered directly from bytes, because a string passed to Encrypt could not carry 0xFF
        // 0xFE into the plaintext.
        var cipher = Convert.ToBase64String(aes.EncryptCbc((byte[])[.. "{\"data\":\""u8, 0xFF, 0xFE, .. "\"}"u8], Encoding.ASCII.GetBytes(AesCbcUtil.IV), PaddingMode.PKCS7));

        Assert.Throws<DecoderFallbackException>(() => AesCbcUtil.Decipher(cipher));
    }

    /// <summary>
    /// In turn: a key that is too short, a key of 16 characters with one that is not accepted, an
    /// IV of 16 characters with letters in it, and an IV that is too short.
    /// </summary>
    [Theory]
    [InlineData("short", "3141592653589793")]
    [InlineData("Vm7Qk2Lx9Rt4Wz8-", "3141592653589793")]
    [InlineData("Vm7Qk2Lx9Rt4Wz8N", "31415926535897ab")]
    [InlineData("Vm7Qk2Lx9Rt4Wz8N", "314159")]
    public void AKeyOrIvOfTheWrongFormIsRefused(string key, string iv) =>
        Assert.Throws<ArgumentException>(() => new PayloadCipher(key, iv));

    [Fact]
    public void TheShippedSettingsHaveAUsableKey()
    {
        Assert.Equal(16, AesCbcUtil.KEY.Length);
        Assert.Equal(16, AesCbcUtil.IV.Length);
        Assert.Equal("x", new PayloadCipher(AesCbcUtil.KEY, AesCbcUtil.IV).Decrypt(AesCbcUtil.Encrypt("x")));
    }
}
