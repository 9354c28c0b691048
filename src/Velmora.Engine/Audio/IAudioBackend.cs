namespace Velmora.Engine.Audio;

/// <summary>Where sound goes: a device, or nowhere. Playback time is kept by <see cref="AudioSource"/>, not here.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A voice that can play <paramref name="clip"/>.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once a frame: feeds streams.</summary>
    void Update();
}

/// <summary>One source's playback of one clip on the device; the source restarts it when a looping clip wraps.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(float fromSeconds);
    void Stop();
    void Pause();
    void Resume();

    /// <summary>Volume 0..1 (0 for a muted source) and pitch as a speed factor.</summary>
    void Set(float volume, float pitch);
}
