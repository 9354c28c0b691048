namespace Velmora.Engine.Audio;

/// <summary>
/// The master stage of the mix: a fixed headroom gain, then a peak limiter with an instant attack (no sample leaves
/// above <see cref="Ceiling"/>, however many sounds add up) and a smooth release back to the headroom gain. A mix
/// that stays under the ceiling passes through scaled by the headroom only.
/// </summary>
public sealed class Limiter(int sampleRate, float headroom = Limiter.DefaultHeadroom, float ceiling = Limiter.DefaultCeiling, float releaseSeconds = 0.12f)
{
    /// <summary>About −3 dB before the limiter: a few overlapping hits pass untouched.</summary>
    public const float DefaultHeadroom = 0.7f;

    /// <summary>About −1 dB below full scale: the loudest a sample leaves the mix.</summary>
    public const float DefaultCeiling = 0.89f;

    readonly float release = 1 - MathF.Exp(-1f / (Math.Max(releaseSeconds, 1e-3f) * sampleRate));
    float gain = 1;

    public float Headroom { get; } = headroom;

    public float Ceiling { get; } = ceiling;

    /// <summary>The limiter's own gain now (1 when it is not holding anything down).</summary>
    public float Gain => gain;

    /// <summary>Limits interleaved frames in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (int frame = 0; frame + channels <= samples.Length; frame += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[frame + c]));
            peak *= Headroom;
            gain += (1 - gain) * release;
            // An instant attack: the gain drops at the very frame that would pass the ceiling.
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            float k = Headroom * gain;
            for (int c = 0; c < channels; c++) samples[frame + c] *= k;
        }
    }
}
