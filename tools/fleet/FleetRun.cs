/*
 * Brings up the database, the servers and haproxy, puts them under load while faults are done to
 * them, and then compares what clients recorded with what the database holds. RunAsync drives it
 * all: players, wrk, processor sampling and the optional game run side by side while FaultsAsync
 * works through its schedule. The players and wrk must have finished before their increments and
 * events are counted, or requests in flight would distort the comparison. The checks add to one
 * shared list, which Report prints and which decides the exit code. Fault and failure times share
 * the players' clock, so that Report can match them.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Velmora.Bench.Server;

namespace Velmora.Fleet;

/// <summary>
/// Servers must be at least 1: the run uses the first server by index, and the database divides its
/// connection pool by this number. Connections is wrk's count, Players the number of simulated
/// players.
/// </summary>
internal sealed record FleetOptions(int Servers, TimeSpan Duration, int Connections, int Players, bool Game);

/// <summary>A fault done to the fleet during the run, and when (from the start of the load).</summary>
internal sealed record Fault(string What, TimeSpan At, TimeSpan Recovered);

/// <summary>
/// One run of the fleet: N game servers on one PostgreSQL database behind haproxy, the game's traffic through it
/// for the run's duration (wrk for the volume, players whose every answer is read, the game's own bot), three faults
/// on the way (a server killed, a server stopped gracefully, the database restarted), then the checks: nothing
/// acknowledged lost or counted twice, sessions valid on every server, no event stored twice, the game's balance the
/// server's. Prints the figures and the checks; exit code 0 when every check holds.
/// </summary>
internal sealed class FleetRun(FleetOptions options, string repo, TextWriter output)
{
    /// <summary>
    /// Given to each server and quoted in the report; it has to fit well within the 40 s that
    /// FaultsAsync allows for a graceful stop.
    /// </summary>
    private const int DrainSeconds = 3;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(5) };
    /// <summary>
    /// Checks are appended in the order they run, and a single failed one fails the run.
    /// </summary>
    private readonly List<(string Name, bool Ok, string Detail)> _checks = [];

    /// <summary>
    /// Returns 0 or 1 by the checks; a setup that cannot go on throws instead, and the finally
    /// block still cleans up what was begun inside the try.
    /// </summary>
    public async Task<int> RunAsync()
    {
        var appDll = Path.Combine(repo, "src", "Velmora.App", "bin", "Release", "net10.0", "Velmora.dll");
        if (!File.Exists(appDll)) throw new FleetException($"{appDll} is missing: build the app first (./velmora fleet does)");
        var keys = GameKeys.Read(Path.Combine(repo, "assets", "settings", "build.json"));
        var database = await FleetDatabase.CreateAsync(options.Servers);
        var folder = Directory.CreateTempSubdirectory("velmora-fleet-").FullName;
        var servers = Enumerable.Range(1, options.Servers)
            .Select(i => new GameServer($"game{i}", appDll, database.ServerArgument, FreePort(), Path.Combine(folder, $"game{i}.log"), DrainSeconds))
            .ToList();
        var passed = false;
        try
        {
            output.WriteLine($"fleet: {options.Servers} game server{(options.Servers == 1 ? "" : "s")} on one PostgreSQL database behind haproxy, " +
                             $"{options.Duration.TotalMinutes.ToString("0.##", Invariant)} min of load; logs in {folder}");
            // The first one migrates the schema; the rest start together, as a fleet does.
            servers[0].Start();
            await servers[0].WaitHealthyAsync(_http, TimeSpan.FromSeconds(60));
            foreach (var s in servers.Skip(1)) s.Start();
            foreach (var s in servers.Skip(1)) await s.WaitHealthyAsync(_http, TimeSpan.FromSeconds(60));

            var port = FreePort();
            var config = Path.Combine(folder, "haproxy.cfg");
            // The repository's haproxy.cfg is the input; the result with this run's port and
            // servers goes to the run's own folder.
            await File.WriteAllTextAsync(config, Haproxy.Configure(await File.ReadAllTextAsync(Path.Combine(repo, "deploy", "haproxy.cfg")), port, servers));
            // Declared inside the try, so haproxy is disposed before the finally block stops the
            // servers behind it.
            await using var haproxy = await Haproxy.StartAsync(config, port, Path.Combine(folder, "haproxy.log"), _http);

            var players = new Players(haproxy.BaseUri, keys, options.Players);
            await CheckSessionsEverywhereAsync(players, servers, "before the faults");
            var wrkFile = await PrepareWrkAsync(players, haproxy.BaseUri, folder);

            // Ends the players and the sampling; wrk and the game are given the duration and end
            // by it.
            using var stop = new CancellationTokenSource();
            GameClient? game = null;
            if (options.Game)
            {
                game = new GameClient(appDll, Path.Combine(folder, "game-data"), haproxy.BaseUri, options.Duration, Path.Combine(folder, "game.log"));
                game.Start();
            }
            // The process list is built anew at each sample, so a restarted server is found under
            // its new process id.
            var profile = new CpuProfile(() => Processes(servers, haproxy, game, database));
            var sampling = profile.SampleUntilAsync(stop.Token);
            var load = players.RunAsync(stop.Token);
            // Run on another thread so that the faults can proceed while wrk is working.
            var wrk = Task.Run(() => WrkRun.Run(Path.Combine(AppContext.BaseDirectory, "load.lua"), haproxy.BaseUri, wrkFile, 4,
                options.Connections, 0, "none", options.Duration));
            var faults = await FaultsAsync(players, servers, database);
            // Slow recoveries may use up the remaining time; the difference is then negative and
            // nothing is waited for.
            var left = options.Duration - players.Now;
            if (left > TimeSpan.Zero) await Task.Delay(left);
            var volume = await wrk;
            // The players and the sampler go on until wrk is done, then both are awaited so that
            // their records are final before the checks read them.
            await stop.CancelAsync();
            await load;
            await sampling;

            await CheckSessionsEverywhereAsync(players, servers, "after the faults");
            await CheckIncrementsAsync(players, database);
            await CheckEventsAsync(players, database);
            // The prefix matches the devices made in PrepareWrkAsync. The check has an upper bound
            // alone, since a request cut off by a fault may not have been stored: of 1000 sent,
            // 990 stored passes and 1001 fails.
            var wrkStored = (await database.CountersAsync("fleet-wrk-", Players.CounterKey)).Values.Sum();
            _checks.Add(("wrk's increments stored at most once each", wrkStored <= volume.Issued,
                $"{wrkStored} stored, {volume.Issued} sent, {volume.Answered} answered"));
            if (game is not null) await CheckGameAsync(game, database);

            Report(volume, players, faults);
            output.WriteLine($"fleet: processor time: {profile.Summary()}");
            passed = _checks.All(c => c.Ok);
            output.WriteLine(passed ? "fleet: passed" : "fleet: FAILED");
            return passed ? 0 : 1;
        }
        finally
        {
            // The servers go first, because dropping the database requires them to have stopped.
            foreach (var s in servers) await s.DisposeAsync();
            await database.DropAsync();
            // After a failed check or an exception the folder stays, so its logs can be read.
            if (passed) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Names the part each process is counted under; the flag asks for the time of its reaped
    /// children too. A server without a process id at that moment is left out.
    /// </summary>
    private static IEnumerable<(string, int, bool)> Processes(List<GameServer> servers, Haproxy haproxy, GameClient? game, FleetDatabase database)
    {
        foreach (var s in servers)
            if (s.Pid is { } pid) yield return ("game servers", pid, false);
        yield return ("haproxy", haproxy.Pid, false);
        foreach (var wrk in CpuProfile.Children(Environment.ProcessId, "wrk")) yield return ("wrk", wrk, false);
        yield return ("players and checks", Environment.ProcessId, false);
        if (game?.Pid is { } g) yield return ("the game", g, false);
        var postgres = CpuProfile.PostgresProcesses(database.DataFolder).ToList();
        // The postmaster comes first in the list, and it is the one that reaps ended backends, so
        // their time is added there and not for the other processes.
        for (var i = 0; i < postgres.Count; i++) yield return ("PostgreSQL", postgres[i], i == 0);
    }

    /// <summary>
    /// Does the faults one after another, waiting for recovery each time so that they do not
    /// overlap. With a 10 minute run they are due at 2:00, 4:30 and 7:00; a slow recovery pushes
    /// the next one back.
    /// </summary>
    private async Task<IReadOnlyList<Fault>> FaultsAsync(Players players, List<GameServer> servers, FleetDatabase database)
    {
        var faults = new List<Fault>();
        // Waits until a share of the duration has passed: for 100 s and 0.45, at 30 s it waits 15
        // s, and at 50 s it returns at once.
        async Task At(double share) { var wait = options.Duration * share - players.Now; if (wait > TimeSpan.Zero) await Task.Delay(wait); }

        await At(0.2);
        var killed = servers[0];
        // Taken before the kill, so that requests failing during the outage fall within this
        // fault's window in the report.
        var started = players.Now;
        await killed.KillAsync();
        // A supervisor starts it again after a moment, as systemd's Restart=on-failure does.
        await Task.Delay(TimeSpan.FromSeconds(2));
        // The same object is started again and keeps the port it was built with, the one haproxy
        // was configured for.
        killed.Start();
        await killed.WaitHealthyAsync(_http, TimeSpan.FromSeconds(60));
        faults.Add(new Fault($"kill -9 {killed.Name}, started again 2 s later", started, players.Now));

        await At(0.45);
        // Picks a different server from the killed one, unless the fleet has just one.
        var stopped = servers[servers.Count > 1 ? 1 : 0];
        started = players.Now;
        var exit = await stopped.StopAsync(TimeSpan.FromSeconds(40));
        // Recorded on failure alone, so a clean stop adds no line to the report.
        if (exit != 0) _checks.Add(($"{stopped.Name} stopped by SIGTERM exits with 0", false, $"exit code {exit}"));
        stopped.Start();
        await stopped.WaitHealthyAsync(_http, TimeSpan.FromSeconds(60));
        faults.Add(new Fault($"SIGTERM {stopped.Name} (drain {DrainSeconds} s), started again once it exited", started, players.Now));

        await At(0.7);
        started = players.Now;
        await database.RestartAsync();
        // The fault counts as over once all the servers are healthy again, not when PostgreSQL is
        // back.
        foreach (var s in servers) await s.WaitHealthyAsync(_http, TimeSpan.FromSeconds(60));
        faults.Add(new Fault("PostgreSQL restarted (fast shutdown: every connection cut)", started, players.Now));
        return faults;
    }

    /// <summary>A session made on each server is taken by every server.</summary>
    private async Task CheckSessionsEverywhereAsync(Players players, List<GameServer> servers, string when)
    {
        // Collects every refusal instead of stopping at the first, so the detail shows which pairs
        // of servers disagree. Three servers make 3 logins and 9 increments, the maker's own
        // server included.
        var refused = new List<string>();
        foreach (var maker in servers)
        {
            // The fresh GUID gives each call a new device, so the check after the faults does not
            // reuse one from before.
            var cookie = await players.LogInAtAsync(maker.BaseUri, $"fleet-session-{maker.Name}-{Guid.NewGuid():N}");
            if (cookie is null) { refused.Add($"login at {maker.Name}"); continue; }
            foreach (var other in servers)
                if (!await players.IncrementAtAsync(other.BaseUri, cookie)) refused.Add($"{maker.Name}'s session at {other.Name}");
        }
        _checks.Add(($"sessions made on one server are valid on every other ({when})", refused.Count == 0,
            refused.Count == 0 ? $"{servers.Count} × {servers.Count} calls" : "refused: " + string.Join(", ", refused)));
    }

    /// <summary>
    /// Writes the requests wrk will send: 256 devices logged in through the given address, one line
    /// each. A failed login ends the run, as the load would otherwise be short of sessions.
    /// </summary>
    private async Task<string> PrepareWrkAsync(Players players, Uri target, string folder)
    {
        // Encrypted once and shared by all the lines, since the body is the same for each device.
        var increment = players.Encrypt($$"""{"val":"1","key":"{{Players.CounterKey}}","kind":"incr"}""");
        var lines = new List<string>();
        for (var i = 0; i < 256; i++)
        {
            var cookie = await players.LogInAtAsync(target, $"fleet-wrk-{i:D3}") ?? throw new FleetException("a login for the load failed");
            // Tab-separated method, path, cookie and body. Cutting at the first semicolon keeps
            // the cookie's name and value and drops attributes such as Path, which do not belong
            // in a request.
            lines.Add($"POST\t/kb/cache\t{cookie.Split(';')[0]}\t{increment}");
        }
        var file = Path.Combine(folder, "increments.txt");
        await File.WriteAllLinesAsync(file, lines);
        return file;
    }

    /// <summary>
    /// Compares player by player, so that one player's surplus cannot hide another's loss. The
    /// stored value may lie anywhere from acknowledged to sent, as an unanswered increment may or
    /// may not have been applied: with 10 acknowledged and 12 sent, 9 stored is one lost and 13 is
    /// one extra.
    /// </summary>
    private async Task CheckIncrementsAsync(Players players, FleetDatabase database)
    {
        var stored = await database.CountersAsync(Players.DevicePrefix, Players.CounterKey);
        long lost = 0, extra = 0, acknowledged = 0, sent = 0, total = 0, twice = 0;
        foreach (var p in players.All)
        {
            // A device missing from the database counts as 0, so all its acknowledged increments
            // show up as lost.
            var value = stored.GetValueOrDefault(p.Device);
            lost += Math.Max(0, p.IncrementsAcknowledged - value);
            extra += Math.Max(0, value - p.IncrementsSent);
            acknowledged += p.IncrementsAcknowledged;
            sent += p.IncrementsSent;
            total += value;
            twice += p.AppliedTwice;
        }
        _checks.Add(("every acknowledged increment counted, none counted twice", lost == 0 && extra == 0 && twice == 0,
            $"{acknowledged} acknowledged, {total} stored, {sent} sent; {lost} lost, {extra} beyond what was sent, {twice} applied twice"));
    }

    private async Task CheckEventsAsync(Players players, FleetDatabase database)
    {
        // Sets, so an id sent or acknowledged more than once is expected in the database once.
        var sent = players.All.SelectMany(p => p.EventsSent).ToHashSet();
        var acknowledged = players.All.SelectMany(p => p.EventsAcknowledged).ToHashSet();
        var (stored, twice) = await database.EventsAsync(sent);
        // Asks again for the acknowledged ids alone: 500 acknowledged with 498 stored gives 2
        // missing. Sent but unacknowledged events may be absent without failing the check.
        var missing = acknowledged.Count - (await database.EventsAsync(acknowledged)).Stored;
        _checks.Add(("every acknowledged event stored, none twice", twice == 0 && missing == 0 && stored <= sent.Count,
            $"{acknowledged.Count} acknowledged, {stored} stored of {sent.Count} sent; {missing} missing, {twice} stored twice"));
    }

    private async Task CheckGameAsync(GameClient game, FleetDatabase database)
    {
        // The game gets two minutes beyond the load's duration to finish.
        var (exit, balance, device) = await game.FinishAsync(options.Duration + TimeSpan.FromMinutes(2));
        if (exit != 0 || balance is null || device is null)
        {
            // An incomplete result becomes a failed check rather than an exception, so the report
            // is still printed.
            _checks.Add(("the game played through and its balance is the server's", false,
                $"exit code {exit}, closing balance {balance?.ToString(Invariant) ?? "none"}, device {device ?? "none"}"));
            return;
        }
        // Dividing by a decimal keeps the comparison exact: 12345 cents is 123.45. An unknown
        // device yields -1 cent, shown as -0.01.
        var server = await database.ScalarAsync("SELECT coalesce(max(money_cents), -1) FROM users WHERE device_id = @d", ("d", device)) / 100m;
        _checks.Add(("the game played through and its balance is the server's", server == balance,
            $"game {balance.Value.ToString("0.00", Invariant)} 元, server {server.ToString("0.00", Invariant)} 元"));
    }

    private void Report(WrkResult volume, Players players, IReadOnlyList<Fault> faults)
    {
        // wrk's errors count its socket errors, time-outs and answers other than 2xx, such as haproxy's 503 when no
        // server is up; the rate is of answers that passed.
        var passed = volume.Answered - volume.Failures;
        output.WriteLine($"fleet: load (wrk, {options.Connections} connections, increments): " +
                         $"{(passed / volume.Seconds).ToString("0", Invariant)} answered requests/s, p50 {Ms(volume.P50Micros)} ms, " +
                         $"p99 {Ms(volume.P99Micros)} ms, {volume.Failures} failed answers, {volume.Errors} errors");
        // Percentile needs its input in ascending order.
        var latencies = players.LatencyMs.OrderBy(l => l).ToArray();
        var failures = players.Failures;
        output.WriteLine($"fleet: players ({options.Players}, every answer read): {players.Requests} requests, " +
                         $"p50 {Percentile(latencies, 0.5)} ms, p99 {Percentile(latencies, 0.99)} ms, {failures.Count} failed");
        for (var i = 0; i < faults.Count; i++)
        {
            var f = faults[i];
            // A fault's window runs until the next fault begins, and the last one's has no end.
            // Failures before the first fault appear in the players' total but in no window.
            var until = i + 1 < faults.Count ? faults[i + 1].At : TimeSpan.MaxValue;
            var inWindow = failures.Where(x => x.At >= f.At && x.At < until).ToList();
            // The span is the time between the window's first and last entries, so it relies on
            // the failures being listed in time order.
            var span = inWindow.Count == 0 ? "" : $" over {(inWindow[^1].At - inWindow[0].At).TotalSeconds.ToString("0.0", Invariant)} s" +
                       $" ({string.Join(", ", inWindow.GroupBy(x => x.What).Select(g => $"{g.Count()} {g.Key}"))})";
            output.WriteLine($"fleet: fault at {f.At.TotalSeconds.ToString("0", Invariant)} s: {f.What}; back in " +
                             $"{(f.Recovered - f.At).TotalSeconds.ToString("0.0", Invariant)} s; players saw {inWindow.Count} failed requests{span}");
        }
        foreach (var (name, ok, detail) in _checks)
            output.WriteLine($"fleet: check {(ok ? "ok" : "FAILED")}: {name} ({detail})");
    }

    private static string Ms(long micros) => (micros / 1000.0).ToString("0.0", Invariant);

    /// <summary>
    /// Takes the value at the given share of the sorted list: 200 values and 0.99 give index 198.
    /// The upper limit keeps a share of 1 inside the array, and an empty list gives a dash.
    /// </summary>
    private static string Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? "-" : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))].ToString("0.0", Invariant);

    /// <summary>
    /// Binding to port 0 lets the system pick the port; the socket is closed on return so that the
    /// process given the number can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
