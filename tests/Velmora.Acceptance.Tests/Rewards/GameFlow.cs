using Velmora.App.Autoplay;
using System.Numerics;
using FrameWork;
using Microsoft.Data.Sqlite;
using Velmora.Acceptance.Tests.MainScene;
using Velmora.App;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Physics;
using Velmora.Engine.Ui;
using Velmora.Sdk.Ads;

namespace Velmora.Acceptance.Tests.Rewards;

/// <summary>
/// The whole game from a fresh data folder, with the embedded server and the ad network in its test mode, played
/// as a player does: taps on the interface, the level bot's shots, videos watched to their end and closed.
/// </summary>
sealed class GameFlow : IDisposable
{
    const float SettleSeconds = 1.2f;

    readonly string root;

    public GameFlow(string name)
    {
        root = Directory.CreateTempSubdirectory($"velmora-{name}-").FullName;
        Host = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.Combine(root, "data"), Seed = 5, QuietLog = true });
        PhysicsWorld.Of(Host.Runtime).Deterministic = true;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Scene_Main Scene => (Scene_Main)SceneMgr.Instance.current!;

    public Task<GameStart> Start() => GameStart.StartAsync(Runtime, AppOptions.Parse(["--skip-permission", "--ads", "test"]));

    public static PanelBase? Open(PanelName name) => PanelMgr.Instance.panels.TryGetValue(name, out var p) && p.IsAlive() ? p : null;

    public static bool AnyPanelOpen => PanelMgr.Instance.panels.Values.Any(p => p.IsAlive());

    /// <summary>Steps frames until <paramref name="condition"/> holds, letting the server and the ad network's thread answer.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Host.Step();
            Thread.Yield();
        }
    }

    public void Tap(Node node) => Host.Click(Canvas.ScreenPointOf(node));

    /// <summary>A tap on a panel's button once it shows.</summary>
    public void Tap(PanelBase panel, string button)
    {
        var node = panel.skin.FindDeep(button)!;
        Until(() => node.ActiveInHierarchy, button + " to show", 10);
        Tap(node);
        Host.Step();
    }

    /// <summary>The bot shoots the level loaded now until <paramref name="done"/> (by default: any panel is open).</summary>
    public void WinTheLevel(Func<bool>? done = null)
    {
        done ??= () => AnyPanelOpen;
        Until(() => Scene.m_LevelObj is not null && !done(), "the level to be playable");
        Host.RunSeconds(0.5f);
        for (int shots = 0; !done(); shots++)
        {
            Assert.True(shots < 40, $"the bot did not win level {Config.Instance!.CurrentLevel}");
            if (LevelAim.NextTarget(Scene) is { } target)
            {
                var s = Velmora.Engine.Rendering.Camera.MainOf(Runtime)!.WorldToScreenPoint(target);
                Host.Click(new Vector2(s.X, s.Y));
            }
            Host.RunSeconds(SettleSeconds);
        }
    }

    /// <summary>The ad on screen: the player waits for its close button and closes it.</summary>
    public void CloseTheAd()
    {
        var network = AdNetwork.Of(Runtime);
        Until(() => network.Showing is not null, "the video to show", 10);
        var ad = network.Showing!;
        Until(() => ad.CloseButton.ActiveInHierarchy, "the video's close button", 10);
        Host.Click(Canvas.ScreenPointOf(ad.CloseButton));
        Until(() => network.Showing is null, "the video to close", 10);
    }

    public void Dispose()
    {
        Host.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
