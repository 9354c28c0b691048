using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Typography;

namespace Velmora.Bench.Ui;

/// <summary>Laying out a 40-character mixed Chinese and Latin rich text in a 600-unit box with the system CJK font.</summary>
[MemoryDiagnoser]
public class TextLayoutBenchmark
{
    // 40 visible characters, three nested tags.
    const string Sample = "关卡:12 <color=#ff4040>×∞</color> 恭喜<b>ID123456</b>成功提现<size=60><color=#ffcc00>100</color></size>元，Tap to win!!";

    Runtime runtime = null!;
    TextLayout layout = null!;
    TextSettings settings;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { QuietLog = true, AssetsDirectory = Path.GetTempPath(), DataDirectory = Path.GetTempPath() });
        var font = Fonts.Default(runtime);
        if (font.IsBuiltin) throw new InvalidOperationException("no CJK font found; the figure would not mean anything");
        settings = new TextSettings(font) { FontSize = 40, Width = 600, Alignment = TextAnchor.MiddleCenter, Height = 200 };
        layout = new TextLayout();
        layout.Compute(Sample, settings); // glyph metrics and kerning pairs are cached after the first layout, as in a game
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public int Layout()
    {
        layout.Compute(Sample, settings);
        return layout.Glyphs.Count;
    }

    [Benchmark]
    public int ParseOnly() => RichText.Parse(Sample).Count;
}
