/*
 * Checks how rich text markup is split into styled spans, and which markup counts as plain text.
 * Describe turns the result of RichText.Parse into one line, so each case is a source string
 * beside its expected spans. Strip is checked against the same rule: known tags vanish, others
 * stay.
 */
using Velmora.Engine.Typography;

namespace Velmora.Engine.Tests.Typography;

public sealed class RichTextTests
{
    /// <summary>Each span as text|colour|b|size, joined with " / ".</summary>
    static string Describe(string source) => string.Join(" / ", RichText.Parse(source).Select(s =>
        $"{s.TextOf(source)}|{s.Color?.ToHex() ?? "-"}|{(s.Bold ? "b" : "-")}|{s.Size?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}"));

    /// <summary>
    /// Styles stack: closing the inner colour brings back the outer one, so c is red again after
    /// the green b. Tag names match in either case, and colours may be quoted, named or carry
    /// alpha.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|-|-")]
    [InlineData("", "")]
    [InlineData("关卡<color=#ff0000>12</color>关", "关卡|-|-|- / 12|#ff0000|-|- / 关|-|-|-")]
    [InlineData("<color=#11223344>半透明</color>", "半透明|#11223344|-|-")]
    [InlineData("<color=red>红</color>", "红|#ff0000|-|-")]
    [InlineData("<color=\"#00ff00\">q</color>", "q|#00ff00|-|-")]
    [InlineData("<b>粗<size=60>大</size></b>", "粗|-|b|- / 大|-|b|60")]
    [InlineData("<color=#ff0000>a<color=#00ff00>b</color>c</color>d", "a|#ff0000|-|- / b|#00ff00|-|- / c|#ff0000|-|- / d|-|-|-")]
    [InlineData("<B>x</B>", "x|-|b|-")]
    public void Known_tags_nest_and_close_in_order(string source, string expected) => Assert.Equal(expected, Describe(source));

    /// <summary>
    /// Rejected markup joins the text around it in one span and leaves open styles alone: in the
    /// last case &lt;/color&gt; is kept as text and the bold runs on to &lt;/b&gt;.
    /// </summary>
    [Theory]
    [InlineData("<i>斜</i>", "<i>斜</i>|-|-|-")]
    [InlineData("a<br>b", "a<br>b|-|-|-")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|-|-|-")]
    [InlineData("<color=#zzzzzz>x</color>", "<color=#zzzzzz>x</color>|-|-|-")] // a bad colour is text, and so is its closer then
    [InlineData("<size=abc>x", "<size=abc>x|-|-|-")]
    [InlineData("<size=-3>x", "<size=-3>x|-|-|-")]
    [InlineData("</b>x", "</b>x|-|-|-")]                                      // closing what is not open
    [InlineData("x<b", "x<b|-|-|-")]                                          // no ">"
    [InlineData("<<b>x</b>", "<|-|-|- / x|-|b|-")]
    [InlineData("<b>a</color>b</b>", "a</color>b|-|b|-")]
    public void Unknown_or_broken_tags_stay_as_written(string source, string expected) => Assert.Equal(expected, Describe(source));

    [Theory]
    [InlineData("<b>没有关闭", "没有关闭|-|b|-")]
    [InlineData("<color=#ffcc00>金<size=50>币", "金|#ffcc00|-|- / 币|#ffcc00|-|50")]
    public void Unclosed_tags_run_to_the_end(string source, string expected) => Assert.Equal(expected, Describe(source));

    [Fact]
    public void Strip_leaves_the_visible_text()
    {
        // The <i> at the end stays, since it is not a known tag.
        Assert.Equal("恭喜ID123456成功提现100元<i>", RichText.Strip("恭喜<b>ID123456</b>成功提现<size=60><color=#ff0000>100</color></size>元<i>"));
    }
}
