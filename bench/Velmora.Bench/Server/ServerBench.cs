using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Npgsql;
using Velmora.Server;
using Velmora.Wire;

namespace Velmora.Bench.Server;

/// <summary>
/// The game server under 64 concurrent clients: encrypted counter increments and logins, on SQLite and on
/// PostgreSQL, against a bare minimal-API endpoint on the same machine as the ceiling (the baseline of each group).
/// One invocation is <see cref="Operations"/> requests spread over the clients; Mean is the time per request.
/// PostgreSQL comes from the PG* environment (run under pg_virtualenv).
/// </summary>
[Config(typeof(ServerBenchConfig))]
public class ServerBench
{
    public const int Clients = 64;
    public const int Operations = Clients * 64;
    private const string Key = "BenchPayloadKey1";
    private const string Iv = "1234567890123456";

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    private readonly PayloadCipher _cipher = new(Key, Iv);
    private readonly LatencyRecorder _latency = new();
    private string _folder = "";
    private RunningServer _server = null!;
    private WebApplication _bare = null!;
    private Uri _bareUri = null!;
    private System.Net.Http.HttpClient _http = null!;
    private string[] _cookies = [];
    private string _incrementBody = "";
    private string[] _loginBodies = [];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        _server = await GameServer.StartAsync(new ServerOptions
        {
            Database = Store == "sqlite" ? "sqlite:" + Path.Combine(_folder, "bench.db") : await FreshPostgresSchemaAsync(),
            PayloadKey = Key, PayloadIv = Iv, ConfigFolder = _folder, LogRequests = false, ConfigureLogging = _ => { },
        });

        var bare = WebApplication.CreateSlimBuilder();
        bare.WebHost.UseUrls("http://127.0.0.1:0");
        bare.Logging.ClearProviders();
        _bare = bare.Build();
        _bare.MapGet("/ping", () => "ok");
        await _bare.StartAsync();
        _bareUri = new Uri(_bare.Urls.First() + "/ping");

        _http = new System.Net.Http.HttpClient(new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = Clients });
        _incrementBody = _cipher.Encrypt("""{"val":"1","key":"cache_current_day_ad_count","kind":"incr"}""");
        _loginBodies = Enumerable.Range(0, Clients).Select(i => _cipher.Encrypt(
            $$"""{"platform":0,"openid":"bench-{{i}}","device_id":"bench-{{i}}","token":"","pl_name":"","pl_avatar_url":"","adid":"","country":"CN","token_for_business":"","master_pk_name":"","is_new":false}""")).ToArray();
        _cookies = new string[Clients];
        for (var i = 0; i < Clients; i++) _cookies[i] = (await LoginAsync(i)).Cookie!;
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        _latency.Save(Store);
        _http.Dispose();
        await _bare.DisposeAsync();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
    public Task BareEndpoint() => RunAsync(nameof(BareEndpoint), async _ =>
    {
        using var response = await _http.GetAsync(_bareUri);
        Check(response, await response.Content.ReadAsStringAsync() == "ok");
    });

    [Benchmark(OperationsPerInvoke = Operations)]
    public Task EncryptedIncrement() => RunAsync(nameof(EncryptedIncrement), async client =>
    {
        using var request = Request(HttpMethod.Post, "kb/cache", _incrementBody, _cookies[client]);
        using var response = await _http.SendAsync(request);
        Check(response, _cipher.Decrypt(await response.Content.ReadAsStringAsync()).Contains("\"code\":200"));
    });

    [Benchmark(OperationsPerInvoke = Operations)]
    public Task Login() => RunAsync(nameof(Login), async client => await LoginAsync(client));

    private async Task<(string? Cookie, bool Ok)> LoginAsync(int client)
    {
        using var request = Request(HttpMethod.Post, "lw/auth2", _loginBodies[client], cookie: null);
        using var response = await _http.SendAsync(request);
        var ok = _cipher.Decrypt(await response.Content.ReadAsStringAsync()).Contains("\"code\":200");
        Check(response, ok);
        return (response.Headers.GetValues("Set-Cookie").First(), ok);
    }

    private async Task RunAsync(string benchmark, Func<int, Task> call)
    {
        var workers = new Task[Clients];
        for (var c = 0; c < Clients; c++)
        {
            var client = c;
            workers[c] = Task.Run(async () =>
            {
                for (var i = 0; i < Operations / Clients; i++)
                {
                    var started = Stopwatch.GetTimestamp();
                    await call(client);
                    _latency.Add(benchmark, Stopwatch.GetElapsedTime(started));
                }
            });
        }
        await Task.WhenAll(workers);
    }

    private HttpRequestMessage Request(HttpMethod method, string path, string body, string? cookie)
    {
        var request = new HttpRequestMessage(method, new Uri(_server.BaseUri, path));
        request.Headers.Add("lang", "cn");
        request.Headers.Add("iv", Iv);
        request.Headers.Add("Pkg-Name", "com.korvanix.velmora");
        if (cookie is not null) request.Headers.TryAddWithoutValidation("Set-Cookie", cookie);
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
        return request;
    }

    private static void Check(HttpResponseMessage response, bool ok)
    {
        if (!response.IsSuccessStatusCode || !ok) throw new InvalidOperationException($"request failed: {(int)response.StatusCode}");
    }

    /// <summary>An empty schema of that name on the PG* server, as a --db text.</summary>
    internal static async Task<string> FreshPostgresSchemaAsync(string schema = "velmora_bench")
    {
        var server = new NpgsqlConnectionStringBuilder
        {
            Host = Environment.GetEnvironmentVariable("PGHOST") ?? throw new InvalidOperationException("PGHOST is not set: run under pg_virtualenv"),
            Port = int.Parse(Environment.GetEnvironmentVariable("PGPORT") ?? "5432"),
            Username = Environment.GetEnvironmentVariable("PGUSER") ?? "postgres",
            Password = Environment.GetEnvironmentVariable("PGPASSWORD"),
            Database = Environment.GetEnvironmentVariable("PGDATABASE") ?? "postgres",
        };
        await using (var connection = new NpgsqlConnection(server.ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        server.SearchPath = schema;
        return "postgres:" + server.ConnectionString;
    }
}
