/*
 * Tests how the server starts, stops, logs and reads its settings. HostingTests starts it embedded
 * through GameServer.StartAsync, where a bad option throws an ArgumentException, or as the command
 * line does through GameServer.RunAsync, where a failed start becomes an exit code. Its parsing
 * tests call ServerOptions.Parse alone and start nothing. PayloadSettingsTests checks how
 * ResolvedSettings combines options, the settings file and environment variables. Those variables
 * belong to the whole process, so that class sits in a collection that does not run in parallel
 * with others.
 */
using Microsoft.Extensions.Logging;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Hosting;

public sealed class HostingTests(SqliteBackend backend) : IClassFixture<SqliteBackend>
{
    [Fact]
    public async Task An_embedded_server_listens_on_a_free_local_port_until_disposed()
    {
        var database = await backend.NewDatabaseAsync();
        // No address is given, so the checks below pin the default: the loopback address, with a
        // port chosen at the start.
        var server = await GameServer.StartAsync(new ServerOptions
        {
            Database = database, PayloadKey = TestKeys.Key, PayloadIv = TestKeys.Iv, ConfigureLogging = _ => { },
        });
        var uri = server.BaseUri;
        using var client = new ProtocolClient(uri);
        var login = await client.LoginAsync("embedded-device");
        await server.DisposeAsync();
        // The SQLite library keeps closed connections open in a pool. Emptying it leaves only a
        // connection the server failed to close to hold the log file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // SQLite removes the write-ahead log when its last connection closes: the store was closed with the server.
        Assert.False(File.Exists(database["sqlite:".Length..] + "-wal"));

        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.EndsWith("/", uri.AbsoluteUri);
        Assert.True(login.Ok, login.Message);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.LoginAsync("embedded-device"));
    }

    [Fact]
    public async Task A_socket_bound_ahead_is_served_from_a_request_queued_before_the_start_until_disposed()
    {
        var database = await backend.NewDatabaseAsync();
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, and LocalEndPoint then gives the real one for
        // the address. Listen has to come before the first request, or the connection would be
        // refused instead of queued.
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        socket.Listen(16);
        var uri = new Uri("http://" + socket.LocalEndPoint + "/");
        using var client = new ProtocolClient(uri);
        // The game asks before its server has started: the connection waits in the socket's queue.
        var early = client.LoginAsync("early-device");
        var server = await GameServer.StartAsync(new ServerOptions
        {
            Database = database, PayloadKey = TestKeys.Key, PayloadIv = TestKeys.Iv, ConfigureLogging = _ => { }, ListenSocket = socket,
        });
        var login = await early;
        await server.DisposeAsync();

        Assert.Equal(uri, server.BaseUri);
        Assert.True(login.Ok, login.Message);
        // The socket was made by the test, yet disposing the server stops it listening too.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.LoginAsync("early-device"));
    }

    [Fact]
    public async Task Each_request_is_one_log_line_without_the_body_the_session_or_the_key()
    {
        var log = new CapturedLog();
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.LogRequests = true;
            o.ConfigureLogging = l => l.AddProvider(log);
        });
        var client = server.NewClient();
        await client.LoginAsync("logged-device");
        await client.IncrementAsync("cache_puzzle");
        await server.NewClient().IncrementAsync("cache_puzzle");
        await client.ReadCounterAsync("cache_puzzle");

        // Each captured line starts with its logger's category, which separates the request lines
        // from the rest.
        var requests = log.Lines.Where(l => l.StartsWith("Velmora.Server.Requests:", StringComparison.Ordinal)).ToList();
        // Each line holds two codes, the HTTP status and the code inside the answer. The third
        // request comes from a client that never logged in: its HTTP status is still 200 and only
        // the inner code is 401.
        Assert.Collection(requests,
            l => Assert.Matches(@"POST /lw/auth2 200 code=200 \d+\.\dms$", l),
            l => Assert.Matches(@"POST /kb/cache 200 code=200 \d+\.\dms$", l),
            l => Assert.Matches(@"POST /kb/cache 200 code=401 \d+\.\dms$", l),
            l => Assert.Matches(@"GET /kb/cache 200 code=200 \d+\.\dms$", l));
        // Takes the bare token out of the cookie: "name=abc; path=/" is cut at the semicolon to
        // "name=abc", then at the equals sign to "abc".
        var token = client.Cookie!.Split(';')[0].Split('=')[1];
        // Checks every captured line, so a secret written by another logger fails the test as
        // well.
        Assert.All(log.Lines, l =>
        {
            Assert.DoesNotContain(token, l);
            Assert.DoesNotContain(TestKeys.Key, l);
            Assert.DoesNotContain("logged-device", l);
        });
    }

    [Fact]
    public async Task A_path_made_to_flood_or_forge_the_log_is_logged_short_on_one_line()
    {
        var log = new CapturedLog();
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            o.LogRequests = true;
            o.ConfigureLogging = l => l.AddProvider(log);
        });
        using var http = new HttpClient();
        // The encoded line break is followed by text shaped like a real request line. Written out
        // decoded, it would look like a second request.
        var noise = new string('n', 7_000) + "%0D%0AGET /lw/auth2 200 code=200 0.1ms";

        using var answer = await http.GetAsync(new Uri(server.BaseUri, noise));

        // Single fails if the request left two lines. The length limit of 300, against a path of
        // over 7,000 characters, shows that the path was cut.
        var line = Assert.Single(log.Lines, l => l.StartsWith("Velmora.Server.Requests:", StringComparison.Ordinal));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, answer.StatusCode);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.InRange(line.Length, 1, 300);
        Assert.Contains("chars)", line);
    }

    /// <summary>
    /// Each row gives the arguments, a reader for one setting and the value expected from it. Rows
    /// without arguments pin the defaults: requests logged, money policy Record, a grace of 120
    /// seconds. Lists are split at commas and trimmed, so "a, b" is read as "a|b".
    /// </summary>
    public static TheoryData<string[], Func<ServerOptions, object?>, object?> GoodArguments() => new()
    {
        { ["--db", "postgres:Host=db"], o => o.Database, "postgres:Host=db" },
        { ["--urls", "http://0.0.0.0:8080"], o => o.Urls, "http://0.0.0.0:8080" },
        { ["--time-zone", "UTC"], o => o.TimeZone, "UTC" },
        { ["--session-hours", "2"], o => o.SessionLifetime, TimeSpan.FromHours(2) },
        { ["--sessions-per-device", "3"], o => o.SessionsPerDevice, 3 },
        { ["--max-body-bytes", "1024"], o => o.MaxBodyBytes, 1024 },
        { ["--max-money", "500.5"], o => o.MaxMoney, 500.5m },
        { ["--daily-keys", "a, b"], o => string.Join("|", o.DailyCounterKeys), "a|b" },
        { ["--quiet"], o => o.LogRequests, false },
        { [], o => o.LogRequests, true },
        { ["--money-policy", "enforce"], o => o.MoneyPolicy, Velmora.Server.Money.MoneyPolicy.Enforce },
        { [], o => o.MoneyPolicy, Velmora.Server.Money.MoneyPolicy.Record },
        { ["--money-grace-seconds", "30"], o => o.MoneyGrace, TimeSpan.FromSeconds(30) },
        { [], o => o.MoneyGrace, TimeSpan.FromSeconds(120) },
        { ["--ad-keys", "k1=AAAA, k2=BBBB"], o => string.Join("|", o.AdNetworkKeys!.Select(k => k.Key + ":" + k.Value)), "k1:AAAA|k2:BBBB" },
        { ["--ad-callback-window-seconds", "60"], o => o.AdCallbackWindow, TimeSpan.FromSeconds(60) },
    };

    [Theory]
    [MemberData(nameof(GoodArguments))]
    public void Command_line_options_set_their_setting(string[] args, Func<ServerOptions, object?> read, object? expected) =>
        Assert.Equal(expected, read(ServerOptions.Parse(args)));

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--db")]
    [InlineData("--session-hours", "-3")]
    [InlineData("--max-body-bytes", "lots")]
    [InlineData("--sessions-per-device", "0")]
    [InlineData("--money-policy", "strict")]
    [InlineData("--money-grace-seconds", "0")]
    [InlineData("--ad-keys", "k1")]
    [InlineData("--urls", "notaurl")]
    [InlineData("--urls", "ftp://127.0.0.1:21")]
    [InlineData("--session-hours", "1e40")]
    [InlineData("--db", "mysql:x")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args));
        Assert.Contains(args[0], error.Message);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--time-zone", "Nowhere/Atlantis")]
    [InlineData("--settings", "/nonexistent/build.json")]
    [InlineData("--db", "mysql:x", "--settings", "/nonexistent/build.json")]
    [InlineData("--urls", "notaurl")]
    [InlineData("--help-me")]
    public async Task A_bad_start_exits_with_code_2(params string[] args) =>
        Assert.Equal(2, await GameServer.RunAsync(args));

    [Fact]
    public async Task An_ad_network_key_that_is_not_a_P256_public_key_stops_the_start()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-keys-").FullName;
        try
        {
            var error = await Assert.ThrowsAsync<ArgumentException>(() => GameServer.StartAsync(new ServerOptions
            {
                Database = "sqlite:" + Path.Combine(folder, "k.db"), PayloadKey = TestKeys.Key, PayloadIv = TestKeys.Iv,
                OpsToken = TestKeys.OpsToken, ConfigureLogging = _ => { },
                AdNetworkKeys = new Dictionary<string, string> { ["old-key"] = Convert.ToBase64String(new byte[40]) },
            }));
            Assert.Contains("old-key", error.Message);
        }
        finally
        {
            // Pooled connections can keep the database file open, which on Windows would make the
            // delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_start_that_cannot_listen_leaves_no_database_and_no_token_behind()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-failed-start-").FullName;
        try
        {
            var settings = Path.Combine(folder, "build.json");
            File.WriteAllText(settings, $$"""{"payloadKey": "{{TestKeys.Key}}", "payloadIv": "{{TestKeys.Iv}}"}""");
            // The folder is not created here. The server has to make it, so its absence after the
            // failed start shows that the server cleared up after itself.
            var data = Path.Combine(folder, "data");
            // The port is taken: the start fails after the store and the token were made.
            using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            taken.Start();
            var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
            var code = await GameServer.RunAsync(["--db", "sqlite:" + Path.Combine(data, "server.db"), "--settings", settings,
                "--urls", $"http://127.0.0.1:{port}", "--quiet"]);
            Assert.Equal(1, code);
            // On failure the message lists what was left in the folder.
            Assert.False(Directory.Exists(data), string.Join(", ", Directory.Exists(data) ? Directory.GetFileSystemEntries(data) : []));

            // A database that was there before stays.
            Directory.CreateDirectory(data);
            // SQLite takes an empty file as an empty database, so this start also gets as far as
            // the taken port.
            File.WriteAllBytes(Path.Combine(data, "server.db"), []);
            Assert.Equal(1, await GameServer.RunAsync(["--db", "sqlite:" + Path.Combine(data, "server.db"), "--settings", settings,
                "--urls", $"http://127.0.0.1:{port}", "--quiet"]));
            Assert.True(File.Exists(Path.Combine(data, "server.db")));
            // Only what the failed start made itself is removed: the token goes, while the
            // database that was there first stays.
            Assert.False(File.Exists(Path.Combine(data, "ops_token")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task An_unknown_database_kind_is_refused_before_listening()
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => GameServer.StartAsync(new ServerOptions
        {
            Database = "mysql:localhost", PayloadKey = TestKeys.Key, PayloadIv = TestKeys.Iv, ConfigureLogging = _ => { },
        }));
        // The message shows the form a valid value takes, not just that this one is wrong.
        Assert.Contains("sqlite:PATH", error.Message);
    }
}

/// <summary>Settings read from files and the environment; one class, so nothing else sees the variables it sets.</summary>
[Collection(nameof(PayloadEnvironment))]
public sealed class PayloadSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder, which Dispose deletes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-settings-").FullName;

    /// <summary>
    /// The file name is fixed, so a second call in the same test replaces the first file. Key and
    /// iv go into the JSON unescaped and must not contain quotes or backslashes.
    /// </summary>
    private string SettingsFile(string key, string iv)
    {
        var path = Path.Combine(_folder, "build.json");
        File.WriteAllText(path, $$"""{"channel":"toutiao","payloadKey":"{{key}}","payloadIv":"{{iv}}"}""");
        return path;
    }

    [Fact]
    public void The_settings_file_gives_the_key_and_iv_and_the_environment_overrides_it()
    {
        var file = SettingsFile("FileKey000000001", "1111111111111111");

        // Resolved before the variables are set, because they would win over the file.
        var fromFile = ResolvedSettings.From(new ServerOptions { SettingsFile = file });
        Environment.SetEnvironmentVariable("VELMORA_PAYLOAD_KEY", "EnvKey0000000002");
        Environment.SetEnvironmentVariable("VELMORA_PAYLOAD_IV", "2222222222222222");
        ResolvedSettings fromEnvironment;
        try { fromEnvironment = ResolvedSettings.From(new ServerOptions { SettingsFile = file }); }
        finally
        {
            // Null removes a variable. In a finally block, so that a failure cannot leave values
            // behind that would override the settings of later tests in this process.
            Environment.SetEnvironmentVariable("VELMORA_PAYLOAD_KEY", null);
            Environment.SetEnvironmentVariable("VELMORA_PAYLOAD_IV", null);
        }

        Assert.Equal(("FileKey000000001", "1111111111111111"), (fromFile.PayloadKey, fromFile.PayloadIv));
        Assert.Equal(("EnvKey0000000002", "2222222222222222"), (fromEnvironment.PayloadKey, fromEnvironment.PayloadIv));
        // Keeps the key out of the text form, which could end up in a log or an error message.
        Assert.DoesNotContain("FileKey", fromFile.ToString());
    }

    [Fact]
    public void Without_options_the_repository_build_settings_and_records_are_found()
    {
        // With no options given, the files have to be found from where the tests run, so this
        // passes only inside the repository. Key and iv are checked by length alone, so new values
        // do not break it.
        var settings = ResolvedSettings.From(new ServerOptions());

        Assert.Equal(16, settings.PayloadKey.Length);
        Assert.Equal(16, settings.PayloadIv.Length);
        Assert.EndsWith(Path.Combine("assets", "file"), settings.ConfigFolder);
        Assert.StartsWith("sqlite:", settings.Database);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

/// <summary>
/// Carries only the attribute. The nameof here and on the test class tie the two together; without
/// the same name the parallel setting would not apply.
/// </summary>
[CollectionDefinition(nameof(PayloadEnvironment), DisableParallelization = true)]
public sealed class PayloadEnvironment;
