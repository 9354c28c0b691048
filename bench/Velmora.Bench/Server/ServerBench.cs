using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmora.Server;
using Velmora.Server.Protocol;
using Velmora.Wire;

namespace Velmora.Bench.Server;

/// <summary>
/// The game server driven by an external load generator (wrk, with the script <c>load.lua</c> sending encrypted
/// bodies prepared here) at 1, 16, 64 and 256 connections, on SQLite and on PostgreSQL. Each group has two ceilings
/// measured in the same run and hosted as the server is: bare answers fixed bytes, crypto-only decrypts the body and
/// encrypts an answer and does nothing else. One iteration is a round: two wrk runs of each case (bare, crypto-only,
/// increment, login), in an order that turns by one case every round and then back in the reverse order, so a change
/// in the machine's load weighs on every case alike; the warm-up rounds size each case's runs to last about
/// <see cref="RunTime"/>. The figures are per-round ratios to the crypto-only runs of the same round
/// (<see cref="ServerRounds"/>). After each run the case checks its scene: wrk saw
/// no socket error and no answer failed its check (the ceilings' exact bodies, a session cookie on every login), and
/// the database holds at least every answered increment and no more than were sent.
/// PostgreSQL comes from the PG* environment (`./velmora bench` runs a cluster of its own in a temporary folder).
/// </summary>
[Config(typeof(ServerBenchConfig))]
public class ServerBench
{
    private const string Key = "BenchPayloadKey1";
    private const string Iv = "1234567890123456";
    private const int SessionUsers = 256;
    private const int LoginDevices = 4096;
    private const string CounterKey = "cache_puzzle";

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    [Params(1, 16, 64, 256)]
    public int Connections { get; set; } = 64;

    /// <summary>Answers of a case's run in the first warm-up round: enough that wrk's start and the connections' set-up
    /// are a few per cent.</summary>
    public static int RequestsAt(int connections) => connections == 1 ? 2_000 : 20_000;

    /// <summary>How long a case's run lasts from the second warm-up round on (each case runs twice a round). The ratios
    /// of runs of 0.1–0.4 s (20,000 answers at 64 connections) moved by 11–22 % a round with the machine's other work,
    /// of five times as long by 5 %; logins of 20,000 took up to 4 s, and the load changed between a ceiling's run and
    /// theirs.</summary>
    public static readonly TimeSpan RunTime = TimeSpan.FromSeconds(0.4);

    // Enough that the connections' set-up is a few per cent of a run.
    private int MinimumAnswers => Math.Max(500, 20 * Connections);

    private int Threads => Math.Min(Connections, 4);

    // Each case's answers a run, sized in the warm-up rounds and then kept for the measured ones.
    private readonly Dictionary<string, int> _requests = [];

    private readonly PayloadCipher _cipher = new(Key, Iv);
    private string _folder = "";
    private string _database = "";
    private RunningServer _server = null!;
    private WebApplication _ceiling = null!;
    private Uri _ceilingUri = null!;
    private string _script = "";
    private string _cryptoAnswer = "";
    private long _counterStart;
    private long _answeredIncrements, _issuedIncrements;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _folder = Directory.CreateTempSubdirectory("velmora-server-bench-").FullName;
        _database = Store == "sqlite" ? "sqlite:" + Path.Combine(_folder, "bench.db") : await FreshPostgresSchemaAsync();
        _server = await GameServer.StartAsync(new ServerOptions
        {
            Database = _database, PayloadKey = Key, PayloadIv = Iv, ConfigFolder = _folder, LogRequests = false,
            ConfigureLogging = _ => { },
        });
        _cryptoAnswer = _cipher.Encrypt(Envelope.SuccessText("1"));
        _ceiling = await StartCeilingAsync(_cipher);
        _ceilingUri = new Uri(_ceiling.Urls.First() + "/");

        _script = Path.Combine(_folder, "load.lua");
        await using (var lua = typeof(ServerBench).Assembly.GetManifestResourceStream("load.lua")!)
        await using (var file = File.Create(_script))
            await lua.CopyToAsync(file);

        var cookies = await LogInAsync();
        var increment = _cipher.Encrypt($$"""{"val":"1","key":"{{CounterKey}}","kind":"incr"}""");
        // The ceilings get the increment's exact request, so that every case reads the same bytes.
        WriteRequests("bare.txt", cookies.Select(c => ("POST", "/bare", c, increment)));
        WriteRequests("crypto.txt", cookies.Select(c => ("POST", "/crypto", c, increment)));
        WriteRequests("increment.txt", cookies.Select(c => ("POST", "/kb/cache", c, increment)));
        WriteRequests("login.txt", Enumerable.Range(0, LoginDevices).Select(i => ("POST", "/lw/auth2", "", LoginBody($"bench-login-{i}"))));
        _counterStart = await CounterTotalAsync();
        foreach (var name in Cases) _requests[name] = RequestsAt(Connections);
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        // The warm-up rounds come first; the measured ones are the last.
        ServerRounds.Save(Store, Connections, _rounds.TakeLast(ServerBenchConfig.Rounds).ToList());
        await _ceiling.DisposeAsync();
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The cases of a round, in their first round's order.</summary>
    public static readonly string[] Cases = ["Bare", "CryptoOnly", "Increment", "Login"];

    private readonly List<Dictionary<string, double>> _rounds = [];

    [Benchmark]
    public void Round()
    {
        // The cases in an order that turns by one every round, then back in the reverse order: a load that rises or
        // falls through the round weighs on every case's two runs alike.
        var order = Enumerable.Range(0, Cases.Length).Select(i => Cases[(i + _rounds.Count) % Cases.Length]).ToList();
        var seconds = Cases.ToDictionary(c => c, _ => 0.0);
        var answered = Cases.ToDictionary(c => c, _ => 0L);
        foreach (var name in order.Concat(Enumerable.Reverse(order)))
        {
            var requests = _requests[name];
            var run = name switch
            {
                "Bare" => Wrk(_ceilingUri, "bare.txt", "body=ok", requests),
                "CryptoOnly" => Wrk(_ceilingUri, "crypto.txt", "body=" + _cryptoAnswer, requests),
                "Increment" => Wrk(_server.BaseUri, "increment.txt", "none", requests),
                _ => Wrk(_server.BaseUri, "login.txt", "cookie", requests),
            };
            Check(name, run, requests);
            seconds[name] += run.Seconds;
            answered[name] += run.Answered;
        }
        var times = Cases.ToDictionary(c => c, c => seconds[c] / answered[c]);
        _rounds.Add(times);
        // The warm-up rounds size the runs by the case's time a request in the round just run, so that every run
        // lasts about RunTime (a login as long as a ceiling), with at least MinimumAnswers.
        if (_rounds.Count <= ServerBenchConfig.WarmupRounds)
            foreach (var name in Cases)
                _requests[name] = (int)Math.Clamp(RunTime.TotalSeconds / times[name], MinimumAnswers, int.MaxValue / 2);
    }

    // Outside the timed run: the scene was what the case says.
    private void Check(string name, WrkResult run, int requests)
    {
        Console.WriteLine($"// wrk {name}: {run}");
        if (run.Failures > 0 || run.Errors > 0 || run.Answered < requests)
            throw new InvalidOperationException($"the wrk run was not clean: {run}");
        if (name != "Increment") return;
        _answeredIncrements += run.Answered;
        _issuedIncrements += run.Issued;
        var stored = CounterTotalAsync().GetAwaiter().GetResult() - _counterStart;
        // Every answered increment was committed before its answer; a stopped run may leave a few sent but unanswered.
        if (stored < _answeredIncrements || stored > _issuedIncrements)
            throw new InvalidOperationException(
                $"the database holds {stored} increments; answered {_answeredIncrements}, sent {_issuedIncrements}");
    }

    /// <summary>The two ceilings, hosted as the server is: fixed bytes, and decrypt-then-encrypt.</summary>
    private static async Task<WebApplication> StartCeilingAsync(PayloadCipher cipher)
    {
        var app = GameServer.CreateHostBuilder("http://127.0.0.1:0").Build();
        var answer = Envelope.SuccessText("1");
        app.MapPost("/bare", ctx => ctx.Response.WriteAsync("ok"));
        app.MapPost("/crypto", async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            cipher.Decrypt(await reader.ReadToEndAsync());
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync(cipher.Encrypt(answer));
        });
        await app.StartAsync();
        return app;
    }

    private async Task<string[]> LogInAsync()
    {
        using var http = new System.Net.Http.HttpClient();
        var cookies = new string[SessionUsers];
        for (var i = 0; i < SessionUsers; i++)
        {
            using var content = new StringContent(LoginBody($"bench-counter-{i}"), Encoding.UTF8);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
            using var response = await http.PostAsync(new Uri(_server.BaseUri, "lw/auth2"), content);
            if (!_cipher.Decrypt(await response.Content.ReadAsStringAsync()).Contains("\"code\":200"))
                throw new InvalidOperationException("a set-up login failed");
            cookies[i] = response.Headers.GetValues("Set-Cookie").First().Split(';')[0];
        }
        return cookies;
    }

    private string LoginBody(string device) => _cipher.Encrypt(
        $$"""{"platform":0,"openid":"{{device}}","device_id":"{{device}}","token":"","pl_name":"","pl_avatar_url":"","adid":"","country":"CN","token_for_business":"","master_pk_name":"","is_new":false}""");

    private void WriteRequests(string name, IEnumerable<(string Method, string Path, string Cookie, string Body)> requests) =>
        File.WriteAllLines(Path.Combine(_folder, name), requests.Select(r => $"{r.Method}\t{r.Path}\t{r.Cookie}\t{r.Body}"));

    private WrkResult Wrk(Uri target, string requests, string check, int answers) =>
        WrkRun.Run(_script, target, Path.Combine(_folder, requests), Threads, Connections, (answers + Threads - 1) / Threads, check,
            // A bound: the run stops itself after its answers long before this.
            TimeSpan.FromSeconds(120));

    private async Task<long> CounterTotalAsync()
    {
        const string sum = $"SELECT coalesce(sum(value), 0) FROM counters WHERE key = '{CounterKey}'";
        if (Store == "sqlite")
        {
            await using var connection = new SqliteConnection($"Data Source={_database["sqlite:".Length..]};Mode=ReadOnly;Pooling=False");
            await connection.OpenAsync();
            await using var command = new SqliteCommand(sum, connection);
            return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
        await using var pg = new NpgsqlConnection(_database["postgres:".Length..]);
        await pg.OpenAsync();
        await using var pgCommand = new NpgsqlCommand(sum, pg);
        return Convert.ToInt64(await pgCommand.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>An empty schema of that name on the PG* server, as a --db text.</summary>
    internal static async Task<string> FreshPostgresSchemaAsync(string schema = "velmora_bench")
    {
        var server = new NpgsqlConnectionStringBuilder
        {
            Host = Environment.GetEnvironmentVariable("PGHOST") ?? throw new InvalidOperationException("PGHOST is not set: run under ./velmora bench"),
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
