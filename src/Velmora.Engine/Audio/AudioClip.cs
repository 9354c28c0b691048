using System.Buffers.Binary;
using NVorbis;
using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>
/// A sound: the encoded bytes of a WAV or OGG file, or synthesised float samples. Its length is known without a
/// device, so playback can be timed by the silent backend exactly as by a real one.
/// </summary>
public sealed class AudioClip
{
    AudioClip(string name, float length, int channels, int sampleRate, byte[]? encoded, string? fileType, float[]? samples)
    {
        Name = name;
        Length = length;
        Channels = channels;
        SampleRate = sampleRate;
        Encoded = encoded;
        FileType = fileType;
        Samples = samples;
    }

    public string Name { get; }

    /// <summary>Seconds of sound.</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>The file's bytes, for the device to decode; null for a synthesised clip.</summary>
    internal byte[]? Encoded { get; }

    /// <summary>".wav" or ".ogg" for a clip read from a file.</summary>
    internal string? FileType { get; }

    /// <summary>Interleaved samples in −1..1, for a synthesised clip.</summary>
    internal float[]? Samples { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    /// <summary>A clip from interleaved samples in −1..1.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "1 kHz to 384 kHz");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        return new AudioClip(name, (float)(samples.Length / channels / (double)sampleRate), channels, sampleRate, null, null, (float[])samples.Clone());
    }

    /// <summary>A clip from the bytes of a WAV or OGG Vorbis file; <see cref="InvalidDataException"/> when they are not one.</summary>
    public static AudioClip FromFile(string name, byte[] data, string fileType)
    {
        ArgumentNullException.ThrowIfNull(data);
        return fileType.ToLowerInvariant() switch
        {
            ".wav" => FromWav(name, data),
            ".ogg" => FromOgg(name, data),
            _ => throw new ArgumentException($"unsupported audio file type '{fileType}'", nameof(fileType)),
        };
    }

    static AudioClip FromWav(string name, byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF WAVE file");
        int channels = 0, sampleRate = 0, blockAlign = 0;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) throw new InvalidDataException($"{name}: short format chunk");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed file may leave the size unset: the data then runs to the end.
                dataBytes = Math.Min(size, span.Length - body);
                break;
            }
            at = (int)Math.Min(span.Length, body + size + (size & 1));
        }
        if (channels == 0 || sampleRate == 0 || blockAlign == 0) throw new InvalidDataException($"{name}: no usable format chunk");
        if (dataBytes < 0) throw new InvalidDataException($"{name}: no data chunk");
        float length = (float)(dataBytes / blockAlign / (double)sampleRate);
        return new AudioClip(name, length, channels, sampleRate, data, ".wav", null);
    }

    static AudioClip FromOgg(string name, byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            return new AudioClip(name, (float)reader.TotalTime.TotalSeconds, reader.Channels, reader.SampleRate, data, ".ogg", null);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"{name}: not an OGG Vorbis file ({e.Message})", e);
        }
    }

    /// <summary>Makes "Audio/…" paths load as clips from .wav or .ogg files in the runtime's resources.</summary>
    public static void RegisterLoader(Runtime runtime)
    {
        var resources = runtime.Resources;
        resources.RegisterLoader(path =>
        {
            var file = resources.FindFile(path, ".wav", ".ogg");
            if (file is null) return null;
            try { return FromFile(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), Path.GetExtension(file)); }
            catch (InvalidDataException e)
            {
                // A broken file reads as missing: the caller keeps its previous clip.
                runtime.Log.Error("Audio", e.Message);
                return null;
            }
        });
    }
}
