using Velmora.Engine.Core;

/// <summary>
/// The voice and interface-sound player on its scene node. One source: a new voice cuts the one before, while
/// other nodes' sources play alongside.
/// </summary>
public sealed class AudioMa : SingletonGetMono<AudioMa>
{
    /// <summary>Plays the clip <paramref name="name"/> on this node's source, muted when sound effects are off.</summary>
    public void playVoice(string name) => playVoice(Node, name);

    /// <summary>Plays <paramref name="clip"/> on <paramref name="source"/>'s own audio source, as a sound effect.</summary>
    public static void playVoice(Node source, string clip)
    {
        DebugUtil.Log("AudioMa", $"'{source.Name}' plays {clip}");
        source.GetAudio(false).SetClip(clip).Play();
    }
}
