using System.Security.Cryptography;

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
        var e = Record.Exception(() => AesCbcUtil.Decipher(text));
        Assert.True(e is FormatException or CryptographicException, $"got {e?.GetType().Name ?? "no error"}");
    }

    [Theory]
    [InlineData("short", "3141592653589793")]
    [InlineData("Vm7Qk2Lx9Rt4Wz8-", "3141592653589793")]
    [InlineData("Vm7Qk2Lx9Rt4Wz8N", "31415926535897ab")]
    [InlineData("Vm7Qk2Lx9Rt4Wz8N", "314159")]
    public void AKeyOrIvOfTheWrongFormIsRefused(string key, string iv) =>
        Assert.Throws<InvalidOperationException>(() => AesCbcUtil.Check(key, iv));

    [Fact]
    public void TheShippedSettingsHaveAUsableKey()
    {
        var (key, iv) = AesCbcUtil.Check(AesCbcUtil.KEY, AesCbcUtil.IV);
        Assert.Equal(16, key.Length);
        Assert.Equal(16, iv.Length);
    }
}
