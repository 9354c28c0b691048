using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Audio;

/// <summary>
/// Sound through raylib's device. Short clips are decoded once into sounds and played through aliases (one per
/// source); long ones (music, voices) are streamed from their file bytes.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this are streamed rather than decoded whole.</summary>
    public const float StreamAbove = 8f;

    /// <summary>
    /// Keyed by clip instance and held until the backend is disposed, so later voices of a clip
    /// skip decoding.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<StreamVoice> streams = new();
    bool disposed;

    RaylibAudioBackend() { }

    /// <summary>The device's mix rate and channels (raylib mixes in 32-bit floats).</summary>
    const int MixRate = 44100, MixChannels = 2;

    // The device mixes on its own thread and hands every mixed buffer to this one limiter.
    static readonly Limiter master = new(MixRate);

    /// <summary>Opens the default device, its mix passing the master limiter; null when none opens.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.AttachAudioMixedProcessor(&LimitMix);
                return new RaylibAudioBackend();
            }
            Raylib.CloseAudioDevice();
        }
        catch (DllNotFoundException) { }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LimitMix(void* buffer, uint frames) =>
        master.Process(new Span<float>(buffer, checked((int)frames * MixChannels)), MixChannels);

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // An encoded clip of exactly 8 s is still decoded whole, one of 8.5 s is streamed. A
        // synthesised clip takes the sound route at any length, having no file bytes to stream
        // from.
        if (clip.Encoded is not null && clip.Length > StreamAbove)
        {
            var voice = new StreamVoice(this, clip);
            streams.Add(voice);
            return voice;
        }
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = LoadSound(clip);
            sounds[clip] = sound;
        }
        // The alias shares the samples of the kept sound, which must therefore outlive it.
        return new SoundVoice(Raylib.LoadSoundAlias(sound));
    }

    static Sound LoadSound(AudioClip clip)
    {
        if (clip.Encoded is not null)
        {
            var wave = Raylib.LoadWaveFromMemory(clip.FileType!, clip.Encoded);
            var fromFile = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            return fromFile;
        }
        // Pinning for this call is enough because raylib copies the samples into its own buffer.
        // The wave is not unloaded, since its data belongs to the managed array. For example,
        // 88200 floats in 2 channels make 44100 frames.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples!.Length / clip.Channels),   // frames, in raylib 5
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Update()
    {
        foreach (var s in streams) s.Feed();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in streams.ToArray()) s.Dispose();
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
    }

    sealed class SoundVoice(Sound alias) : IAudioVoice
    {
        public void Play(float fromSeconds)
        {
            // Sounds start from their beginning; a seek into a short clip is rare enough to start it over.
            Raylib.PlaySound(alias);
        }

        public void Stop() => Raylib.StopSound(alias);
        public void Pause() => Raylib.PauseSound(alias);
        public void Resume() => Raylib.ResumeSound(alias);

        public void Set(float volume, float pitch)
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
        }

        /// <summary>
        /// Frees the alias only; the shared samples stay for other voices of the clip.
        /// </summary>
        public void Dispose() => Raylib.UnloadSoundAlias(alias);
    }

    sealed class StreamVoice : IAudioVoice
    {
        readonly RaylibAudioBackend owner;
        readonly GCHandle pinned;   // raylib reads the file bytes while it streams
        Music music;
        bool playing;

        public StreamVoice(RaylibAudioBackend owner, AudioClip clip)
        {
            this.owner = owner;
            pinned = GCHandle.Alloc(clip.Encoded!, GCHandleType.Pinned);
            var type = Marshal.StringToHGlobalAnsi(clip.FileType);
            try { music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)pinned.AddrOfPinnedObject(), clip.Encoded!.Length); }
            finally { Marshal.FreeHGlobal(type); }
            music.Looping = false;   // the source restarts it when its clock wraps, as it does sounds
        }

        public void Play(float fromSeconds)
        {
            Raylib.PlayMusicStream(music);
            // A looping source passes its wrapped time: at 10.02 s into a 10 s clip, playback
            // restarts from 0.02.
            if (fromSeconds > 0) Raylib.SeekMusicStream(music, fromSeconds);
            playing = true;
        }

        public void Stop() { Raylib.StopMusicStream(music); playing = false; }
        public void Pause() { Raylib.PauseMusicStream(music); playing = false; }
        public void Resume() { Raylib.ResumeMusicStream(music); playing = true; }

        public void Set(float volume, float pitch)
        {
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
        }

        public void Feed()
        {
            // Decodes the next stretch into the stream's buffers; a playing stream left unfed runs
            // dry.
            if (playing) Raylib.UpdateMusicStream(music);
        }

        public void Dispose()
        {
            if (!pinned.IsAllocated) return;
            owner.streams.Remove(this);
            // The stream goes before the pin, because raylib holds a raw pointer into the bytes
            // until it is unloaded.
            Raylib.UnloadMusicStream(music);
            pinned.Free();
        }
    }
}
