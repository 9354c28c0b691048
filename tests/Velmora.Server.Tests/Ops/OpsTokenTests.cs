/*
 * Checks where the operator token comes from at server start: a missing setting makes the server
 * create a token file beside the database and reuse it at the next start, while a setting that is
 * too short stops the start.
 */
using Microsoft.Extensions.Logging;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Ops;

public sealed class OpsTokenTests(SqliteBackend backend) : IClassFixture<SqliteBackend>
{
    [Fact]
    public async Task Without_a_setting_a_token_is_made_once_beside_the_database_readable_only_by_its_owner()
    {
        var database = await backend.NewDatabaseAsync();
        var file = Path.Combine(Path.GetDirectoryName(database["sqlite:".Length..])!, "ops_token");
        // Ensures that the first start below has to create the file; Delete does not throw when
        // the file is absent.
        File.Delete(file);
        var log = new CapturedLog();
        void Configure(ServerOptions o)
        {
            o.Database = database;
            o.OpsToken = null;
            o.ConfigureLogging = l => l.AddProvider(log);
        }

        // Starts and stops once just to create the token. The second start uses the same database,
        // so an equal token afterwards proves reuse.
        await using (await TestServer.StartAsync(backend, Configure)) { }
        var token = File.ReadAllText(file).Trim();
        await using var again = await TestServer.StartAsync(backend, Configure);

        Assert.True(token.Length >= 32);
        Assert.Equal(token, File.ReadAllText(file).Trim());
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Contains(log.Lines, l => l.Contains(file, StringComparison.Ordinal));
        // The log covers both starts: it must name the file but never reveal the token.
        Assert.All(log.Lines, l => Assert.DoesNotContain(token, l));
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        var login = await http.PostAsync(new Uri(again.BaseUri, "ops/login"), new FormUrlEncodedContent([new("token", token)]));
        Assert.Equal(System.Net.HttpStatusCode.SeeOther, login.StatusCode);
    }

    [Fact]
    public async Task A_short_token_setting_stops_the_start()
    {
        var e = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(backend, o => o.OpsToken = "short"));
        Assert.Contains("at least 16 characters", e.Message);
    }
}
