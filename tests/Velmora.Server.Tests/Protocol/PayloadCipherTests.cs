/*
 * Pins the payload cipher to standard AES-128-CBC with PKCS#7 padding, using fixed ciphertexts,
 * round trips and malformed input, and checks which keys and IVs its constructor refuses.
 */
using System.Security.Cryptography;
using Velmora.Server.Tests.Support;
using Velmora.Wire;

namespace Velmora.Server.Tests.Protocol;

public sealed class PayloadCipherTests
{
    private readonly PayloadCipher _cipher = new(TestKeys.Key, TestKeys.Iv);

    // Reference ciphertexts made with the openssl command line (aes-128-cbc, PKCS#7, the test key and IV).
    [Theory]
    [InlineData("", "rF9Y5bt82NFdANxWy5PBTQ==")]
    [InlineData("hello", "YIjQhD/TQ1W/daBgX4mn/Q==")]
    [InlineData("红包 12.30元", "n7iM+mFPzD7u808kZJEDuw==")]
    public void Encrypts_like_standard_aes_cbc_and_decrypts_back(string plaintext, string expected)
    {
        Assert.Equal(expected, _cipher.Encrypt(plaintext));
        Assert.Equal(plaintext, _cipher.Decrypt(expected));
    }

    [Fact]
    public void Long_texts_round_trip_and_grow_by_whole_blocks()
    {
        // One repeat is 22 bytes in UTF-8, so 40 make 880, exactly 55 blocks. PKCS#7 then adds a
        // whole block of padding, which gives 896 bytes.
        var text = string.Concat(Enumerable.Repeat("红包{\"money\":\"2.50\"}", 40));
        var encrypted = _cipher.Encrypt(text);

        Assert.Equal(text, _cipher.Decrypt(encrypted));
        Assert.Equal(0, Convert.FromBase64String(encrypted).Length % 16);
    }

    [Fact]
    public void Text_that_is_not_base64_or_not_padded_is_an_error()
    {
        Assert.Throws<FormatException>(() => _cipher.Decrypt("not base64!"));
        // One whole block, but its decrypted end is not valid padding. "AAAA" below decodes to
        // three bytes, which is not a whole block. ThrowsAny also accepts subclasses of the
        // exception.
        Assert.ThrowsAny<CryptographicException>(() => _cipher.Decrypt(Convert.ToBase64String(new byte[16])));
        Assert.ThrowsAny<CryptographicException>(() => _cipher.Decrypt("AAAA"));
    }

    /// <summary>
    /// Two of the refused values are 16 characters long, so length is not the only thing checked.
    /// </summary>
    [Theory]
    [InlineData("short", TestKeys.Iv)]
    [InlineData("T3stPayloadKey1!", TestKeys.Iv)]
    [InlineData(TestKeys.Key, "01234567890123ab")]
    [InlineData(TestKeys.Key, "0123")]
    public void Keys_and_ivs_of_the_wrong_shape_are_rejected(string key, string iv) =>
        Assert.Throws<ArgumentException>(() => new PayloadCipher(key, iv));
}
