using System.Net;
using Velmora.App;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

/// <summary>The game's start beside its window: the embedded server's socket listens before the window opens.</summary>
public sealed class GameStartTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_address_is_known_at_once_and_a_request_sent_before_the_server_serves_is_answered()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = Path.Combine(root, "data"), QuietLog = true });
        var options = AppOptions.Parse(["--skip-permission"]);
        await using var start = GameStart.Begin(host.Runtime, options);
        Assert.Equal(IPAddress.Loopback.ToString(), start.ServerUri.Host);
        Assert.NotEqual(0, start.ServerUri.Port);

        // Sent at once: the connection waits in the socket's queue until the server takes it over and serves.
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        using var answer = await http.GetAsync(new Uri(start.ServerUri, "healthz"));
        Assert.True(answer.IsSuccessStatusCode, $"the server answered {(int)answer.StatusCode}");
        start.WaitForServer();
    }
}
