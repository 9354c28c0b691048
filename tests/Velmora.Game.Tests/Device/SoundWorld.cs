using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

/// <summary>
/// A headless game over the real content folder (the clips of assets/Audio) with its own data folder, holding the
/// scene objects the sounds go through: "Config", "AudioMa" and "BgMusic".
/// </summary>
sealed class SoundWorld : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("velmora-sound-").FullName;

    public SoundWorld()
    {
        Host = new HeadlessHost(new RuntimeOptions { AssetsDirectory = RepoFiles.Path("assets"), DataDirectory = data, Seed = 1, QuietLog = true });
        Velmora.Game.Art.GameArt.Register(Host.Runtime.Resources);
        Config = new Node("Config").AddComponent<Config>();
        Voices = new Node("AudioMa").AddComponent<AudioMa>();
        Music = new Node("BgMusic").AddComponent<BgMusic>();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Config Config { get; }
    public AudioMa Voices { get; }
    public BgMusic Music { get; }
    public AudioSource MusicSource => Music.Node.GetComponent<AudioSource>()!;

    /// <summary>Sends every voice made from now on to <paramref name="backend"/>.</summary>
    public LevelBackend UseLevelBackend()
    {
        var backend = new LevelBackend();
        AudioSystem.Of(Runtime).Backend = backend;
        return backend;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A device that keeps, per clip, the volume it was last told and whether it is sounding.</summary>
sealed class LevelBackend : IAudioBackend
{
    public readonly List<Voice> Voices = new();

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new Voice(clip.Name);
        Voices.Add(v);
        return v;
    }

    /// <summary>The loudness heard of <paramref name="clip"/>: 0 when it is not sounding or sounds at volume 0.</summary>
    public float Heard(string clip) => Voices.Where(v => v.Clip == clip && v.Sounding).Select(v => v.Volume).DefaultIfEmpty(0).Max();

    public void Update() { }

    public void Dispose() { }

    public sealed class Voice(string clip) : IAudioVoice
    {
        public string Clip { get; } = clip;
        public float Volume { get; private set; }
        public bool Sounding { get; private set; }
        public void Play(float fromSeconds) => Sounding = true;
        public void Stop() => Sounding = false;
        public void Pause() => Sounding = false;
        public void Resume() => Sounding = true;
        public void Set(float volume, float pitch) => Volume = volume;
        public void Dispose() => Sounding = false;
    }
}
