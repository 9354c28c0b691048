using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Prometheus;
using Velmora.Cli;
using Velmora.Server.Collector;
using Velmora.Server.Config;
using Velmora.Server.Counters;
using Velmora.Server.Identity;
using Velmora.Server.Ops;
using Velmora.Server.Protocol;
using Velmora.Server.Storage;
using Velmora.Wire;

namespace Velmora.Server;

/// <summary>Runs the game server alone (<see cref="RunAsync"/>) or inside another process (<see cref="StartAsync"/>).</summary>
public static class GameServer
{
    /// <summary>Parses the command line, serves until Ctrl+C or SIGTERM, and returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] == "seed-events") return await Collector.EventSeeder.RunAsync(args[1..]);
        ServerOptions options;
        try
        {
            var line = new ServerOptions.CommandLine();
            var parsed = Commands.Parse(line.Command, args);
            if (Commands.ShowHelp(parsed)) return 0;
            options = line.Read(parsed);
        }
        catch (ArgumentException e)
        {
            return Commands.Refuse("server", e.Message);
        }
        // A start that fails takes back the database and token it made; once listening, they are the server's.
        var made = StartFiles.Note(options);
        bool listening = false;
        try
        {
            await using var app = await BuildAsync(options, options.Urls ?? ServerOptions.DefaultUrls, CancellationToken.None);
            await ListenAsync(app, CancellationToken.None);
            listening = true;
            app.Logger.LogInformation("listening on {Urls}", string.Join(" ", Addresses(app)));
            ReportCollectorSettings(app);
            DrainOnStop(app, options.DrainDelay);
            await app.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or TimeZoneNotFoundException)
        {
            if (!listening) made.Remove();
            Console.Error.WriteLine($"velmora server: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            // The database, the port or something unforeseen: one line that says what, never a stack trace.
            if (!listening) made.Remove();
            Console.Error.WriteLine($"velmora server: {StartFailure(e)}");
            return 1;
        }
    }

    /// <summary>On Ctrl+C or SIGTERM the server first answers /healthz with 503 for <paramref name="delay"/>, so a load
    /// balancer stops sending it players, and only then stops listening; requests in flight finish either way.</summary>
    private static void DrainOnStop(WebApplication app, TimeSpan delay)
    {
        var health = app.Services.GetRequiredService<Health>();
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            health.Drain();
            if (delay <= TimeSpan.Zero) return;
            app.Logger.LogInformation("draining: /healthz answers 503 for {Seconds:0.#} s, then the server stops", delay.TotalSeconds);
            // The host stops the listener only after this returns; until then requests are served as usual.
            Thread.Sleep(delay);
        });
    }

    private static string StartFailure(Exception e) => e switch
    {
        StoreUnavailableException or ListenException => e.Message,
        _ => $"stopped by an unexpected {e.GetType().Name}: {e.Message}",
    };

    /// <summary>Starts the server in this process and returns once it listens. With no <see cref="ServerOptions.Urls"/>
    /// it binds 127.0.0.1 on a free port; <see cref="RunningServer.BaseUri"/> says which.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var urls = options.ListenSocket is { } socket ? "http://" + socket.LocalEndPoint : options.Urls ?? ServerOptions.EmbeddedUrls;
        var app = await BuildAsync(options, urls, ct);
        try
        {
            await ListenAsync(app, ct);
            ReportCollectorSettings(app);
            return new RunningServer(app, new Uri(Addresses(app).First() + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts Kestrel; an address that cannot be bound (in use, not this machine's, not allowed) becomes a
    /// <see cref="ListenException"/> naming it.</summary>
    private static async Task ListenAsync(WebApplication app, CancellationToken ct)
    {
        try { await app.StartAsync(ct); }
        catch (IOException e)
        {
            throw new ListenException(e.Message, e);
        }
    }

    private static async Task<WebApplication> BuildAsync(ServerOptions options, string urls, CancellationToken ct)
    {
        var settings = ResolvedSettings.From(options);
        var cipher = new PayloadCipher(settings.PayloadKey, settings.PayloadIv);
        var counters = new CounterPolicy(options.DailyCounterKeys, options.LifetimeCounterKeys, options.TimeZone, options.Clock);

        var builder = CreateHostBuilder(urls);
        if (options.ListenSocket is { } listening) builder.WebHost.UseSockets(s => s.CreateBoundListenSocket = _ => listening);
        if (options.ConfigureLogging is { } configure) configure(builder.Logging);
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss.fff "; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // A start that fails is reported by whoever started the server, in one line; the host's own report is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        var database = settings.OpenDatabase();
        try { await database.InitializeAsync(ct); }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
        // Through a factory, so that the container disposes the database when the server stops; the stores are
        // instances it does not dispose.
        builder.Services.AddSingleton<IDatabase>(_ => database);
        builder.Services.AddSingleton(database.Games);
        builder.Services.AddSingleton(database.Events);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(cipher);
        builder.Services.AddSingleton(counters);
        builder.Services.AddSingleton(database.Configs);
        builder.Services.AddSingleton(new ConfigRecords(settings.ConfigFolder));
        builder.Services.AddSingleton(sp => new LiveConfig(database.Configs, sp.GetRequiredService<ConfigRecords>(),
            LiveConfig.LimitsFor(settings.ConfigFolder, options.MaxMoney)));
        builder.Services.AddSingleton(sp => new Previews(options.PreviewThreads ?? Math.Max(1, Environment.ProcessorCount / 2),
            Path.GetDirectoryName(Path.GetFullPath(settings.ConfigFolder).TrimEnd(Path.DirectorySeparatorChar)), sp.GetRequiredService<ILogger<Previews>>()));
        builder.Services.AddSingleton<ConfigApi>();
        builder.Services.AddSingleton(sp => new Sessions(database.Games, options.Clock, options.SessionLifetime));
        builder.Services.AddSingleton<GameApi>();
        builder.Services.AddSingleton<Health>();
        try
        {
            AddCollectorAndOps(builder.Services, settings, options);
            Money.MoneyServices.Add(builder.Services, settings, options);
        }
        catch
        {
            // The operator token could not be read or made.
            await database.DisposeAsync();
            throw;
        }

        var app = builder.Build();
        // Made now, so that the container disposes it with the server.
        app.Services.GetRequiredService<IDatabase>();
        if (options.LogRequests) app.Use(LogRequest(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Server.Requests")));
        try
        {
            var metrics = app.Services.GetRequiredService<ServerMetrics>();
            app.UseRouting();
            app.Use(metrics.MeasureAsync);
            app.UseRateLimiter();
            app.Services.GetRequiredService<Health>().Map(app);
            app.Services.GetRequiredService<GameApi>().Map(app);
            app.Services.GetRequiredService<CollectorApi>().Map(app);
            var signedIn = app.Services.GetRequiredService<OpsApi>().Map(app);
            app.Services.GetRequiredService<ConfigApi>().Map(signedIn);
            app.Services.GetRequiredService<Money.MoneyApi>().Map(app, signedIn);
            // Read-only: anything but GET and HEAD is answered 405.
            app.MapMetrics("/metrics", metrics.Registry).WithMetadata(new HttpMethodMetadata(["GET", "HEAD"]));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    /// <summary>The host as the server runs it (Kestrel and its settings, no log providers yet); the benchmarks'
    /// ceiling endpoints are hosted the same way.</summary>
    internal static WebApplicationBuilder CreateHostBuilder(string urls)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        builder.Logging.ClearProviders();
        return builder;
    }

    private static void ReportCollectorSettings(WebApplication app)
    {
        if (app.Services.GetRequiredService<CollectorSettings>().IngestKeyHash is null)
            app.Logger.LogWarning("no ingest key (VELMORA_INGEST_KEY or ingestKey of the settings): the collector refuses every batch");
        app.Services.GetRequiredService<OpsAccess>().ReportTokenFile(app.Logger);
    }

    private static void AddCollectorAndOps(IServiceCollection services, ResolvedSettings settings, ServerOptions options)
    {
        var days = new DayClock(TimeZoneInfo.FindSystemTimeZoneById(options.TimeZone), options.Clock);
        var parser = new BatchParser(days, new CollectorLimits
        {
            MaxBatchEvents = options.MaxBatchEvents,
            MaxDroppedPerBatch = options.MaxClientDropped,
            MaxRevenuePerImpression = options.MaxRevenuePerImpression,
        });
        var ingestKey = settings.IngestKey is { } key ? System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)) : null;
        services.AddSingleton(days);
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton(new CollectorSettings(ingestKey, parser, options.MaxBatchBytes, days));
        services.AddSingleton<CollectorApi>();
        var token = OpsAccess.ResolveToken(settings.OpsToken, settings.DataFolder);
        services.AddSingleton(sp => new OpsAccess(token, options.OpsSessionLifetime, options.Clock, sp.GetRequiredService<IGameStore>()));
        services.AddSingleton<Dashboard>();
        services.AddSingleton<OpsApi>();
        var window = TimeSpan.FromMinutes(1);
        services.AddRateLimiter(limits =>
        {
            limits.AddPolicy(OpsApi.LoginLimit, ctx => RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.OpsLoginsPerMinute, Window = window, QueueLimit = 0 }));
            limits.OnRejected = (rejected, _) =>
                rejected.HttpContext.RequestServices.GetRequiredService<OpsApi>().LoginLimitedAsync(rejected.HttpContext, rejected.Lease, window);
        });
    }

    // Method, path (never the query or body), status, envelope code and time: nothing a user sent beyond the route.
    private static Func<HttpContext, RequestDelegate, Task> LogRequest(ILogger log) => async (ctx, next) =>
    {
        var started = Stopwatch.GetTimestamp();
        try { await next(ctx); }
        finally
        {
            var code = ctx.Items.TryGetValue(GameApi.EnvelopeCodeItem, out var c) ? c : "-";
            log.LogInformation("{Method} {Path} {Status} code={Code} {Elapsed:F1}ms", ctx.Request.Method, LogText.Short(ctx.Request.Path),
                ctx.Response.StatusCode, code, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    };

    private static IEnumerable<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
}
