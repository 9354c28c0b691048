using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>
/// Plays one clip at a time on its node. Playback time is kept here, in real (unscaled) frame time × pitch, whatever
/// the backend: a clip that does not loop stops at its length (<see cref="Time"/> then reads the length until the
/// next play or stop); a looping one wraps. A muted source keeps playing silently. A source whose node is deactivated
/// or destroyed stops.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clip;
    float volume = 1f, pitch = 1f;
    bool mute;
    IAudioVoice? voice;
    double time;
    double lastTick;
    bool paused;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            ReleaseVoice();
            clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => volume; set { volume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); ApplyLevels(); } }

    /// <summary>Speed factor: 2 plays twice as fast (and ends in half the time).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Pitch), value, "pitch is positive");
            pitch = value;
            ApplyLevels();
        }
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it: time runs on.</summary>
    public bool Mute { get => mute; set { mute = value; ApplyLevels(); } }

    /// <summary>Play the clip when the source becomes enabled on an active node.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            time = clip is null ? 0 : Math.Clamp(value, 0, clip.Length);
            if (IsPlaying) voice?.Play((float)time);
        }
    }

    /// <summary>Plays the clip from the start (or from where it was paused).</summary>
    public void Play()
    {
        if (clip is null || IsDestroyed || !Node.ActiveInHierarchy) return;
        var v = voice ??= AudioSystem.Of(Runtime).Backend.CreateVoice(clip);
        ApplyLevels();
        if (paused) v.Resume();
        else
        {
            time = 0;
            v.Play(0);
        }
        paused = false;
        IsPlaying = true;
        lastTick = Runtime.Time.UnscaledTime;
    }

    public void Stop()
    {
        if (IsPlaying || paused) voice?.Stop();
        IsPlaying = paused = false;
        time = 0;
    }

    /// <summary>Holds playback where it is; <see cref="Play"/> or <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        voice?.Pause();
        IsPlaying = false;
        paused = true;
    }

    public void UnPause()
    {
        if (paused) Play();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseVoice();

    protected internal override void OnCloned()
    {
        voice = null;
        IsPlaying = paused = false;
        time = 0;
    }

    protected override void Update(float dt)
    {
        AudioSystem.Of(Runtime).UpdateOncePerFrame();
        if (!IsPlaying || clip is null) return;
        double now = Runtime.Time.UnscaledTime;
        time += (now - lastTick) * pitch;
        lastTick = now;
        if (time < clip.Length) return;
        if (Loop && clip.Length > 0)
        {
            time %= clip.Length;
            voice?.Play((float)time);
            return;
        }
        time = clip.Length;
        IsPlaying = false;
        voice?.Stop();
    }

    void ApplyLevels() => voice?.Set(mute ? 0 : volume, pitch);

    void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
    }
}
