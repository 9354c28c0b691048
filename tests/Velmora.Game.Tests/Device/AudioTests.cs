/*
 * Tests the game's sound as the device would put it out, through a SoundWorld that holds the
 * music, the voices, the settings and a host stepped by hand. A test starts sounds through the
 * game's own calls, steps frames, then looks at the AudioSource or at the level the device hears
 * for a clip. The distinction matters because muting is expected to leave a source playing at
 * level zero. Further tests cover how a node's source is fetched, how clips load and when the
 * progress and end callbacks run.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Core;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so settings and sources changed by
    /// one test do not reach the next; Dispose ends this world after it.
    /// </summary>
    readonly SoundWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Music_off_silences_the_current_track_within_a_frame_and_on_again_resumes_that_track()
    {
        var device = world.UseLevelBackend();
        world.Music.playBgMusic();
        world.Host.Step(60);
        Assert.Equal(0.5f, device.Heard("bkg"));

        world.Config.isMusicMute = true;
        world.Host.Step();
        Assert.Equal(0f, device.Heard("bkg"));
        // Silence has to come from muting and not from stopping, since a stopped track would lose
        // its position.
        Assert.True(world.MusicSource.IsPlaying);

        world.Host.Step(120);
        // Taken after 120 silent frames, so the range below also shows that the track kept its
        // place through the silence. The allowance of 0.1 covers the single frame that follows.
        float beforeOn = world.MusicSource.Time;
        world.Config.isMusicMute = false;
        world.Host.Step();
        Assert.Equal(0.5f, device.Heard("bkg"));
        Assert.Equal("bkg", world.MusicSource.Clip!.Name);
        Assert.Equal(0, world.Music.index);
        Assert.InRange(world.MusicSource.Time, beforeOn, beforeOn + 0.1f); // went on, was not started again
    }

    [Fact]
    public void Sound_effects_off_mute_voices_and_node_sounds_while_the_music_plays_on()
    {
        var device = world.UseLevelBackend();
        world.Music.playBgMusic();
        world.Config.isAudioMute = true;

        world.Voices.playVoice("bigredpack_voiceover");
        world.Config.playVoice("redpack_show");
        var block = new Node("Obstacles");
        block.GetAudio(false).SetClip("wood").Play();
        world.Host.Step();

        Assert.All(new[] { "bigredpack_voiceover", "redpack_show", "wood" }, clip =>
        {
            // Checked together with the zero level below: the voice must exist on the device and
            // be running, so a sound that was not started at all cannot pass as muted.
            Assert.Single(device.Voices, v => v.Clip == clip && v.Sounding);
            Assert.Equal(0f, device.Heard(clip));
        });
        Assert.Equal(0.5f, device.Heard("bkg"));

        // No frame is stepped after the switch, so the new voice must take the setting when it
        // starts.
        world.Config.isAudioMute = false;
        world.Voices.playVoice("pig_reward");
        Assert.Equal(1f, device.Heard("pig_reward"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_two_tracks_take_turns_and_keep_doing_so_while_the_music_is_off(bool musicOff)
    {
        world.Config.isMusicMute = musicOff;
        // With steps of 0.1 seconds the 1600 frames below span 160 seconds, which must be enough
        // for three changes of track. Longer music files would need a higher limit, or the list
        // stays short of four names.
        world.Host.FrameStep = 0.1f;
        world.Music.playBgMusic();
        var played = new List<string> { world.MusicSource.Clip!.Name };
        int quietFrames = 0;
        for (int frame = 0; frame < 1600 && played.Count < 4; frame++)
        {
            world.Host.Step();
            var now = world.MusicSource.Clip!.Name;
            // Notes changes of name only, so the list shows the alternation and not the number of
            // frames.
            if (now != played[^1]) played.Add(now);
            // A track that ends after the music looked this frame is followed on the next one.
            quietFrames = world.MusicSource.IsPlaying ? 0 : quietFrames + 1;
            Assert.True(quietFrames <= 1, $"no track playing for {quietFrames} frames at frame {frame}");
            Assert.Equal(musicOff, world.MusicSource.Mute);
        }
        Assert.Equal(["bkg", "bkg1", "bkg", "bkg1"], played);
        Assert.Equal(0.5f, world.MusicSource.Volume);
        // The change of track depends on a track coming to its end, which a looping source would
        // not do.
        Assert.False(world.MusicSource.Loop);
    }

    [Fact]
    public void The_music_waits_for_its_start()
    {
        world.Host.Step(10);
        // The music's source is created when playBgMusic is called, so stepping frames alone must
        // leave the node without one.
        Assert.Null(world.Music.Node.GetComponent<AudioSource>());
        Assert.False(world.Music.canPlayMusic);
    }

    [Fact]
    public void A_clip_name_that_does_not_load_leaves_the_clip_the_source_had()
    {
        var button = new Node("Btn_Close");
        var source = button.GetAudio(false).SetClip("btn");
        // SetClip gives back the source even when nothing was loaded, which keeps chains such as
        // SetClip(...).Play() working.
        Assert.Same(source, source.SetClip("no_such_clip"));
        Assert.Same(source, source.SetClip((string?)null));
        Assert.Same(source, source.SetClip((AudioClip?)null));
        Assert.Equal("btn", source.Clip!.Name);
        source.Play();
        Assert.True(source.IsPlaying);

        // Here no earlier clip exists to fall back on: the clip stays null and Play leaves the
        // source idle without throwing.
        var fresh = new Node("Fresh").GetAudio(false).SetClip("no_such_clip");
        fresh.Play();
        Assert.Null(fresh.Clip);
        Assert.False(fresh.IsPlaying);
    }

    [Fact]
    public void A_node_keeps_one_source_that_every_fetch_returns_with_the_current_setting()
    {
        var cannon = new Node("Cannon");
        var first = cannon.GetAudio(false);
        world.Config.isAudioMute = true;
        Assert.Same(first, cannon.GetAudio(false));
        Assert.True(first.Mute);
        // The argument chooses the switch that Mute is set from, and each fetch sets it anew on
        // the same source. With effects off and music on, this fetch therefore takes the mute away
        // again.
        Assert.False(cannon.GetAudio(true).Mute); // as a music source it follows the music switch
        Assert.NotSame(first, world.Config.GetAudio(false)); // the Config node has its own
        Assert.Single(cannon.GetComponents<AudioSource>());
    }

    [Fact]
    public void A_new_voice_cuts_the_one_before_while_other_sources_play_alongside()
    {
        world.Voices.playVoice("rain_voiceover1");
        world.Config.playVoice("redpack_show");
        world.Host.Step(10);
        world.Voices.playVoice("rain_voiceover2");
        var voice = world.Voices.Node.GetComponent<AudioSource>()!;
        // Time 0 shows that the second voice starts from its beginning and does not inherit the
        // position the first had reached after ten frames.
        Assert.Equal(("rain_voiceover2", true, 0f), (voice.Clip!.Name, voice.IsPlaying, voice.Time));
        Assert.True(world.Config.Node.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void The_event_driver_reports_progress_while_playing_and_the_end_once_per_playback()
    {
        var node = new Node("Disc");
        // 11025 samples of one channel at 22050 a second last 0.5 seconds, the length that the
        // progress check below divides by.
        var source = node.GetAudio(false).SetClip(AudioClip.Create("half", new float[11025], 1, 22050));
        var progress = new List<(float Fraction, float Time)>();
        int ends = 0;
        Assert.Same(source, source.OnUpdate((f, t) => progress.Add((f, t))).OnComplete(() => ends++));
        Assert.Same(node.GetComponent<AudioEventDriver>(), source.GetEventDriver());
        Assert.Same(source, source.GetEventDriver().audioSource);

        source.Play();
        world.Host.Step(60);
        Assert.Equal(1, ends);
        Assert.NotEmpty(progress);
        // The fraction is time over length, so a time of 0.25 reports 0.5; the last argument
        // compares to three decimals.
        Assert.All(progress, p => Assert.Equal(p.Time / 0.5f, p.Fraction, 3));
        // Strictly rising times mean that no position is reported twice.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second.Time > p.First.Time));

        // The callbacks were registered once, so the second end is counted only if they outlive
        // the first playback.
        source.Play();
        world.Host.Step(60);
        Assert.Equal(2, ends);
    }

    public static TheoryData<string, double, double> Clips()
    {
        // Each row is a clip name with its shortest and longest plausible length in seconds: music
        // from 30 to 600, effects from 0.05 to 3, voices from 1 to 8.
        var data = new TheoryData<string, double, double>();
        foreach (var music in new[] { "bkg", "bkg1" }) data.Add(music, 30, 600);
        foreach (var effect in new[] { "btn", "BtnClick", "redpack_show", "boli", "turn", "shoot", "shoot1", "shoot2", "wood", "wood1", "tnt", "redpackrain_click" })
            data.Add(effect, 0.05, 3);
        foreach (var voice in new[]
                 {
                     "newbie_voiceover", "bigredpack_voiceover", "superredpack_voiceover", "rain_voiceover1", "rain_voiceover2",
                     "rain_voiceover3", "turntable_voiceover1", "turntable_voiceover2", "turntable_voiceover3", "pig_reward",
                     "puzzle_voiceover1", "puzzle_voiceover2", "puzzle_voiceover3",
                 })
            data.Add(voice, 1, 8);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_the_game_plays_loads_from_the_content_and_has_a_plausible_length(string name, double min, double max)
    {
        var source = new Node("Player").GetAudio(false).SetClip(name);
        // A name that does not load would leave the new source without a clip, so this is the
        // actual proof of loading; the lengths then catch a wrong or nearly empty file.
        Assert.NotNull(source.Clip);
        Assert.Equal(name, source.Clip!.Name);
        Assert.InRange(source.Clip.Length, min, max);
        Assert.Empty(world.Runtime.Log.Of(LogLevel.Error));
    }
}
