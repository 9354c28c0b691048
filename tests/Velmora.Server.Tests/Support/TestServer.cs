/*
 * Starts the game server inside the test process with test keys and a clock that the test
 * controls. StartAsync gets a new database from the backend, lets the test adjust the options and
 * only then starts the server; NewClient and LoggedInAsync then make clients for it. Those clients
 * share one HttpClient, which lives as long as this object. Disposing stops the server but leaves
 * the database to the backend, which has to be disposed afterwards.
 */
namespace Velmora.Server.Tests.Support;

/// <summary>A real Kestrel on 127.0.0.1 with a free port, over a fresh database and a temporary record folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    // 15:59:30 UTC is 23:59:30 in Shanghai: half a minute before the default day boundary.
    public static readonly DateTimeOffset Start = new(2025, 3, 1, 15, 59, 30, TimeSpan.Zero);

    private readonly RunningServer _server;
    /// <summary>
    /// Cookies are off because the clients share this handler and each ProtocolClient keeps its own
    /// session cookie; a shared cookie container would mix up the players.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = 256 });

    private TestServer(RunningServer server, ServerOptions options, ManualClock clock)
    {
        _server = server;
        Options = options;
        Clock = clock;
    }

    public ServerOptions Options { get; }
    public ManualClock Clock { get; }
    public Uri BaseUri => _server.BaseUri;

    public static async Task<TestServer> StartAsync(Backend backend, Action<ServerOptions>? configure = null,
        string? configFolder = null)
    {
        var clock = new ManualClock(Start);
        var options = new ServerOptions
        {
            Database = await backend.NewDatabaseAsync(),
            PayloadKey = TestKeys.Key,
            PayloadIv = TestKeys.Iv,
            IngestKey = TestKeys.IngestKey,
            OpsToken = TestKeys.OpsToken,
            ConfigFolder = configFolder ?? Path.Combine(Path.GetTempPath(), "velmora-no-records"),
            Clock = clock,
            LogRequests = false,
            ConfigureLogging = _ => { },
        };
        // Runs after the defaults are set, so a test can override them, and before the server
        // reads them.
        configure?.Invoke(options);
        return new TestServer(await GameServer.StartAsync(options), options, clock);
    }

    /// <summary>
    /// Since the HttpClient is passed in, disposing a client does not close it for the others.
    /// </summary>
    public ProtocolClient NewClient(bool standardCookieHeader = false) =>
        new(BaseUri, _http) { UseStandardCookieHeader = standardCookieHeader };

    /// <summary>A client that has logged in as <paramref name="deviceId"/>.</summary>
    public async Task<ProtocolClient> LoggedInAsync(string deviceId)
    {
        var client = NewClient();
        var answer = await client.LoginAsync(deviceId);
        Assert.True(answer.Ok, answer.Message);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
    }
}
