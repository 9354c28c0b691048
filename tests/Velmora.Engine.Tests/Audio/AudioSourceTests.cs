/*
 * Checks how AudioSource keeps its playing state and position as frames pass on the silent
 * backend, where no sound device is involved. Playing builds a world and a source that has already
 * started; the tests then advance the host by frames or seconds and read IsPlaying and Time. The
 * position moves only as the host steps, so results do not depend on the real clock. Most
 * comparisons allow 0.02 s, slightly more than one frame of 1/60 s.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples a second in mono, the array length is simply the length in milliseconds: 2 s
    /// gives 2000 samples.
    /// </summary>
    static AudioClip Seconds(float length) => AudioClip.Create($"{length}s", new float[(int)(length * 1000)], 1, 1000);

    /// <summary>
    /// The setUp callback runs after the clip is assigned and before Play, so options such as Loop
    /// or Pitch hold from the first frame. The caller owns the returned world and must dispose it.
    /// </summary>
    static (TestWorld World, AudioSource Source) Playing(float length, Action<AudioSource>? setUp = null)
    {
        var w = new TestWorld();
        var source = new Node("Speaker").AddComponent<AudioSource>();
        source.Clip = Seconds(length);
        setUp?.Invoke(source);
        source.Play();
        return (w, source);
    }

    [Fact]
    public void The_silent_backend_reports_a_one_second_clip_as_finished_after_one_second_of_frames()
    {
        var (w, source) = Playing(1f);
        using var _ = w;
        Assert.True(AudioSystem.Of(w.Runtime).IsSilent);
        // 59 frames of 1/60 s reach about 0.983 s, just short of the end; the next frame completes
        // the second and ends the clip.
        w.Host.Step(59);
        Assert.True(source.IsPlaying);
        Assert.Equal(59 / 60f, source.Time, 1e-4f);
        w.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(source.Clip!.Length, source.Time);     // a finished clip reads its full length
        w.Host.Step(30);
        Assert.Equal(1f, source.Time);
    }

    [Theory]
    [InlineData(true, 2.5f, true, 0.5f)]    // loops
    [InlineData(false, 2.5f, false, 1f)]    // stops at its end
    public void A_looping_clip_wraps_and_a_plain_one_ends(bool loop, float seconds, bool playing, float time)
    {
        var (w, source) = Playing(1f, s => s.Loop = loop);
        using var _ = w;
        w.Host.RunSeconds(seconds);
        Assert.Equal(playing, source.IsPlaying);
        // The looping clip has wrapped twice after 2.5 s and stands at 2.5 - 2 = 0.5, while the
        // plain one stays at its length of 1.
        Assert.Equal(time, source.Time, 0.02f);
    }

    [Fact]
    public void Mute_keeps_time_running_while_pause_holds_it_and_stop_resets_it()
    {
        var (w, source) = Playing(2f, s => s.Mute = true);
        using var _ = w;
        w.Host.RunSeconds(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 0.02f);

        // A paused source reports that it is not playing but keeps its position, so UnPause goes
        // on from 0.5 s. Stop, further down, drops the position to 0 and the next Play begins
        // again.
        source.Pause();
        w.Host.RunSeconds(1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 0.02f);
        source.UnPause();
        w.Host.RunSeconds(0.5f);
        Assert.Equal(1f, source.Time, 0.02f);

        source.Stop();
        w.Host.RunSeconds(0.5f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        source.Play();
        w.Host.RunSeconds(0.25f);
        Assert.Equal(0.25f, source.Time, 0.02f);
    }

    [Fact]
    public void Pitch_speeds_playback_and_game_time_scale_does_not_touch_it()
    {
        var (w, source) = Playing(1f, s => s.Pitch = 2f);
        using var _ = w;
        // Game time stands still here, yet the clip must advance: 0.25 s at pitch 2 covers 0.5 s
        // of it. Another 0.3 s would bring it to 1.1 s, past its end.
        w.Runtime.Time.TimeScale = 0;
        w.Host.RunSeconds(0.25f);
        Assert.Equal(0.5f, source.Time, 0.02f);
        w.Host.RunSeconds(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_source_whose_node_goes_stops(bool destroy)
    {
        var (w, source) = Playing(5f);
        using var _ = w;
        w.Host.Step(10);
        if (destroy) Node.Destroy(source.Node);
        else source.Node.SetActive(false);
        // Node.Destroy takes effect at the end of the frame, so a step is needed before the result
        // can be read. The source object itself can still be queried afterwards.
        w.Host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        if (destroy) return;
        source.Play();                                       // an inactive node cannot play
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_source_is_enabled_and_a_new_clip_stops_the_old()
    {
        using var w = new TestWorld();
        var node = new Node("Music");
        // The node is inactive while the clip and PlayOnAwake are set; activating it is then what
        // starts playback, with no call to Play.
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.Clip = Seconds(3f);
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);
        node.SetActive(true);
        Assert.True(source.IsPlaying);
        w.Host.RunSeconds(1f);

        // Changing the clip stops playback and resets the position even though PlayOnAwake is
        // still true, so a new Play call is needed.
        source.Clip = Seconds(2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        source.Play();
        Assert.True(source.IsPlaying);

        var silent = new Node("Empty").AddComponent<AudioSource>();
        silent.Play();                                       // no clip: nothing to play
        Assert.False(silent.IsPlaying);
    }
}
