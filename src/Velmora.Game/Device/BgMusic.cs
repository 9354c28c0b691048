using Velmora.Engine.Core;

/// <summary>
/// The background music: its tracks one after the other, round and round. The tracks do not loop; when one ends
/// the next starts. The music setting is applied every frame, and a muted track keeps running silently, so the
/// order goes on while the music is off and switching it on again resumes the track that is playing.
/// </summary>
public sealed class BgMusic : SingletonGetMono<BgMusic>
{
    const float Volume = 0.5f;

    /// <summary>The tracks, in playing order.</summary>
    public string[] music = ["bkg", "bkg1"];

    /// <summary>The track playing.</summary>
    public int index;

    /// <summary>Set once the music has been started; from then on the next track follows when one ends.</summary>
    public bool canPlayMusic;

    /// <summary>Starts the track at <see cref="index"/> from its beginning.</summary>
    public void playBgMusic()
    {
        if (music.Length == 0)
        {
            DebugUtil.LogWarn("BgMusic", "no tracks to play");
            return;
        }
        index = Math.Clamp(index, 0, music.Length - 1);
        var source = Node.GetAudio(true);
        source.Volume = Volume;
        source.SetClip(music[index]).Play();
        canPlayMusic = true;
    }

    protected override void Update(float dt)
    {
        if (!canPlayMusic || music.Length == 0) return;
        var source = Node.GetAudio(true);
        if (source.IsPlaying) return;
        index = (index + 1) % music.Length;
        playBgMusic();
    }
}
