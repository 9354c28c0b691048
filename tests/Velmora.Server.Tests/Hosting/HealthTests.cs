/*
 * Tests the health answers of a server started inside the test process and of one started as a
 * process of its own, which the second test needs for a termination signal and an exit code. That
 * process keeps its settings and database in a folder made for each test instance. It is disposed
 * at the end of the test body, before Dispose deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Hosting;

/// <summary>/healthz, as a load balancer reads it: healthy while the store answers; unhealthy first when the server
/// is told to stop, while it still serves what it is sent, and then it exits cleanly.</summary>
public sealed class HealthTests(SqliteBackend backend) : IClassFixture<SqliteBackend>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-health-").FullName;

    [Fact]
    public async Task A_running_server_is_healthy_with_the_schema_it_migrated_to()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseUri };

        using var get = await http.GetAsync("healthz");
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "healthz"));
        using var post = await http.PostAsync("healthz", null);

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        // In a $$ string single braces are literal text and double ones insert a value. The body
        // is compared whole, so an added field fails here.
        Assert.Equal($$"""{"status":"ok","schema":{{Velmora.Server.Storage.Migrations.Latest}}}""", await get.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public async Task On_sigterm_the_server_answers_unhealthy_while_it_still_serves_then_exits_with_0()
    {
        var settings = Path.Combine(_folder, "build.json");
        await File.WriteAllTextAsync(settings, $$"""{"payloadKey":"{{TestKeys.Key}}","payloadIv":"{{TestKeys.Iv}}"}""");
        await using var server = await ServerProcess.StartAsync("sqlite:" + Path.Combine(_folder, "server.db"), settings, _folder,
            "--drain-seconds", "3");
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        using var client = new ProtocolClient(server.BaseUri);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);

        // Started before the signal, so the time measured covers the whole drain and can be held
        // against its 3 seconds.
        var signalled = Stopwatch.StartNew();
        server.Terminate();
        HttpStatusCode health;
        // The signal takes effect a moment later, so health is polled. Giving up after 2 seconds
        // leaves about one second of the drain for the login.
        do
        {
            await Task.Delay(50);
            health = (await http.GetAsync("healthz")).StatusCode;
        } while (health == HttpStatusCode.OK && signalled.Elapsed < TimeSpan.FromSeconds(2));
        var login = await client.LoginAsync("draining-device");
        // Taken before the wait for the exit, which would push the elapsed time past 3 seconds.
        var servedWhileDraining = signalled.Elapsed < TimeSpan.FromSeconds(3);
        var exit = await server.WaitForExitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, health);
        Assert.True(login.Ok, login.Message);
        Assert.True(servedWhileDraining, $"the login was answered {signalled.Elapsed.TotalSeconds:F1} s after the signal");
        Assert.True(signalled.Elapsed >= TimeSpan.FromSeconds(3), "the server stopped before its drain time was over");
        Assert.Equal(0, exit);
        Assert.Contains("draining: /healthz answers 503 for 3 s", server.Output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
