using Microsoft.Extensions.Logging;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Art;
using Velmora.Sdk.Ads;
using Velmora.Server;

namespace Velmora.App;

/// <summary>
/// The game's start in a runtime: the game's pictures, the embedded server (unless another one is named), the
/// development switches, and the engine scene whose start-up component shows the loading scene on the first frame.
/// </summary>
public sealed class GameStart : IAsyncDisposable
{
    readonly Runtime runtime;
    readonly AppOptions options;
    Task<RunningServer>? serverStart;
    RunningServer? server;
    DotManager? analytics;

    GameStart(Runtime runtime, AppOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        GameArt.Register(runtime.Resources);
    }

    /// <summary>The base URL the game talks to.</summary>
    public Uri ServerUri { get; private set; } = null!;

    /// <summary>Starts the server if needed and builds the engine scene; throws when either cannot be done.</summary>
    public static async Task<GameStart> StartAsync(Runtime runtime, AppOptions options)
    {
        var start = new GameStart(runtime, options);
        if (options.Server is null) start.server = await GameServer.StartAsync(start.EmbeddedServerOptions());
        try { start.Finish(); }
        catch
        {
            await start.DisposeAsync();
            throw;
        }
        return start;
    }

    /// <summary>
    /// Starts the embedded server on the thread pool and returns at once, so that the window can open meanwhile;
    /// <see cref="Finish"/> completes the start.
    /// </summary>
    public static GameStart Begin(Runtime runtime, AppOptions options)
    {
        var start = new GameStart(runtime, options);
        EngineScene.PaintAhead(runtime);
        if (options.Server is null)
        {
            var serverOptions = start.EmbeddedServerOptions();
            start.serverStart = Task.Run(() => GameServer.StartAsync(serverOptions));
        }
        return start;
    }

    ServerOptions EmbeddedServerOptions()
    {
        Directory.CreateDirectory(runtime.DataDirectory);
        return new ServerOptions
        {
            Database = "sqlite:" + Path.Combine(runtime.DataDirectory, "server.db"),
            LogRequests = options.Log,
            ConfigureLogging = logging => logging.AddProvider(new ServerLog(runtime.Log)),
            // The embedded server hands out the configuration of the game's own assets.
            ConfigFolder = Path.Combine(runtime.AssetsDirectory, "file"),
        };
    }

    /// <summary>
    /// Builds the engine scene on this thread, then waits for the server and connects the game to it; throws when
    /// either cannot be done (the caller disposes the start). The scene is built first because nothing in it talks
    /// to the server before its first frame, and the server may still be starting.
    /// </summary>
    public void Finish()
    {
        runtime.MakeCurrent();
        DebugUtil.Enabled = options.Log;
        // A scripted look at the main scene has nobody to read the first-start notice: it is passed by, not acknowledged.
        var host = new DesktopHost(runtime) { SkipPermission = options.SkipPermission || options.MainFrames > 0 };
        HostActivity.Install(runtime, host);
        var ads = AdNetworkSettings.ForMode(options.Ads, BuildSettings.Current.AdNetwork)!;
        AdNetwork.Install(runtime, options.Seed is int seed ? ads with { Seed = seed } : ads);
        // A seeded game replays: the physics then solves in a fixed order.
        if (options.Seed is not null) Velmora.Engine.Physics.PhysicsWorld.Of(runtime).Deterministic = true;
        if (!EngineScene.Build(runtime))
            throw new InvalidOperationException("the engine scene '" + EngineScene.LayoutPath + "' is missing from " + runtime.AssetsDirectory);
        if (server is null && serverStart is not null) server = serverStart.GetAwaiter().GetResult();
        ServerUri = server?.BaseUri ?? options.Server!;
        HttpClient.ServerUrlOverride = ServerUri.ToString();
        // The game server is also the collector of the analytics and attribution clients. The device id is made, and
        // the clients store and send, only once the player has acknowledged the notice of what the game keeps.
        var client = analytics = DotManager.Instance;
        host.AfterNotice(() =>
        {
            // The device id is the player's identity on the server: answers that echo it are logged with it hidden.
            runtime.Log.Redact(DeviceInfo.DeviceId);
            client.Connect(ServerUri, runtime.DataDirectory);
        }, show: false);
    }

    public async ValueTask DisposeAsync()
    {
        // Disposal may come on any thread: the facade was taken on the runtime's own.
        analytics?.Disconnect();
        analytics = null;
        // A server still starting is waited for, so that it does not outlive the game; its failure was Finish's to report.
        if (server is null && serverStart is not null)
        {
            try { server = await serverStart; }
            catch (Exception) when (serverStart.IsFaulted) { }
        }
        serverStart = null;
        if (server is not null) await server.DisposeAsync();
        server = null;
    }
}
