/*
 * Loads the repository's real layouts and language table in a headless host and checks what a
 * player would read. Game builds the host, sets the device language and loads the table; Screen
 * then puts a layout under a canvas, and stepping the host comes before measuring or drawing. Box,
 * Ink, Overlap and Covers turn the result into rectangles in one space, to find labels that run
 * under buttons. Other cases cover the shrinking of long texts, the fallback to English, the
 * copying of the table, the permission notice and the search for Chinese left in code and layouts.
 */
using System.Text.RegularExpressions;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.LanguageGen;

namespace Language;

/// <summary>The screens in every language of the table: keyed layout texts, fitted boxes, the stray-text check.</summary>
[Collection("Display")]
public sealed partial class LocalisedScreensTests : IDisposable
{
    /// <summary>
    /// Serves as the host's data folder, as the default place for screenshots and as the parent of
    /// the small repository that the stray-text case builds.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("velmora-language-").FullName;

    public void Dispose()
    {
        // A file still in use makes Delete throw an IOException; a leftover temporary folder
        // should not fail a case that has passed.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Covers the CJK punctuation block, the ideographs and the full-width forms, so a lone "。" or
    /// a full-width colon counts as Chinese too.
    /// </summary>
    [GeneratedRegex(@"[\u3000-\u303f\u3400-\u9fff\uff00-\uffef]")]
    private static partial Regex Chinese();

    /// <summary>
    /// The order matters: the language is set before LoadForPlay, which fills the map for that
    /// language. The caller owns the host and disposes of it.
    /// </summary>
    HeadlessHost Game(SystemLanguage language)
    {
        var host = new HeadlessHost(new RuntimeOptions { AssetsDirectory = RepoFiles.Path("assets"), DataDirectory = data, QuietLog = true });
        Velmora.Game.Art.GameArt.Register(host.Runtime.Resources);
        DeviceLanguage.Set(host.Runtime, language);
        LanguageUtil.LoadForPlay();
        return host;
    }

    /// <summary>A copy of the layout on a root canvas, as the game shows it.</summary>
    static Node Screen(string layout)
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        // Neither Node nor ResourceMgr is handed a host here, so callers run Game first. The path
        // has no extension, as in "Panel/Panel_Red".
        var screen = ResourceMgr.GetInstance.CreateNode(layout, false)!;
        screen.SetParent(canvas, worldPositionStays: false);
        return screen;
    }

    /// <summary>
    /// Pairs both languages with the layout files found on disk, so a new file in either folder is
    /// tested without a change here. The ordinal sort keeps the order of cases the same whatever
    /// order the file system gives.
    /// </summary>
    public static TheoryData<SystemLanguage, string> Layouts()
    {
        var cases = new TheoryData<SystemLanguage, string>();
        foreach (var language in new[] { SystemLanguage.ChineseSimplified, SystemLanguage.English })
            foreach (var folder in new[] { "Panel", "Scene" })
                foreach (var file in Directory.GetFiles(RepoFiles.Path("assets", folder), "*.json").Order(StringComparer.Ordinal))
                    cases.Add(language, folder + "/" + Path.GetFileNameWithoutExtension(file));
        return cases;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_text_of_a_screen_comes_from_the_table_in_its_language_and_stays_inside_its_box(SystemLanguage language, string layout)
    {
        using var host = Game(language);
        var keys = TextTable.Read(RepoFiles.Path("tools", "language", "texts.tsv")).Rows.Select(r => r[0]).ToHashSet();
        var screen = Screen(layout);
        // Frames have to run before the texts are read and measured below.
        host.Step(2);

        // Passing true takes in hidden nodes as well, so the texts of closed pop-ups are checked
        // for keys, language and size too.
        var keyed = screen.GetComponentsInChildren<LocalText>(true);
        // Without this, a layout that has no keyed text would pass with the loop checking nothing.
        Assert.NotEmpty(keyed);
        foreach (var text in keyed.Select(k => k.GetComponent<Text>()!))
        {
            string where = $"{layout}: {text.Node.Name} \"{text.text}\"";
            // A shown text equal to a key means that the lookup fell through, since an unknown key
            // is shown as itself.
            Assert.False(keys.Contains(text.text) || text.text.Length == 0, where + " shows a key");
            // Checked for English alone.
            if (language == SystemLanguage.English) Assert.False(Chinese().IsMatch(text.text), where + " is Chinese");
            var box = text.RectTransform.Size;
            // Half a unit of slack keeps rounding in the text layout from failing a text that just
            // fits.
            Assert.True(text.Layout.ContentWidth <= box.X + 0.5f && text.Layout.ContentHeight <= box.Y + 0.5f,
                $"{where} needs {text.Layout.ContentWidth:F0} × {text.Layout.ContentHeight:F0} in a box of {box.X:F0} × {box.Y:F0} at size {text.fontSize}");
            // A label beside a button must not run under it (English words are wider than the Chinese the layouts were made
            // for). Only what shows together: a hidden pop-up lies over the page on purpose.
            if (!text.Node.ActiveInHierarchy) continue;
            // Only active buttons are asked for here. A label inside a button is that button's
            // caption and is skipped, as are buttons that Covers takes for full-screen layers.
            foreach (var button in screen.GetComponentsInChildren<Button>())
                if (!text.Node.IsChildOf(button.Node) && !Covers(button.Node, screen) && Overlap(Ink(text), Box(button.Node)) is { } overlap)
                    Assert.Fail($"{where} runs {overlap:F0} under the button {button.Node.Name}");
        }
    }

    /// <summary>A full-screen button (the tap-anywhere layer, a panel's mask) lies under everything on purpose.</summary>
    static bool Covers(Node button, Node screen) => Box(button).Width >= Box(screen).Width * 0.9f;

    static (float Left, float Right, float Bottom, float Top, float Width) Box(Node node)
    {
        // Corner 0 is taken as the lower left and corner 2 as the upper right, with y growing
        // upwards; Overlap relies on that.
        var c = node.GetComponent<RectTransform>()!.WorldCorners();
        return (c[0].X, c[2].X, c[0].Y, c[2].Y, c[2].X - c[0].X);
    }

    /// <summary>Where the laid-out lines are, in canvas space (from the text box's top left corner, y down).</summary>
    static (float Left, float Right, float Bottom, float Top, float Width) Ink(Text text)
    {
        var (left, _, _, top, width) = Box(text.Node);
        var lines = text.Layout.Lines;
        // Without lines the result is a point at the box's top left corner. Its height is 0, so
        // Overlap gives null for it.
        if (lines.Count == 0) return (left, left, top, top, 0);
        // Turns layout units into canvas units. A box 200 wide on the canvas with a Size.X of 400
        // gives 0.5. The same factor is used for heights, so the scale is taken to be equal both
        // ways.
        float scale = width / text.RectTransform.Size.X;
        // Spans from the leftmost start to the rightmost end of the lines. With left 100 and scale
        // 0.5, a line at X 20 that is 100 wide runs from 110 to 160.
        float from = left + lines.Min(l => l.X) * scale, to = left + lines.Max(l => l.X + l.Width) * scale;
        // Lines are measured downwards from the top, so their offsets are subtracted: with top 300
        // and scale 0.5, a line at Top 0 with Height 40 lies between 280 and 300.
        return (from, to, top - lines.Max(l => l.Top + l.Height) * scale, top - lines.Min(l => l.Top) * scale, to - from);
    }

    /// <summary>The width two boxes share when they overlap by more than a pixel both ways; null otherwise.</summary>
    static float? Overlap((float Left, float Right, float Bottom, float Top, float Width) a, (float Left, float Right, float Bottom, float Top, float Width) b)
    {
        // Either value is negative when the boxes are apart that way. Spans of 110 to 160 and 150
        // to 250 share 160 - 150 = 10, which is returned if the heights also overlap by more than
        // 1.
        float x = Math.Min(a.Right, b.Right) - Math.Max(a.Left, b.Left), y = Math.Min(a.Top, b.Top) - Math.Max(a.Bottom, b.Bottom);
        return x > 1 && y > 1 ? x : null;
    }

    /// <summary>Each screen drawn in each language; the pictures go to $VELMORA_LANGUAGE_SHOTS (a folder) when that is set.</summary>
    public static TheoryData<SystemLanguage, string> DrawnLayouts()
    {
        var cases = new TheoryData<SystemLanguage, string>();
        // The red packet's parts are all hidden until its code opens one; the window's screenshots show them.
        foreach (var row in Layouts())
            if ((string)row[1] != "Panel/Panel_Red") cases.Add((SystemLanguage)row[0], (string)row[1]);
        return cases;
    }

    [DisplayTheory]
    [MemberData(nameof(DrawnLayouts))]
    public void Every_screen_draws_in_each_language(SystemLanguage language, string layout)
    {
        using var host = Game(language);
        new Node("Main Camera").AddComponent<Camera>().ClearColor = new Color(0.2f, 0.6f, 0.9f);
        Screen(layout);
        host.Step(3);
        // An unset or empty variable falls back to the temporary folder, so those pictures are
        // gone after the case.
        var folder = Environment.GetEnvironmentVariable("VELMORA_LANGUAGE_SHOTS") is { Length: > 0 } keep ? keep : data;
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, $"{(language == SystemLanguage.English ? "en" : "zh")}-{layout.Split('/')[1]}.png");
        host.SaveScreenshot(file);

        var picture = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var colours = new HashSet<int>();
        // Looks at one pixel in 97, at four bytes a pixel, and packs red, green and blue into one
        // number; alpha is left out.
        for (int i = 0; i < picture.Data.Length; i += 4 * 97) colours.Add(picture.Data[i] << 16 | picture.Data[i + 1] << 8 | picture.Data[i + 2]);
        // A screen on which nothing was drawn would show just the camera's clear colour, far below
        // this count.
        Assert.True(colours.Count > 50, $"{file} looks empty: {colours.Count} colours");
    }

    [Fact]
    public void A_text_too_long_for_its_box_is_drawn_smaller_and_grows_back_for_a_short_one()
    {
        using var host = Game(SystemLanguage.English);
        var text = RectTransform.AddChild(new Node("Canvas"), "Label", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 60)).AddComponent<Text>();
        text.fontSize = 40;
        text.wrap = false;

        TextFit.Show(text, "OK");
        Assert.Equal(40, text.fontSize);
        TextFit.Show(text, "Watch a video for 3 more spins");
        // The upper end of 39 proves that the text did shrink from 40, and the lower end allows no
        // less than half of that size.
        Assert.InRange(text.fontSize, 20, 39);
        Assert.True(text.Layout.ContentWidth <= 400.5f);
        // Sets the text directly and not through TextFit.Show, so the return to 40 has to come
        // from the frame that is stepped next.
        text.text = "Spin";
        host.Step();
        Assert.Equal(40, text.fontSize);

        // A word is not broken across lines to fit: it is drawn smaller.
        text.wrap = true;
        // The box is narrow but 300 high, so a broken word would have room on a second line; the
        // single line below shows that the size gave way instead.
        text.RectTransform.SizeDelta = new System.Numerics.Vector2(112, 300);
        TextFit.Show(text, "Settings");
        Assert.InRange(text.fontSize, 20, 39);
        Assert.Single(text.Layout.Lines);
    }

    /// <summary>
    /// German has no column, so LoadForPlay plays it in English, and GetLanguage then reports
    /// English and not the desktop's language.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, SystemLanguage.English, "Play")]
    [InlineData(SystemLanguage.English, SystemLanguage.English, "Play")]
    [InlineData(SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified, "开始游戏")]
    public void A_desktop_language_without_a_column_plays_in_English_and_the_engine_screens_read_the_table(SystemLanguage desktop, SystemLanguage played, string start)
    {
        using var host = Game(desktop);
        Assert.Equal(played, LanguageUtil.GetLanguage);
        Assert.Equal(start, LanguageUtil.Format("Loading_Start"));
        Assert.Equal(LanguageUtil.Format("Permission_Title"), Notice.Permission(host.Runtime).Title);
    }

    [Fact]
    public void The_table_loads_before_the_notice_without_writing_and_copying_it_later_keeps_the_texts_showing()
    {
        using var host = Game(SystemLanguage.English);
        // Game has already loaded the texts by now, so the absent file shows that LoadForPlay
        // reads without making the copy.
        Assert.False(File.Exists(Path.Combine(data, "language.xlsx")));

        // The routine is stepped by hand, so the texts can be checked while it is suspended
        // halfway through; a load that emptied the map first would fail there.
        var copying = LanguageUtil.InitData();
        Assert.True(copying.MoveNext()); // waiting for the shipped file, as for a request
        Assert.Equal("Play", LanguageUtil.Format("Loading_Start"));
        while (copying.MoveNext()) { }
        Assert.True(File.Exists(Path.Combine(data, "language.xlsx")));
        Assert.Equal("Play", LanguageUtil.Format("Loading_Start"));
    }

    [Fact]
    public void The_permission_notice_in_Chinese_says_what_is_kept_and_where()
    {
        using var host = Game(SystemLanguage.ChineseSimplified);
        var notice = Notice.Permission(host.Runtime);
        Assert.Equal(("温馨提示", "我知道了"), (notice.Title, notice.Button));
        // Looks for single words only, so the notice may be reworded as long as it still names
        // them.
        Assert.All(new[] { "余额", "进度", "这台电脑", "游戏服务器", "设备编号", "首次启动" }, word => Assert.Contains(word, notice.Body));
    }

    [Fact]
    public void The_stray_text_check_finds_shown_Chinese_in_code_and_layouts_and_passes_logs_comments_and_named_exceptions()
    {
        var root = Directory.CreateDirectory(Path.Combine(data, "repo")).FullName;
        // Creates the parent folders too, so the paths below can be given as they would stand in a
        // repository.
        void Write(string path, string content)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, path))!);
            File.WriteAllText(Path.Combine(root, path), content);
        }
        Write("src/Game/Panel.cs", """
            // 注释里的中文
            class Panel
            {
                const string Tag = "日志标签";
                void Show(Text t, int n)
                {
                    t.text = "恭喜获得";
                    t.text = $"剩余 {n} 秒";
                    DebugUtil.Log(Tag, "面板已打开" + n);
                    Runtime.Log.Warn(Tag, $"{n} 个{(n > 1 ? "x" : "y")}错误");
                    throw new InvalidOperationException("不可能");
                    char c = '"'; var key = "Red_Congrats";
                }
            }
            """);
        // An exception gives a path, the literal with its quotes and a reason, separated by tabs;
        // the line starting with # is a comment.
        Write("tools/language/not-shown.tsv", "# why\nsrc/Game/Panel.cs\t\"日志标签\"\ta log tag\n");
        Write("assets/Panel/Panel_A.json", """{ "name": "A", "components": [ {"type": "Text", "text": "设置"} ] }""");
        Write("assets/Scene/Scene_B.json", """{ "name": "B", "components": [ {"type": "Text", "text": "Level"} ] }""");
        // Holds Chinese as well, but lies outside Panel and Scene and is expected to go
        // unreported.
        Write("assets/Sandbox/Tool.json", """{ "name": "T", "components": [ {"type": "Text", "text": "开发工具"} ] }""");

        var found = StrayTexts.Find(root).Select(s => (s.File, s.Line, s.Text)).ToList();
        Assert.Equal([("src/Game/Panel.cs", 7, "\"恭喜获得\""), ("src/Game/Panel.cs", 8, "$\"剩余 {n} 秒\""), ("assets/Panel/Panel_A.json", 0, "设置")], found);

        // The new list excepts a literal that Panel.cs does not contain, and Find must throw on
        // such an outdated entry.
        Write("tools/language/not-shown.tsv", "src/Game/Panel.cs\t\"别的\"\tgone\n");
        Assert.Throws<TableException>(() => StrayTexts.Find(root));
    }
}
