namespace Velmora.Engine.Audio;

/// <summary>Plays nothing; sources still keep time, so a clip ends after its length as on a device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public IAudioVoice CreateVoice(AudioClip clip) => SilentVoice.Instance;

    public void Update() { }

    public void Dispose() { }

    sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();
        public void Play(float fromSeconds) { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void Set(float volume, float pitch) { }
        public void Dispose() { }
    }
}
