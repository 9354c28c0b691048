/*
 * Checks text layout, measurement with a real font and the choice of font. TextLayoutTests uses
 * the built-in font, whose fixed widths let positions be worked out by hand. SystemFontTests needs
 * a CJK font installed on the machine and checks advances, kerning and wrapping with it.
 * FontChoiceTests passes Fonts.Resolve its setting, lookups and assets folder directly, so the
 * fallback runs the same on any machine: setting, system font, shipped subset, built-in font.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Typography;

namespace Velmora.Engine.Tests.Typography;

/// <summary>
/// Layout with the built-in font's fixed metrics (a CJK character is 1 em, a Latin one 0.55 em, a space 0.3 em,
/// lines 1 em apart), so every figure can be worked out by hand.
/// </summary>
public sealed class TextLayoutTests
{
    static readonly Font builtin = Font.Builtin();

    /// <summary>
    /// At the default size of 10 a CJK character is 10 wide, a Latin one 5.5 and a space 3; the
    /// widths in the cases below are chosen around these.
    /// </summary>
    static TextLayout Lay(string text, float width, TextAnchor alignment = TextAnchor.UpperLeft, float height = 0, bool wrap = true, float size = 10) =>
        TextLayout.Of(text, new TextSettings(builtin) { FontSize = size, Width = width, Height = height, Alignment = alignment, Wrap = wrap });

    /// <summary>
    /// Lines hold ranges into the one glyph list, so the text is rebuilt from FirstGlyph and
    /// GlyphCount. Spaces at a line end have glyphs and show up here; line breaks have none, and an
    /// empty line gives an empty part.
    /// </summary>
    static string LinesOf(TextLayout layout) => string.Join("|", layout.Lines.Select(l =>
        new string(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => g.Char).ToArray())));

    /// <summary>
    /// "hello world" is 27.5 + 3 + 27.5 = 58: too wide for 50 but fitting 60, where the next space
    /// would reach 61 and hangs. "提现100" is 36.5 and fits 40 but not 30, so there the digits move
    /// down whole. In a width of 20 "你好" fits exactly, but the comma may not start a line and takes
    /// 好 with it.
    /// </summary>
    [Theory]
    [InlineData("恭喜发财红包", 40, "恭喜发财|红包")]                     // CJK breaks between any two characters
    [InlineData("恭喜发财红包", 60, "恭喜发财红包")]
    [InlineData("hello world again", 50, "hello |world |again")]         // Latin breaks at spaces, which hang at the end
    [InlineData("hello world again", 60, "hello world |again")]
    [InlineData("abcdefghijkl", 30, "abcde|fghij|kl")]                    // a word wider than the box is cut
    [InlineData("提现100元到账", 40, "提现100|元到账")]                    // digits stay together, CJK on each side may break
    [InlineData("提现100元到账", 30, "提现|100元|到账")]
    [InlineData("你好，世界", 20, "你|好，|世界")]                          // no closing punctuation at a line start
    [InlineData("看《西游》", 25, "看|《西|游》")]                          // no opening punctuation at a line end
    [InlineData("第一行\n第二行", 100, "第一行|第二行")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("ab cd ef", 1000, "ab cd ef")]
    [InlineData("", 100, "")]
    public void Lines_wrap_where_the_script_allows(string text, float width, string expected) => Assert.Equal(expected, LinesOf(Lay(text, width)));

    [Fact]
    public void Without_wrapping_only_line_breaks_end_lines()
    {
        var layout = Lay("恭喜发财红包\nab", 20, wrap: false);
        Assert.Equal("恭喜发财红包|ab", LinesOf(layout));
        // Six characters of 10, although the box is only 20 wide: the content is measured, not
        // clipped to the box.
        Assert.Equal(60, layout.ContentWidth, 3);
    }

    /// <summary>
    /// The block is 20 high, leaving 80 to share out: 0, 40 or 80 above it. The first line leaves
    /// 100 - 60 = 40 beside it, so it starts at 0, 20 or 40.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 20, 0)]
    [InlineData(TextAnchor.UpperRight, 40, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 40)]
    [InlineData(TextAnchor.MiddleCenter, 20, 40)]
    [InlineData(TextAnchor.LowerRight, 40, 80)]
    public void Alignment_places_the_block_in_the_box(TextAnchor alignment, float firstX, float firstTop)
    {
        // Two lines of 60 and 40 units in a box of 100 × 100; line height 10.
        var layout = Lay("一二三四五六\n七八九十", 100, alignment, height: 100);
        Assert.Equal(20, layout.ContentHeight, 3);
        Assert.Equal(firstX, layout.Glyphs[0].X, 3);
        Assert.Equal(firstTop, layout.Lines[0].Top, 3);
        Assert.Equal(firstTop + 10, layout.Lines[1].Top, 3);
        // Each line is aligned by its own width. This relies on TextAnchor running left, centre,
        // right within each row, so the remainder by 3 is the column: centre gives 60 × 1 / 2 =
        // 30, right gives 60.
        float secondX = (100 - 40) * ((int)alignment % 3) / 2f;
        Assert.Equal(secondX, layout.Lines[1].X, 3);
    }

    [Fact]
    public void Mixed_sizes_set_the_line_height_and_styles_reach_each_glyph()
    {
        // The tags and the line break make no glyphs, so the glyph indices are 小 0, 大 1, 小 2 and b
        // 3.
        var layout = TextLayout.Of("小<size=30><color=#ff0000>大</color></size>小\n<b>b</b>", new TextSettings(builtin) { FontSize = 10, Width = 500 });
        Assert.Equal("小大小|b", LinesOf(layout));
        Assert.Equal(30, layout.Lines[0].Height, 3);
        Assert.Equal(30, layout.Lines[1].Top, 3);
        Assert.Equal(24, layout.Lines[0].Baseline, 3); // ascent 0.8 of the tallest size
        var big = layout.Glyphs[1];
        Assert.Equal((30f, "#ff0000", 10f), (big.Size, big.Color.ToHex(), big.X));
        // 10 for the first character plus 30 for the large one.
        Assert.Equal(40, layout.Glyphs[2].X, 3);
        Assert.Equal(FontStyle.Bold, layout.Glyphs[3].Style);
        Assert.Equal(Color.White, layout.Glyphs[0].Color);
    }

    [Fact]
    public void Line_spacing_multiplies_the_distance_between_lines()
    {
        // Tops lie 10 × 1.5 = 15 apart. The last line adds only its own 10, so the height is 30 +
        // 10 = 40, not 45.
        var layout = TextLayout.Of("一\n二\n三", new TextSettings(builtin) { FontSize = 10, LineSpacing = 1.5f });
        Assert.Equal([0f, 15f, 30f], layout.Lines.Select(l => l.Top));
        Assert.Equal(40, layout.ContentHeight, 3);
    }

    [Fact]
    public void Rich_text_off_shows_the_markup()
    {
        var layout = TextLayout.Of("<b>x</b>", new TextSettings(builtin) { RichText = false });
        Assert.Equal("<b>x</b>", LinesOf(layout));
    }

    [Fact]
    public void Laying_out_again_gives_the_same_result()
    {
        var layout = new TextLayout();
        var settings = new TextSettings(builtin) { Width = 50, FontSize = 10 };
        layout.Compute("<color=#ff0000>恭喜</color>ID123456成功提现100元", settings);
        // Copied before the layout is used again, so that the comparison does not depend on what
        // Compute does to the list.
        var first = layout.Glyphs.ToArray();
        // A shorter text without colour in between, so that glyphs, lines or styles left over from
        // an earlier run would show in the last result.
        layout.Compute("别的", settings);
        layout.Compute("<color=#ff0000>恭喜</color>ID123456成功提现100元", settings);
        Assert.Equal(first, layout.Glyphs);
    }
}

/// <summary>The system's CJK font, read on the CPU only (no window).</summary>
public sealed class SystemFontTests
{
    /// <summary>
    /// The world is disposed on return while the tests go on using the font, so a font must not
    /// depend on the runtime it came from. The assertion stops a machine without the font here,
    /// with a clear message, instead of at some odd measurement later.
    /// </summary>
    static Font SystemFont()
    {
        using var world = new TestWorld();
        var font = Fonts.Default(world.Runtime);
        Assert.False(font.IsBuiltin, "this machine has fonts-noto-cjk; fontconfig should have found it");
        return font;
    }

    [Fact]
    public void The_chinese_face_of_the_collection_is_chosen_with_its_bold_face()
    {
        var font = SystemFont();
        Assert.Contains(":2", font.Name); // Noto Sans CJK SC is face 2 of the .ttc
        Assert.True(font.HasBoldFace);
        Assert.True(font.HasGlyph('提'));
        Assert.True(font.HasGlyph('A'));
    }

    [Fact]
    public void Advances_scale_with_size_and_ideographs_are_one_em()
    {
        var font = SystemFont();
        Assert.Equal(40, font.GetAdvance('中', 40), 2);
        // Advances grow in proportion to size, with no rounding to whole pixels: doubling 30 to 60
        // doubles the width.
        Assert.Equal(2 * font.GetAdvance('i', 30), font.GetAdvance('i', 60), 3);
        Assert.True(font.GetAdvance('W', 40) > font.GetAdvance('i', 40));
        Assert.True(font.GetAdvance('W', 40, FontStyle.Bold) >= font.GetAdvance('W', 40));
        Assert.Equal(80, font.MeasureWidth("中文", 40), 2);
    }

    [Fact]
    public void Kerning_tightens_pairs_the_font_kerns()
    {
        var font = SystemFont();
        Assert.True(font.GetKerning('A', 'V', 100) < 0, "Noto Sans kerns AV");
        Assert.Equal(0, font.GetKerning('中', '文', 100));
        var layout = TextLayout.Of("AV", new TextSettings(font) { FontSize = 100 });
        // The second glyph starts after the advance of A plus the negative kerning, which shows
        // that the layout applies kerning and does not merely report it.
        Assert.Equal(font.GetAdvance('A', 100) + font.GetKerning('A', 'V', 100), layout.Glyphs[1].X, 3);
    }

    [Fact]
    public void Mixed_chinese_and_latin_wrap_by_real_advances()
    {
        var font = SystemFont();
        var layout = TextLayout.Of("今天的红包雨马上开始，Tap the screen to collect coins!", new TextSettings(font) { FontSize = 40, Width = 400 });
        // The extra 0.01 allows for rounding in the sum of float advances.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 400.01f, $"line of {l.Width}"));
        var lines = layout.Lines.Select(l => new string(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => g.Char).ToArray()).TrimEnd()).ToList();
        // Ten ideographs fill the line; the comma may not start the next, so it takes the last ideograph along.
        Assert.Equal("今天的红包雨马上开", lines[0]);
        Assert.StartsWith("始，", lines[1]);
        // These pieces would appear only if Tap, screen or collect had been cut in the middle.
        Assert.All(lines.Skip(1), l => Assert.DoesNotContain(l.Split(' '), w => w is "Ta" or "scr" or "col"));
        // TrimEnd has removed spaces at line ends, so spaces are dropped from both sides. What is
        // left must match exactly: no character lost, doubled or moved.
        Assert.Equal("今天的红包雨马上开始，Tap the screen to collect coins!".Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }
}

public sealed class FontChoiceTests
{
    /// <summary>
    /// A font lookup that finds nothing, as on a machine without fonts.
    /// </summary>
    static (string File, int Index)? None() => null;

    /// <summary>
    /// A folder that does not exist, which rules out the shipped font as well.
    /// </summary>
    const string NoAssets = "/nonexistent/assets";

    [Fact]
    public void Without_any_font_the_builtin_one_is_used_with_one_warning()
    {
        // Quiet or not, the log keeps its entries, and the tests read them back by level.
        var log = new Log { Quiet = true };
        var font = Fonts.Resolve(null, None, None, NoAssets, log);
        Assert.True(font.IsBuiltin);
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.Empty(log.Of(LogLevel.Error));
    }

    static readonly string Assets = Velmora.Engine.Assets.AssetPaths.FindAssetsDirectory();

    [Fact]
    public void Without_a_system_font_the_shipped_subset_serves_with_its_bold_face()
    {
        var log = new Log { Quiet = true };
        var font = Fonts.Resolve(null, None, None, Assets, log);
        Assert.Equal("NotoSansCJKsc-Regular-Subset.otf:0", font.Name);
        Assert.True(font.HasBoldFace);
        // Characters the game shows must have glyphs in the subset; only the space is let off.
        Assert.All("正在加载，请稍候…关卡:12 ×∞ 恭喜ID成功提现100元", c => Assert.True(c == ' ' || font.HasGlyph(c), $"no glyph for '{c}'"));
        Assert.Empty(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_system_font_without_Chinese_glyphs_gives_way_to_the_shipped_subset()
    {
        // What fontconfig answers on a machine whose only fonts are Latin ones.
        var latin = Path.Combine(Path.GetDirectoryName(Assets)!, "tests", "Velmora.Engine.Tests", "Typography", "LatinOnly.otf");
        // Checks the test font itself first: if it had Chinese glyphs, the fallback below would
        // prove nothing.
        Assert.False(Fonts.HasChinese(Font.Load(latin)));
        var log = new Log { Quiet = true };
        var font = Fonts.Resolve(null, () => (latin, 0), () => (latin, 0), Assets, log);
        Assert.Equal("NotoSansCJKsc-Regular-Subset.otf:0", font.Name);
        Assert.True(Fonts.HasChinese(font));
        Assert.Contains(log.Recent, e => e.Message.Contains("has no Chinese glyphs"));
    }

    [Fact]
    public void A_setting_that_names_a_missing_file_is_reported_and_the_next_choice_used()
    {
        var log = new Log { Quiet = true };
        // The bad setting is logged as an error naming the file, and the built-in font at the end
        // of the chain adds its own single warning.
        var font = Fonts.Resolve("/nonexistent/font.ttf:1", None, None, NoAssets, log);
        Assert.True(font.IsBuiltin);
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("/nonexistent/font.ttf"));
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_runtime_warns_once_however_many_texts_ask()
    {
        using var world = new TestWorld();
        var chosen = Fonts.Default(world.Runtime);
        // The choice is kept per runtime, so a second request gives the same object until
        // SetDefault replaces it.
        Assert.Same(chosen, Fonts.Default(world.Runtime));
        var replacement = Font.Builtin();
        Fonts.SetDefault(world.Runtime, replacement);
        Assert.Same(replacement, Fonts.Default(world.Runtime));
        // At most one, not exactly one, because a machine with a suitable font gives no warning at
        // all.
        Assert.True(world.Runtime.Log.Of(LogLevel.Warning).Count(e => e.Tag == "Font") <= 1);
    }

    /// <summary>
    /// Only a colon followed by a face number at the end separates the face, so the colon of a
    /// drive letter stays in the path. Without a number the face is 0, and surrounding spaces are
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/a.ttc:2", "/usr/share/fonts/a.ttc", 2)]
    [InlineData("/usr/share/fonts/a.ttf", "/usr/share/fonts/a.ttf", 0)]
    [InlineData(" C:/fonts/b.ttf ", "C:/fonts/b.ttf", 0)]
    [InlineData("C:/fonts/b.ttc:1", "C:/fonts/b.ttc", 1)]
    public void Font_settings_name_a_file_and_a_face(string setting, string file, int index) =>
        Assert.Equal((file, index), Fonts.ParseSetting(setting));

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_clearly()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not a font");
            // Any exception is caught first and its type checked after, so a wrong one is reported
            // with its full text and stack.
            var e = Assert.ThrowsAny<Exception>(() => Font.Load(path));
            Assert.True(e is InvalidDataException, e.ToString());
        }
        finally { File.Delete(path); }
    }
}
