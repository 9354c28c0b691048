/*
 * Checks that AudioClip objects report the right length, channel count and sample rate, whether
 * loaded from WAV or Ogg files or created from samples. WAV input is generated in memory by Wav,
 * while the Ogg input is a fixture stored beside this source. Files are put under the Audio folder
 * of a TestWorld and loaded by a path without extension. Unreadable files must give null and an
 * error in the log, and impossible sample layouts must throw.
 */
using System.Runtime.CompilerServices;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>A PCM WAV file of silence.</summary>
    internal static byte[] Wav(int sampleRate, int channels, int bitsPerSample, int frames)
    {
        // Bytes in one frame, that is one sample for each channel: 2 channels of 32 bits make 8
        // bytes, so 72000 frames take 576000 bytes.
        int blockAlign = channels * bitsPerSample / 8;
        int dataBytes = frames * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 4 bytes for "WAVE", 12 for the LIST chunk,
        // 24 for fmt and 8 for the data header make 48, plus the samples and their padding. Adding
        // or resizing a chunk means changing this sum.
        w.Write(36 + 8 + 4 + dataBytes + (dataBytes & 1));
        w.Write("WAVE"u8);
        w.Write("LIST"u8);                     // a chunk the reader must step over
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // In a WAV header, format 3 is floating point and 1 is integer PCM, so 32-bit files are
        // written as float.
        w.Write((short)(bitsPerSample == 32 ? 3 : 1));
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bitsPerSample);
        w.Write("data"u8);
        w.Write(dataBytes);
        // RIFF chunks are padded to an even length, but the padding is not counted in the chunk's
        // own size. One frame of 8-bit mono writes a size of 1 followed by 2 bytes.
        w.Write(new byte[dataBytes + (dataBytes & 1)]);
        return ms.ToArray();
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so callers leave the second
    /// argument out. Fixtures are therefore found in the source tree, not in the build output.
    /// </summary>
    static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>
    /// The expected seconds are frames divided by rate, whatever the channel count: 11025 / 44100 =
    /// 0.25, and a single frame at 8000 Hz is 0.000125.
    /// </summary>
    [Theory]
    [InlineData(22050, 1, 16, 22050, 1.0f)]
    [InlineData(44100, 2, 16, 11025, 0.25f)]
    [InlineData(48000, 2, 32, 72000, 1.5f)]
    [InlineData(8000, 1, 8, 1, 0.000125f)]
    public void A_wav_resource_loads_with_its_length_channels_and_rate(int rate, int channels, int bits, int frames, float seconds)
    {
        using var w = new TestWorld();
        Directory.CreateDirectory(Path.Combine(w.Assets, "Audio"));
        File.WriteAllBytes(Path.Combine(w.Assets, "Audio", "blip.wav"), Wav(rate, channels, bits, frames));

        var clip = w.Runtime.Resources.Load<AudioClip>("Audio/blip");

        Assert.NotNull(clip);
        Assert.Equal("blip", clip.Name);
        Assert.Equal(seconds, clip.Length, 1e-6f);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Same(clip, w.Runtime.Resources.Load<AudioClip>("Audio/blip"));
    }

    [Fact]
    public void An_ogg_resource_loads_with_its_length()
    {
        using var w = new TestWorld();
        Directory.CreateDirectory(Path.Combine(w.Assets, "Audio"));
        File.Copy(Fixture("tone-0.75s-22050-mono.ogg"), Path.Combine(w.Assets, "Audio", "tone.ogg"));

        var clip = w.Runtime.Resources.Load<AudioClip>("Audio/tone");

        Assert.NotNull(clip);
        Assert.Equal(0.75f, clip.Length, 0.005f);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
    }

    [Theory]
    [InlineData("bad.wav", "RIFF....WAVEjunk")]
    [InlineData("bad.ogg", "OggS but not really")]
    public void A_broken_file_loads_as_missing_with_an_error_naming_it(string file, string content)
    {
        using var w = new TestWorld();
        w.WriteAsset(Path.Combine("Audio", file), content);
        var errors = new List<LogEntry>();
        // Subscribed before the load, because the error is raised while Load runs.
        w.Runtime.Log.Logged += e => { if (e.Level == LogLevel.Error) errors.Add(e); };

        Assert.Null(w.Runtime.Resources.Load<AudioClip>("Audio/bad"));
        Assert.Contains(errors, e => e.Message.Contains("bad"));
        Assert.Null(w.Runtime.Resources.Load<AudioClip>("Audio/absent"));
    }

    [Fact]
    public void A_synthesised_clip_takes_its_length_from_its_samples()
    {
        // The array holds interleaved samples: 22050 values over 2 channels are 11025 frames, or
        // 0.25 s at 44100 Hz. Three values cannot be split evenly over two channels, hence the
        // exception below.
        var clip = AudioClip.Create("beep", new float[44100 * 2 / 4], channels: 2, sampleRate: 44100);
        Assert.Equal(0.25f, clip.Length, 1e-6f);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("none", new float[2], 0, 44100));
    }
}
