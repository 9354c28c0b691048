/*
 * Covers the text helpers: joining lists and dictionaries, trimming, shortening large numbers, and
 * reading vectors and colours from text. Nearly all are pure functions checked by tables of input
 * and expected output. The world is needed for the tests that create nodes and for those that read
 * the log, where a refused item leaves a line. Input that cannot be handled does not throw in
 * these cases: joining gives null, vectors and colours give all zeros, and a number text comes
 * back unchanged.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

public sealed class TextUtilTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each item is trimmed and loses a trailing NUL before it is joined. A separator inside an
    /// item is not escaped, so "x,y" and "z" look like three items afterwards, and an empty list
    /// gives an empty text.
    /// </summary>
    public static TheoryData<object[], string, string, string, string> Lists => new()
    {
        { ["a", "b"], ",", "", "", "a,b" },
        { [1, 22, -3], ";", "", "", "1;22;-3" },
        { ["a", "b"], ", ", "<", ">", "<a>, <b>" },
        { [" padded ", "nul\0"], "|", "", "", "padded|nul" },
        { ["x,y", "z"], ",", "", "", "x,y,z" },
        { ["only"], "", "[", "]", "[only]" },
        { [], ",", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void ListToString_joins_texts_and_ints(object[] items, string separator, string prefix, string suffix, string expected) =>
        Assert.Equal(expected, IEnumerableUtil.ListToString(items, separator, prefix, suffix));

    [Fact]
    public void ListToString_names_nodes_and_components_and_refuses_other_items()
    {
        var node = new Node("Btn_Play");
        // A component is written as the name of the node it sits on, here "Label", not as its
        // type.
        var component = new Node("Label").AddComponent<PoolBall>();
        Assert.Equal("Btn_Play,Label", IEnumerableUtil.ListToString(new object[] { node, component }, ","));
        Assert.Equal("", IEnumerableUtil.ListToString(null, ","));

        // One item of an unsupported type makes the whole result null, even though "a" before it
        // could be written.
        Assert.Null(IEnumerableUtil.ListToString(new object[] { "a", 1.5 }, ","));
        Assert.Contains("[Tip] item的类型=System.Double", world.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(IEnumerableUtil.dicType.key, "", "", "a,b")]
    [InlineData(IEnumerableUtil.dicType.value, "'", "'", "'x','7'")]
    [InlineData(IEnumerableUtil.dicType.keyandvalue, "", "", "a = x,b = 7")]
    public void DicToString_writes_keys_values_or_pairs(IEnumerableUtil.dicType type, string prefix, string suffix, string expected)
    {
        // The value " x " loses its spaces before the prefix and suffix are put round it, which
        // gives 'x'.
        var map = new Dictionary<string, object> { ["a"] = " x ", ["b"] = 7 };
        Assert.Equal(expected, IEnumerableUtil.DicToString(map, ",", type, prefix, suffix));
    }

    [Fact]
    public void DicToString_refuses_entries_of_other_kinds()
    {
        // The values are checked even when just the keys are asked for, so a decimal value is
        // refused here.
        Assert.Null(IEnumerableUtil.DicToString(new Dictionary<string, object> { ["a"] = 1.5m }, ",", IEnumerableUtil.dicType.key));
        // In the same way an int key is refused though just the values are wanted. Both refusals
        // log the same message, hence the count of 2.
        Assert.Null(IEnumerableUtil.DicToString(new Dictionary<int, string> { [1] = "a" }, ",", IEnumerableUtil.dicType.value));
        Assert.Equal(2, world.Lines(LogLevel.Error).Count(l => l == "[item.value] 的类型不存在"));
        Assert.Equal("n = Btn_Play", IEnumerableUtil.DicToString(new Dictionary<string, object> { ["n"] = new Node("Btn_Play") }, ";", IEnumerableUtil.dicType.keyandvalue));
    }

    /// <summary>
    /// Only a NUL at the end is dropped; one at the start stays.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("  a b  ", "a b")]
    [InlineData("abc\0", "abc")]
    [InlineData("\0abc", "\0abc")]
    public void TrimEnding_trims_and_drops_a_trailing_nul(string text, string expected) =>
        Assert.Equal(expected, IEnumerableUtil.TrimEnding(text));

    [Fact]
    public void GetKeysObjToStr_gives_the_text_of_each_value()
    {
        // A decimal keeps its trailing zero, so 1.50 does not become 1.5, and a null value becomes
        // an empty text rather than being left out.
        var texts = IEnumerableUtil.GetKeysObjToStr(new Dictionary<string, object?> { ["money"] = 1.50m, ["level"] = 3, ["ok"] = true, ["none"] = null });
        Assert.Equal(new Dictionary<string, string> { ["money"] = "1.50", ["level"] = "3", ["ok"] = "True", ["none"] = "" }, texts);
        Assert.Empty(IEnumerableUtil.GetKeysObjToStr<object>(null));
    }

    /// <summary>
    /// Up to four digits stay as they are. From five on, the digit count picks the unit and the
    /// rest is rounded: 12599 is 12.599 thousand and gives 13K. Rounding does not move on to the
    /// next unit, so 999500 gives 1,000K and not 1M. A sign or a letter leaves the text untouched.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("1000", "1000")]
    [InlineData("1234", "1234")]
    [InlineData("12345", "12K")]
    [InlineData("12599", "13K")]
    [InlineData("99999", "100K")]
    [InlineData("123456", "123K")]
    [InlineData("999500", "1,000K")]
    [InlineData("999499", "999K")]
    [InlineData("1234567", "1M")]
    [InlineData("12345000000", "12B")]
    [InlineData("1500000000000", "2T")]
    [InlineData("123456789012345678901234567", "123ad")] // 27 digits: the last unit
    [InlineData("1234567890123456789012345678", "1234567890123456789012345678")] // beyond the unit table
    [InlineData("-12345", "-12345")]
    [InlineData("12a45", "12a45")]
    public void Numdispose_abbreviates_digit_strings(string number, string expected)
    {
        Assert.Equal(expected, StringAddUnit.Numdispose(number));
        Assert.Equal(expected, StringAddUnit.addUnit(number));
    }

    /// <summary>
    /// int.MaxValue is 2147483647, about 2.147 billion, and so gives 2B.
    /// </summary>
    [Theory]
    [InlineData(5, "5")]
    [InlineData(45678, "46K")]
    [InlineData(int.MaxValue, "2B")]
    public void addUnit_formats_an_int_first(int number, string expected) => Assert.Equal(expected, StringAddUnit.addUnit(number));

    /// <summary>
    /// The brackets and the spaces are optional, but there must be exactly three numbers. Zero is
    /// also the answer to bad input, so a caller cannot tell it from a real zero vector.
    /// </summary>
    public static TheoryData<string?, Vector3> Vector3Texts => new()
    {
        { "(1.5, 2, -3)", new Vector3(1.5f, 2, -3) },
        { " 4,5,6 ", new Vector3(4, 5, 6) },
        { "(1, 2)", Vector3.Zero },
        { "1,2,3,4", Vector3.Zero },
        { "", Vector3.Zero },
        { "()", Vector3.Zero },
        { "a,b,c", Vector3.Zero },
        { null, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Vector3Texts))]
    public void StrToVector3_reads_three_numbers(string? text, Vector3 expected) => Assert.Equal(expected, Vector3Util.StrToVector3(text));

    /// <summary>
    /// Three numbers are not cut down to the first two: "1,2,3" gives zero.
    /// </summary>
    [Theory]
    [InlineData("(4, -0.25)", 4, -0.25f)]
    [InlineData("1,2,3", 0, 0)]
    [InlineData("7", 0, 0)]
    [InlineData("", 0, 0)]
    public void StrToVector2_reads_two_numbers(string text, float x, float y) =>
        Assert.Equal(new Vector2(x, y), Vector3Util.StrToVector2(text));

    /// <summary>
    /// Six hex digits mean full opacity, and eight carry the alpha last: 80 is 128, so 128 / 255.
    /// Text that cannot be read gives alpha 0 as well, which is fully transparent rather than
    /// black.
    /// </summary>
    [Theory]
    [InlineData("#ff0000", 1, 0, 0, 1)]
    [InlineData("#00ff0080", 0, 1, 0, 128 / 255f)]
    [InlineData("white", 1, 1, 1, 1)]
    [InlineData("#ff000", 0, 0, 0, 0)]
    [InlineData("nonsense", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void getHaxColor_reads_html_colours_and_gives_all_zero_otherwise(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), ColorUtil.getHaxColor(text));
}
