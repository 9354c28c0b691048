using System.Net;
using System.Net.Sockets;
using Velmora.App;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

/// <summary>The game's start beside its window: the embedded server's socket, bound on the thread pool ahead of the window.</summary>
public sealed class GameStartTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_socket_listens_once_waited_for_and_a_request_sent_before_the_server_serves_is_answered()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.Combine(root, "data"), QuietLog = true });
        var options = AppOptions.Parse(["--skip-permission"]);
        await using var start = GameStart.Begin(host.Runtime, options, GameStart.BindAhead(options));
        start.WaitForSocket();
        Assert.Equal(IPAddress.Loopback.ToString(), start.ServerUri.Host);
        Assert.NotEqual(0, start.ServerUri.Port);

        // Sent at once: the connection waits in the socket's queue until the server takes it over and serves.
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        using var answer = await http.GetAsync(new Uri(start.ServerUri, "healthz"));
        Assert.True(answer.IsSuccessStatusCode, $"the server answered {(int)answer.StatusCode}");
        start.WaitForServer();
    }

    [Fact]
    public async Task A_socket_bound_ahead_that_no_start_took_is_closed_and_none_is_bound_for_another_server()
    {
        Assert.Null(GameStart.BindAhead(AppOptions.Parse(["--server", "http://127.0.0.1:9/"])));

        var binding = GameStart.BindAhead(AppOptions.Parse([]))!;
        int port = ((IPEndPoint)(await binding).LocalEndPoint!).Port;
        using (var before = new TcpClient()) before.Connect(IPAddress.Loopback, port);
        GameStart.Release(binding);
        using var after = new TcpClient();
        var refused = Assert.Throws<SocketException>(() => after.Connect(IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
