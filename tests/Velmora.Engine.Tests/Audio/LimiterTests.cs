using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

/// <summary>The master limiter over mixes of the game's own hit sounds, as many at once as a TNT chain can start.</summary>
public sealed class LimiterTests
{
    const int Rate = 22050;

    /// <summary>The 16-bit mono samples of one of the game's WAV clips, as floats.</summary>
    static float[] Clip(string name)
    {
        var bytes = File.ReadAllBytes(RepoFiles.Path("assets", "Audio", name + ".wav"));
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "data")
                return Enumerable.Range(0, size / 2).Select(i => BitConverter.ToInt16(bytes, at + 8 + 2 * i) / 32768f).ToArray();
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException(name + " has no data chunk");
    }

    /// <summary>
    /// What the device's mixer does: each clip added in at its start, at full volume, into stereo frames; then the
    /// mix goes through the limiter in device-sized blocks.
    /// </summary>
    static (float Before, float After) Mix(int sounds, int seed, Limiter limiter)
    {
        string[] names = ["tnt", "wood", "wood1", "boli", "shoot", "shoot1", "shoot2"];
        var clips = names.ToDictionary(n => n, Clip);
        var random = new Random(seed);
        var mix = new float[Rate * 3 * 2];
        for (int s = 0; s < sounds; s++)
        {
            var clip = clips[names[random.Next(names.Length)]];
            // Most start within a few frames of each other, as the blocks of one explosion hit.
            int start = random.Next(0, s % 4 == 0 ? Rate : Rate / 30);
            for (int i = 0; i < clip.Length && (start + i) * 2 + 1 < mix.Length; i++)
            {
                mix[(start + i) * 2] += clip[i];
                mix[(start + i) * 2 + 1] += clip[i];
            }
        }
        float before = mix.Max(MathF.Abs);
        for (int block = 0; block < mix.Length; block += 441 * 2)
            limiter.Process(mix.AsSpan(block, Math.Min(441 * 2, mix.Length - block)), 2);
        return (before, mix.Max(MathF.Abs));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(40)]
    [InlineData(200)]
    public void However_many_hits_sound_at_once_the_mix_stays_under_full_scale(int sounds)
    {
        for (int seed = 0; seed < 5; seed++)
        {
            var limiter = new Limiter(Rate);
            var (before, after) = Mix(sounds, seed, limiter);
            Assert.True(after <= limiter.Ceiling + 1e-6f, $"{sounds} sounds (seed {seed}): peak {after} above the ceiling {limiter.Ceiling}");
            Assert.True(after < 1f);
            if (sounds >= 8) Assert.True(before > 1f, $"{sounds} sounds would not have clipped ({before}): the case tests nothing");
        }
    }

    [Fact]
    public void A_mix_under_the_ceiling_passes_scaled_by_the_headroom_alone()
    {
        var limiter = new Limiter(Rate);
        var quiet = Clip("wood").Select(x => x * 0.5f).ToArray();
        var stereo = quiet.SelectMany(x => new[] { x, x }).ToArray();
        limiter.Process(stereo, 2);
        for (int i = 0; i < quiet.Length; i++) Assert.Equal(quiet[i] * limiter.Headroom, stereo[2 * i], 6);
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void After_a_loud_burst_the_gain_comes_back_within_half_a_second()
    {
        var limiter = new Limiter(Rate);
        var burst = Enumerable.Repeat(4f, 2 * 200).ToArray();
        limiter.Process(burst, 2);
        Assert.True(limiter.Gain < 0.35f);
        var silence = new float[2 * Rate / 2];
        limiter.Process(silence, 2);
        Assert.True(limiter.Gain > 0.97f, $"gain {limiter.Gain} half a second after the burst");
    }
}
