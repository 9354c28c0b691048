using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmora.Wire;

namespace Velmora.Fleet;

/// <summary>The build's keys: what the game encrypts with and what its analytics clients send.</summary>
internal sealed record GameKeys(string PayloadKey, string PayloadIv, string IngestKey)
{
    public static GameKeys Read(string buildSettings)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(buildSettings));
        string Text(string name) => doc.RootElement.GetProperty(name).GetString() ?? throw new FleetException($"{buildSettings} has no {name}");
        return new GameKeys(Text("payloadKey"), Text("payloadIv"), Text("ingestKey"));
    }
}

/// <summary>A request that did not get the answer it asked for, and when.</summary>
internal sealed record Failure(TimeSpan At, string What);

/// <summary>
/// Game traffic whose every answer is read: players that log in, add to a counter and send analytics batches the way
/// the game does, through the load balancer. Each remembers what the servers acknowledged (the counter's value from a
/// successful answer, each batch's events) and what it sent, so that after the run the database can be held to it.
/// A failed call is recorded with its time and tried again on the next turn, as the game's clients do: a login again,
/// a batch again whole (its events keep their ids), an increment not (it is not idempotent).
/// </summary>
internal sealed class Players(Uri target, GameKeys keys, int count)
{
    public const string CounterKey = "cache_puzzle";
    public const string DevicePrefix = "fleet-player-";

    private readonly PayloadCipher _cipher = new(keys.PayloadKey, keys.PayloadIv);
    private readonly ConcurrentQueue<Failure> _failures = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromSeconds(10) })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    public sealed class Player(string device)
    {
        public string Device { get; } = device;
        public string? Cookie { get; set; }
        public long IncrementsSent { get; set; }
        public long IncrementsAcknowledged { get; set; }

        /// <summary>The counter's value in the last acknowledged answer, and the increments that failed since: an
        /// answer more than one past it, beyond those, means a request was applied twice.</summary>
        public long LastValue { get; set; }
        public long FailedSinceLastValue { get; set; }
        public long AppliedTwice { get; set; }
        public HashSet<string> EventsSent { get; } = [];
        public HashSet<string> EventsAcknowledged { get; } = [];
    }

    public IReadOnlyList<Player> All { get; } = Enumerable.Range(0, count).Select(i => new Player($"{DevicePrefix}{i:D3}")).ToList();
    public long Requests;
    public readonly ConcurrentBag<double> LatencyMs = [];

    public TimeSpan Now => _clock.Elapsed;
    public IReadOnlyList<Failure> Failures => _failures.OrderBy(f => f.At).ToList();

    public Task RunAsync(CancellationToken stop) => Task.WhenAll(All.Select(p => Task.Run(() => PlayAsync(p, stop))));

    private async Task PlayAsync(Player player, CancellationToken stop)
    {
        string[]? pendingBatch = null;
        var turn = 0;
        while (!stop.IsCancellationRequested)
        {
            turn++;
            if (player.Cookie is null)
            {
                var (ok, cookie) = await CallAsync(target, "login", HttpMethod.Post, "lw/auth2", LoginBody(player.Device), null, needCookie: true);
                if (ok) player.Cookie = cookie;
                else { await PauseAsync(stop); continue; }
            }
            player.IncrementsSent++;
            var (added, value) = await CallAsync(target, "increment", HttpMethod.Post, "kb/cache",
                $$"""{"val":"1","key":"{{CounterKey}}","kind":"incr"}""", player.Cookie, needCookie: false);
            if (added && long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var now))
            {
                player.IncrementsAcknowledged++;
                if (now - player.LastValue > 1 + player.FailedSinceLastValue) player.AppliedTwice++;
                player.LastValue = now;
                player.FailedSinceLastValue = 0;
            }
            else player.FailedSinceLastValue++;
            if (turn % 10 == 0 || pendingBatch is not null)
            {
                pendingBatch ??= Enumerable.Range(0, 5).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
                foreach (var id in pendingBatch) player.EventsSent.Add(id);
                if (await SendBatchAsync(player.Device, pendingBatch))
                {
                    foreach (var id in pendingBatch) player.EventsAcknowledged.Add(id);
                    pendingBatch = null;
                }
            }
            await Task.Delay(20, stop).ContinueWith(_ => { });
        }
    }

    private static Task PauseAsync(CancellationToken stop) => Task.Delay(200, stop).ContinueWith(_ => { });

    /// <summary>Logs <paramref name="device"/> in at <paramref name="server"/>; its session, or null.</summary>
    public async Task<string?> LogInAtAsync(Uri server, string device) =>
        (await CallAsync(server, "login", HttpMethod.Post, "lw/auth2", LoginBody(device), null, needCookie: true)).Cookie;

    /// <summary>One increment at <paramref name="server"/> with a session; true when it was counted.</summary>
    public async Task<bool> IncrementAtAsync(Uri server, string cookie) =>
        (await CallAsync(server, "increment", HttpMethod.Post, "kb/cache", $$"""{"val":"1","key":"{{CounterKey}}","kind":"incr"}""", cookie,
            needCookie: false)).Ok;

    /// <summary>A game call; true when the server answered with envelope code 200, with the session it set (a
    /// login) or the answer's data text.</summary>
    private async Task<(bool Ok, string? Cookie)> CallAsync(Uri server, string what, HttpMethod method, string path, string json, string? cookie, bool needCookie)
    {
        var started = _clock.Elapsed;
        Interlocked.Increment(ref Requests);
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(server, path));
            request.Headers.Add("lang", "cn");
            request.Headers.Add("Pkg-Name", "com.korvanix.velmora");
            if (cookie is not null) request.Headers.TryAddWithoutValidation("Set-Cookie", cookie);
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(_cipher.Encrypt(json)));
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
            using var answer = await _http.SendAsync(request);
            if ((int)answer.StatusCode != 200) return Failed(started, $"{what}: HTTP {(int)answer.StatusCode}");
            using var envelope = JsonDocument.Parse(_cipher.Decrypt(await answer.Content.ReadAsStringAsync()));
            var code = envelope.RootElement.GetProperty("code").GetInt32();
            if (code != 200) return Failed(started, $"{what}: code {code}");
            string? set = null;
            if (needCookie && !(answer.Headers.TryGetValues("Set-Cookie", out var cookies) && (set = cookies.First()) is not null))
                return Failed(started, $"{what}: no session");
            LatencyMs.Add((_clock.Elapsed - started).TotalMilliseconds);
            var data = envelope.RootElement.GetProperty("data");
            return (true, needCookie ? set : data.ValueKind == JsonValueKind.String ? data.GetString() : null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or FormatException
                                      or System.Security.Cryptography.CryptographicException)
        {
            return Failed(started, $"{what}: {e.GetType().Name}");
        }
    }

    private (bool, string?) Failed(TimeSpan at, string what)
    {
        _failures.Enqueue(new Failure(at, what));
        return (false, null);
    }

    private async Task<bool> SendBatchAsync(string device, string[] ids)
    {
        var started = _clock.Elapsed;
        Interlocked.Increment(ref Requests);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var events = string.Join(",", ids.Select(id =>
            $$$"""{"event_id":"{{{id}}}","type":"track","name":"fleet_turn","time":{{{now}}},"zone_offset":8,"device_id":"{{{device}}}","distinct_id":"{{{device}}}","properties":{"level":1}}"""));
        var body = $$"""{"app_id":"velmora-analytics","sdk":"analytics","sent_at":{{now}},"dropped":0,"events":[{{events}}]}""";
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(target, "collect/v1/batch"))
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Ingest-Key", keys.IngestKey);
            using var answer = await _http.SendAsync(request);
            if ((int)answer.StatusCode == 200) return true;
            Failed(started, $"batch: HTTP {(int)answer.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Failed(started, $"batch: {e.GetType().Name}");
        }
        return false;
    }

    public string LoginBody(string device) =>
        $$"""{"platform":0,"openid":"{{device}}","device_id":"{{device}}","token":"","pl_name":"","pl_avatar_url":"","adid":"","country":"CN","token_for_business":"","master_pk_name":"","is_new":false}""";

    public string Encrypt(string json) => _cipher.Encrypt(json);
}
