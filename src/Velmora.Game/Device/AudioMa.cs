using Velmora.Engine.Core;

/// <summary>
/// Stand-in for the voice player, replaced by the audio layer: it plays nothing and only writes what would play
/// to the diagnostic log.
/// </summary>
public sealed class AudioMa : SingletonGetMono<AudioMa>
{
    /// <summary>Plays <paramref name="clip"/> on the first audio source of <paramref name="source"/>.</summary>
    public static void playVoice(Node source, string clip) => DebugUtil.Log("AudioMa", $"'{source.Name}' plays {clip}");
}
