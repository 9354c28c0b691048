using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class DynamicResolutionTests
{
    /// <summary>Feeds whole stretches of frames whose work follows the scale, and returns the scales after each stretch.</summary>
    static List<float> Run(DynamicResolution resolution, Func<float, double> workAt, int stretches)
    {
        var scales = new List<float>();
        for (int s = 0; s < stretches; s++)
        {
            for (int f = 0; f < DynamicResolution.Stretch; f++) resolution.FrameDone(workAt(resolution.Scale));
            scales.Add(resolution.Scale);
        }
        return scales;
    }

    /// <summary>A frame that is all pixels: its work shrinks with the scale's square.</summary>
    static Func<float, double> Pixels(double fullMs) => scale => fullMs * scale * scale;

    public static TheoryData<string, double, int, float> Steady => new()
    {
        // what, work of a frame at full size (ms), stretches, the scale at the end
        { "frames that fit stay at full size", 14, 10, 1f },
        { "frames over the budget step down a tenth a stretch", 17.5, 1, 0.9f },
        { "down to the scale at which they fit", 18, 10, 0.9f },
        { "however slow, never below the floor", 60, 20, 0.7f },
        { "no frame at all over budget: nothing to step back up to", 2, 10, 1f },
    };

    [Theory, MemberData(nameof(Steady))]
    public void The_scale_follows_the_frames_work(string what, double fullMs, int stretches, float expected)
    {
        var scales = Run(new DynamicResolution(floor: 0.7f), Pixels(fullMs), stretches);
        Assert.True(Math.Abs(scales[^1] - expected) < 1e-4, $"{what}: ended at {scales[^1]}, not {expected}");
        Assert.All(scales, s => Assert.InRange(s, 0.7f, 1f));
    }

    [Fact]
    public void It_steps_back_up_only_after_several_roomy_stretches_and_not_into_a_scale_that_would_not_fit()
    {
        var resolution = new DynamicResolution(floor: 0.7f);
        Run(resolution, Pixels(40), 5);
        Assert.Equal(0.7f, resolution.Scale, 4);
        // 11 ms at 0.7 would be 14.4 ms at 0.8: over three quarters of the budget, so it stays.
        Assert.All(Run(resolution, _ => 11, 6), s => Assert.Equal(0.7f, s, 4));
        // 5 ms: up a tenth after three stretches, not sooner.
        var up = Run(resolution, _ => 5, 3);
        Assert.Equal([0.7f, 0.7f, 0.8f], up.Select(s => MathF.Round(s, 2)));
        Run(resolution, _ => 5, 9);
        Assert.Equal(1f, resolution.Scale, 4);
    }

    [Fact]
    public void A_step_down_that_saves_nothing_is_taken_back_and_not_tried_again_for_a_while()
    {
        var resolution = new DynamicResolution(floor: 0.7f);
        // 20 ms whatever the scale: the time is not in the pixels.
        var scales = Run(resolution, _ => 20, 40).Select(s => MathF.Round(s, 2)).ToList();
        Assert.Equal([0.9f, 1f], scales.Take(2));
        Assert.All(scales.Skip(1).Take(30), s => Assert.Equal(1f, s));
        Assert.Equal(0.9f, scales[31]);
        Assert.Equal(1f, scales[32]);
    }

    [Fact]
    public void A_few_slow_frames_in_a_stretch_move_nothing()
    {
        var resolution = new DynamicResolution();
        for (int s = 0; s < 10; s++)
            for (int f = 0; f < DynamicResolution.Stretch; f++) resolution.FrameDone(f < 5 ? 80 : 10);
        Assert.Equal(1f, resolution.Scale);
    }

    [Theory]
    [InlineData(0f, 16.7, 0.1f)]
    [InlineData(1.2f, 16.7, 0.1f)]
    [InlineData(0.7f, 0, 0.1f)]
    [InlineData(0.7f, 16.7, 0f)]
    public void Settings_out_of_range_are_refused(float floor, double budget, float step) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new DynamicResolution(floor, budget, step));
}
