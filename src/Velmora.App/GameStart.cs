using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Sdk.Ads;
using Velmora.Server;

namespace Velmora.App;

/// <summary>
/// The game's start in a runtime: the embedded server (unless another one is named), the development switches,
/// and the engine scene whose start-up component shows the loading scene on the first frame.
/// </summary>
public sealed class GameStart : IAsyncDisposable
{
    RunningServer? server;
    DotManager? analytics;

    /// <summary>The base URL the game talks to.</summary>
    public Uri ServerUri { get; private set; } = null!;

    /// <summary>Starts the server if needed and builds the engine scene; throws when either cannot be done.</summary>
    public static async Task<GameStart> StartAsync(Runtime runtime, AppOptions options)
    {
        var start = new GameStart();
        if (options.Server is { } given) start.ServerUri = given;
        else
        {
            Directory.CreateDirectory(runtime.DataDirectory);
            start.server = await GameServer.StartAsync(new ServerOptions
            {
                Database = "sqlite:" + Path.Combine(runtime.DataDirectory, "server.db"),
                LogRequests = options.Log,
            });
            start.ServerUri = start.server.BaseUri;
        }
        runtime.MakeCurrent();
        // The device id is the player's identity on the server: answers that echo it are logged with it hidden.
        runtime.Log.Redact(DeviceInfo.DeviceId);
        DebugUtil.Enabled = options.Log;
        HttpClient.ServerUrlOverride = start.ServerUri.ToString();
        // The game server is also the collector of the analytics and attribution clients.
        start.analytics = DotManager.Instance;
        start.analytics.Connect(start.ServerUri, runtime.DataDirectory);
        HostActivity.Install(runtime, new DesktopHost(runtime) { SkipPermission = options.SkipPermission });
        AdNetwork.Install(runtime, AdNetworkSettings.ForMode(options.Ads, BuildSettings.Current.AdNetwork)!);
        if (!EngineScene.Build(runtime))
        {
            await start.DisposeAsync();
            throw new InvalidOperationException("the engine scene '" + EngineScene.LayoutPath + "' is missing from " + runtime.AssetsDirectory);
        }
        return start;
    }

    public async ValueTask DisposeAsync()
    {
        // Disposal may come on any thread: the facade was taken on the runtime's own.
        analytics?.Disconnect();
        analytics = null;
        if (server is not null) await server.DisposeAsync();
        server = null;
    }
}
