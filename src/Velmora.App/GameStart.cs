using System.Net;
using System.Net.Sockets;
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
    Socket? listening;
    RunningServer? server;
    DotManager? analytics;
    AdNetwork? network;

    /// <summary>How long the end of the game waits for the ad network's reward calls still on their way to the server.</summary>
    static readonly TimeSpan RewardCallsWait = TimeSpan.FromSeconds(5);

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
    /// Binds the embedded server's socket, starts the server on the thread pool and returns at once, so that the
    /// window opens meanwhile; <see cref="Finish"/> completes the start without waiting for the server: its address
    /// is known, and connections made before it serves wait in the socket's queue. A start that fails later is
    /// thrown by <see cref="ThrowIfServerFailed"/>.
    /// </summary>
    public static GameStart Begin(Runtime runtime, AppOptions options)
    {
        var start = new GameStart(runtime, options);
        EngineScene.PaintAhead(runtime);
        LanguageUtil.ReadAhead(runtime);
        if (options.Server is null)
        {
            var serverOptions = start.EmbeddedServerOptions();
            start.listening = Listen();
            serverOptions.ListenSocket = start.listening;
            start.ServerUri = new Uri("http://" + start.listening.LocalEndPoint + "/");
            start.serverStart = Task.Run(() => GameServer.StartAsync(serverOptions));
        }
        return start;
    }

    static Socket Listen()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Throws the embedded server's start failure once it has failed; the game then ends on its error screen.</summary>
    public void ThrowIfServerFailed()
    {
        if (serverStart is { IsFaulted: true } failed) failed.GetAwaiter().GetResult();
    }

    /// <summary>Waits for the embedded server's start and throws its failure: a game that ended before its server
    /// came up still ends on the error screen when the server could not start.</summary>
    public void WaitForServer()
    {
        if (server is null && serverStart is not null) server = serverStart.GetAwaiter().GetResult();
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
    /// Builds the engine scene on this thread and connects the game to the server, which may still be starting;
    /// throws when the scene cannot be built or the server has already failed (the caller disposes the start).
    /// </summary>
    public void Finish()
    {
        runtime.MakeCurrent();
        DebugUtil.Enabled = options.Log;
        // A scripted look at the main scene has nobody to read the first-start notice: it is passed by, not acknowledged.
        var host = new DesktopHost(runtime) { SkipPermission = options.SkipPermission || options.MainFrames > 0 };
        HostActivity.Install(runtime, host);
        // A seeded game replays: the physics then solves in a fixed order.
        if (options.Seed is not null) Velmora.Engine.Physics.PhysicsWorld.Of(runtime).Deterministic = true;
        if (!EngineScene.Build(runtime))
            throw new InvalidOperationException("the engine scene '" + EngineScene.LayoutPath + "' is missing from " + runtime.AssetsDirectory);
        ThrowIfServerFailed();
        if (serverStart is null) ServerUri = server?.BaseUri ?? options.Server!;
        // Nothing asks for the network before the first frame; it needs the server's address for its reward calls.
        var ads = AdNetworkSettings.ForMode(options.Ads, BuildSettings.Current.AdNetwork)! with
        {
            RewardCallback = BuildSettings.Current.RewardCallbackTo(ServerUri),
        };
        network = AdNetwork.Install(runtime, options.Seed is int seed ? ads with { Seed = seed } : ads);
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
        // A video that paid just before the end still reaches the embedded server.
        if (server is not null) network?.WaitForRewardCallbacks(RewardCallsWait);
        if (server is not null) await server.DisposeAsync();
        server = null;
        // The server closes the socket it took over; one it never took is closed here.
        listening?.Dispose();
        listening = null;
    }
}
