using Velmora.Engine.Audio;
using Velmora.Engine.Core;

/// <summary>
/// Helpers around a node's own audio source: fetch it with the player's mute setting applied, give it a clip by
/// name, hook progress and completion. The operations return the source so that calls chain:
/// <c>node.GetAudio(false).SetClip("btn").Play()</c>.
/// </summary>
public static class AudioExtend
{
    const string ClipFolder = "Audio/";

    /// <summary>True when the music is switched off. Read at every fetch, so a change applies to the next sound.</summary>
    public static bool isOpenBg => Config.Instance?.isMusicMute ?? false;

    /// <summary>True when sound effects are switched off.</summary>
    public static bool isOpenSound => Config.Instance?.isAudioMute ?? false;

    /// <summary>
    /// The node's first audio source (added when it has none), muted by the music setting for a music source,
    /// else by the sound-effect setting.
    /// </summary>
    public static AudioSource GetAudio(this Node node, bool isbgSource)
    {
        var source = node.GetOrAddComponent<AudioSource>();
        source.Mute = isbgSource ? isOpenBg : isOpenSound;
        return source;
    }

    /// <summary>The same for the node a component sits on.</summary>
    public static AudioSource GetAudio(this Component component, bool isbgSource) => component.Node.GetAudio(isbgSource);

    /// <summary>Gives the source <paramref name="clip"/>; a missing clip leaves the one it had.</summary>
    public static AudioSource SetClip(this AudioSource source, AudioClip? clip)
    {
        if (clip is not null) source.Clip = clip;
        return source;
    }

    /// <summary>Loads "Audio/" + <paramref name="name"/> and gives it to the source; a name that does not load leaves the clip it had.</summary>
    public static AudioSource SetClip(this AudioSource source, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            DebugUtil.LogWarn("AudioExtend", "no clip name given; the source keeps its clip");
            return source;
        }
        return source.SetClip(ResourceMgr.GetInstance.Load<AudioClip>(ClipFolder + name, false));
    }

    public static AudioEventDriver GetEventDriver(this AudioSource source) => source.Node.GetOrAddComponent<AudioEventDriver>();

    /// <summary>Calls <paramref name="callback"/> every frame while the source plays, with the played fraction and the time in seconds.</summary>
    public static AudioSource OnUpdate(this AudioSource source, Action<float, float>? callback)
    {
        var driver = source.GetEventDriver();
        driver.onUpdate = callback;
        driver.audioSource = source;
        return source;
    }

    /// <summary>Calls <paramref name="callback"/> when the source has played its clip to the end.</summary>
    public static AudioSource OnComplete(this AudioSource source, Action? callback)
    {
        var driver = source.GetEventDriver();
        driver.onComplete = callback;
        driver.audioSource = source;
        return source;
    }
}
