/*
 * Checks the Config component: its fresh values, the switches it stores in the preferences, the
 * ball count and level it passes on, and the scene anchors it looks up. Each test gets a new
 * player world, then a "Config" node, and the constructor adds the component last. Results are
 * read back through the component and also where they end up: preference keys, messages, game
 * info, recorded requests and log lines. The class is itself a message receiver so that it can
 * register for the ball message.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

public sealed class ConfigTests : IDisposable, IMsgReceiver
{
    /// <summary>
    /// Field initialisers run in the order written, so the world exists before the node is made.
    /// Keep this order.
    /// </summary>
    readonly PlayerWorld world = new();
    readonly Node node = new("Config");
    readonly Config config;

    public ConfigTests() => config = node.AddComponent<Config>();

    public void Dispose() => world.Dispose();

    [Fact]
    public void It_is_the_placed_singleton_with_the_build_settings_and_fresh_counters()
    {
        Assert.Same(config, Config.Instance);
        var settings = BuildSettings.Current;
        Assert.Equal(settings.force, config.force);
        Assert.Equal(settings.channel, config.MChannelType.ToString());
        Assert.Equal(settings.urlPrivacy, Config.URL_PRIVACY);
        Assert.Equal(settings.urlUserAgreement, Config.URL_USER_AGREEMENT);
        Assert.Equal(settings.urlEmail, Config.URL_EMAIL);
        Assert.Equal(
            new object[] { false, 0, 0, 0, 0, 0, 0, 0 },
            new object[] { config.isGameInfoOk, config.losetime, config.tempBuffValue, config.tempBonusValue,
             config.currentLevelObstaclesMax, config.tempLevelObstacles, config.m_currentBallNum, config.interstitialAdCount });
    }

    /// <summary>
    /// Pins the numbers, so inserting or reordering channels fails here.
    /// </summary>
    [Theory]
    [InlineData(ChannelType.toutiao, 0)]
    [InlineData(ChannelType.DOUYIN, 1)]
    [InlineData(ChannelType.KUAISHOU, 2)]
    [InlineData(ChannelType.crossmerrow, 3)]
    public void Channel_values_are_fixed(ChannelType channel, int value) => Assert.Equal(value, (int)channel);

    [Fact]
    public void A_fresh_install_has_music_sound_and_vibration_on_level_one_and_the_first_launch()
    {
        Assert.False(config.isMusicMute);
        Assert.False(config.isAudioMute);
        Assert.True(config.isShock);
        Assert.Equal(1, config.ShowLevel);
        Assert.True(config.m_First);
    }

    /// <summary>
    /// The stored numbers do not all follow the property. Vibration is kept inverted (on is 0), and
    /// so are the mutes (muted is 0). For m_First, writing true stores 1, which reads back as
    /// false: the write marks the first launch as done.
    /// </summary>
    public static TheoryData<Action<Config>, string, int> Writes() => new()
    {
        { c => c.isShock = false, "key_shock", 1 },
        { c => c.isShock = true, "key_shock", 0 },
        { c => c.isMusicMute = true, "key_music", 0 },
        { c => c.isMusicMute = false, "key_music", 1 },
        { c => c.isAudioMute = true, "key_audio", 0 },
        { c => c.isAudioMute = false, "key_audio", 1 },
        { c => c.m_First = true, "first", 1 },
        { c => c.m_First = false, "first", 0 },
        { c => c.ShowLevel = 12, "ShowLevel", 12 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Switches_are_stored_under_their_keys(Action<Config> write, string key, int stored)
    {
        write(config);
        // The fallback of -99 tells a key that was not written from a stored 0.
        Assert.Equal(stored, world.Prefs.GetInt(key, -99));
    }

    [Fact]
    public void Switches_read_back_what_was_written()
    {
        config.isShock = false;
        config.isMusicMute = true;
        config.m_First = true;
        Assert.False(config.isShock);
        Assert.True(config.isMusicMute);
        Assert.False(config.m_First);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(999)]
    public void Writing_the_ball_count_sends_it(int balls)
    {
        var sent = new List<object[]>();
        MsgDispatcher.RegisterMsg(this, "SetCurrentBall", args => sent.Add(args));
        // The property differs from the field m_currentBallNum by a capital letter: writing the
        // property also sends the message. Zero, negative and large counts go through unchanged.
        config.m_CurrentBallNum = balls;
        Assert.Equal(balls, config.m_currentBallNum);
        var args = Assert.Single(sent);
        Assert.Equal(new object[] { balls }, args);
    }

    [Fact]
    public void The_current_level_lives_in_the_game_info_and_is_uploaded()
    {
        Assert.Equal(1, config.CurrentLevel);
        // One write must reach three places: the game info, the analytics user property and an
        // upload request.
        config.CurrentLevel = 8;
        Assert.Equal(8, config.CurrentLevel);
        Assert.Equal(8, HttpDataManager.GetGameInfo().level);
        Assert.Equal(new object?[] { 8 }, world.UserSets("CurrentLevel_number"));
        Assert.Contains("PUT lw/client/data", world.Requests());
    }

    [Fact]
    public void Anchors_are_found_below_the_node_and_the_muzzle_even_when_inactive()
    {
        var cannon = Child(node, "Cannon");
        var barrel = Child(cannon, "Barrel");
        var point = Child(barrel, "Point");
        // Switched off before the lookup, so "Point" sits under an inactive parent and must still
        // be found.
        barrel.SetActive(false);
        var level = Child(node, "Level");
        var effect = Child(node, "Effect");
        // The background hangs under a root of its own, not under the config node, and is returned
        // as its Image.
        var background = Child(new Node("BGCanvas"), "BG").AddComponent<Image>();

        Assert.Same(cannon, config.CannonPoint);
        Assert.Same(point, config.BallPoint);
        Assert.Same(level, config.LevelPoint);
        Assert.Same(effect, config.EffectPoint);
        Assert.Same(background, config.BGCanvasPoint);

        // A destroyed anchor must read as null, although it was found and returned just before.
        Node.DestroyImmediate(level);
        Assert.Null(config.LevelPoint);
    }

    [Fact]
    public void Voices_play_on_the_config_node()
    {
        // Without an argument the newbie voice-over plays. The log lines are compared in order,
        // after other log output is filtered out.
        config.playVoice();
        config.playVoice("redpack_show");
        Assert.Equal(
            ["[AudioMa] 'Config' plays newbie_voiceover", "[AudioMa] 'Config' plays redpack_show"],
            world.World.Lines().Where(l => l.StartsWith("[AudioMa]")));
    }

    static Node Child(Node parent, string name)
    {
        var child = new Node(name);
        child.SetParent(parent);
        return child;
    }
}
