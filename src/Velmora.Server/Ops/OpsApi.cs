using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Ops;

/// <summary>
/// The operator dashboard at /ops/: a login page, the page itself with its script, style and chart library, and
/// the data it draws. Every answer is hardened; everything but the login needs the operator cookie, and anything
/// but a GET also the session's CSRF token in X-CSRF-Token and, when the browser names one, this server's Origin.
/// </summary>
internal sealed class OpsApi(OpsAccess access, Dashboard dashboard, DayClock days, ServerMetrics metrics, ILogger<OpsApi> log)
{
    /// <summary>The rate limiter policy of the login (per address).</summary>
    public const string LoginLimit = "ops-login";
    private const int MaxLoginBytes = 4096;
    private const int DaysShown = 30;

    // The page, script and style are built into the server; the chart library comes from the npm set-up.
    private static readonly Dictionary<string, (string ContentType, byte[] Body)> Files = LoadFiles();

    /// <summary>Marks the page: a visitor who is not signed in is sent to the login instead of answered 401.</summary>
    private sealed class SendsToLogin;

    /// <summary>Maps the dashboard and returns its signed-in group, into which other operator pages map their calls.</summary>
    public RouteGroupBuilder Map(IEndpointRouteBuilder app)
    {
        var ops = app.MapGroup("/ops").AddEndpointFilter(HardenAsync);
        ops.MapGet("/login", Answered.By(ctx => LoginPageAsync(ctx, 200, "")));
        ops.MapPost("/login", Answered.By(LoginAsync)).AddEndpointFilter(SameOriginAsync).RequireRateLimiting(LoginLimit);
        // The login page's style is the one file shown before signing in.
        ops.MapGet("/login.css", Answered.By(ctx => FileAsync(ctx, "login.css")));

        var signedIn = ops.MapGroup("").AddEndpointFilter(SignedInAsync).AddEndpointFilter(CsrfAsync);
        // Routing sees "/ops" and "/ops/" as one path.
        signedIn.MapGet("/", Answered.By(ctx =>
        {
            if (ctx.Request.Path.Value!.EndsWith('/')) return FileAsync(ctx, "index.html");
            ctx.Response.Redirect("/ops/");
            return Task.CompletedTask;
        })).WithMetadata(new SendsToLogin());
        signedIn.MapGet("/{file}", Answered.By(ctx =>
        {
            var file = (string)ctx.Request.RouteValues["file"]!;
            if (Files.ContainsKey(file) && file is not ("login.html" or "index.html" or "login.css")) return FileAsync(ctx, file);
            ctx.Response.StatusCode = 404;
            return Task.CompletedTask;
        }));
        signedIn.MapGet("/api/session", Answered.By(ctx => JsonAsync(ctx, new JsonObject { ["csrf"] = access.CsrfToken(ctx.Request) })));
        signedIn.MapGet("/api/dashboard", Answered.By(DashboardAsync));
        signedIn.MapGet("/api/events/{seq:long}", Answered.By(EventAsync));
        signedIn.MapPost("/logout", Answered.By(async ctx =>
        {
            await access.SignOutAsync(ctx.Request);
            ctx.Response.Headers.SetCookie = OpsAccess.ExpiredCookie;
            ctx.Response.StatusCode = 204;
        }));
        return signedIn;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _limitReported = new(StringComparer.Ordinal);

    /// <summary>A login beyond the address's rate: 429 with Retry-After, and one log line for the burst (the first
    /// refusal of each window), not one per attempt.</summary>
    public async ValueTask LoginLimitedAsync(HttpContext ctx, System.Threading.RateLimiting.RateLimitLease lease, TimeSpan window)
    {
        metrics.OpsRefused("limited");
        var retry = lease.TryGetMetadata(System.Threading.RateLimiting.MetadataName.RetryAfter, out var after) ? after : window;
        var seconds = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds));
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var now = Environment.TickCount64;
        if (_limitReported.Count > 10_000)
            foreach (var (key, until) in _limitReported)
                if (until <= now) _limitReported.TryRemove(key, out _);
        if (!_limitReported.TryGetValue(address, out var reportedUntil) || reportedUntil <= now)
        {
            _limitReported[address] = now + seconds * 1000L;
            log.LogWarning("operator logins from {Address} are coming too fast: refused for the next {Seconds} s", address, seconds);
        }
        Harden(ctx.Response);
        ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await LoginPageAsync(ctx, 429, $"Too many attempts: try again in {seconds} seconds.");
    }

    private static ValueTask<object?> HardenAsync(EndpointFilterInvocationContext call, EndpointFilterDelegate next)
    {
        Harden(call.HttpContext.Response);
        return next(call);
    }

    private async ValueTask<object?> SignedInAsync(EndpointFilterInvocationContext call, EndpointFilterDelegate next)
    {
        var ctx = call.HttpContext;
        if (await access.IsSignedInAsync(ctx.Request)) return await next(call);
        // A page (the dashboard, or another page of the site) sends its visitor to the login; data answers 401.
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<SendsToLogin>() is not null || ctx.Request.Path.Value!.EndsWith(".html", StringComparison.Ordinal))
            ctx.Response.Redirect("/ops/login");
        else ctx.Response.StatusCode = 401;
        return Results.Empty;
    }

    private async ValueTask<object?> SameOriginAsync(EndpointFilterInvocationContext call, EndpointFilterDelegate next) =>
        FromThisSite(call.HttpContext) ? await next(call) : Refuse(call.HttpContext, "cross_site");

    // Anything that changes something: from this site's own page, with the session's token.
    private async ValueTask<object?> CsrfAsync(EndpointFilterInvocationContext call, EndpointFilterDelegate next)
    {
        var ctx = call.HttpContext;
        if (HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method)) return await next(call);
        if (!FromThisSite(ctx)) return Refuse(ctx, "cross_site");
        return access.CsrfMatches(ctx.Request) ? await next(call) : Refuse(ctx, "csrf");
    }

    // A browser names the site a request comes from; one from another site is never an operator's.
    private static bool FromThisSite(HttpContext ctx)
    {
        var request = ctx.Request;
        var origin = request.Headers.Origin;
        return (origin.Count == 0 || (origin.Count == 1 && string.Equals(origin[0], $"{request.Scheme}://{request.Host}", StringComparison.OrdinalIgnoreCase)))
            && request.Headers["Sec-Fetch-Site"] is not ["cross-site"];
    }

    private IResult Refuse(HttpContext ctx, string why)
    {
        metrics.OpsRefused(why);
        log.LogWarning("operator {Method} {Path} refused: {Why}", ctx.Request.Method, LogText.Short(ctx.Request.Path),
            why == "csrf" ? "no valid X-CSRF-Token" : "it came from another site");
        ctx.Response.StatusCode = 403;
        return Results.Empty;
    }

    private async Task LoginAsync(HttpContext ctx)
    {
        string? token = null;
        if (ctx.Request.HasFormContentType && ctx.Request.ContentLength is <= MaxLoginBytes)
        {
            try { token = (await ctx.Request.ReadFormAsync(ctx.RequestAborted))["token"]; }
            catch (InvalidDataException) { } // a broken form is a wrong token
        }
        if (!access.TokenMatches(token?.Trim()))
        {
            metrics.OpsRefused("wrong_token");
            log.LogWarning("operator login refused");
            await LoginPageAsync(ctx, 401, "That token is not right.");
            return;
        }
        ctx.Response.Headers.SetCookie = access.IssueCookie(ctx.Request.IsHttps);
        ctx.Response.StatusCode = 303;
        ctx.Response.Headers.Location = "/ops/";
    }

    private static async Task LoginPageAsync(HttpContext ctx, int status, string message)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var page = Encoding.UTF8.GetString(Files["login.html"].Body)
            .Replace("{{message}}", System.Net.WebUtility.HtmlEncode(message), StringComparison.Ordinal);
        await ctx.Response.WriteAsync(page, ctx.RequestAborted);
    }

    private async Task DashboardAsync(HttpContext ctx)
    {
        try
        {
            var data = await dashboard.ReadAsync(days.Today, DaysShown, ctx.RequestAborted);
            data["time_zone"] = days.Zone.Id;
            await JsonAsync(ctx, data);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            metrics.StoreError("dashboard");
            log.LogError("dashboard failed: {Error}: {Message}", e.GetType().Name, LogText.Short(e.Message));
            ctx.Response.StatusCode = 503;
        }
    }

    // One event whole, for the page's "show all" of an event whose properties the newest list cut.
    private async Task EventAsync(HttpContext ctx)
    {
        var seq = long.Parse((string)ctx.Request.RouteValues["seq"]!, System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (await dashboard.ReadEventAsync(seq, ctx.RequestAborted) is { } e) await JsonAsync(ctx, e);
            else ctx.Response.StatusCode = 404;
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            metrics.StoreError("dashboard");
            log.LogError("reading an event failed: {Error}: {Message}", e.GetType().Name, LogText.Short(e.Message));
            ctx.Response.StatusCode = 503;
        }
    }

    private static async Task JsonAsync(HttpContext ctx, JsonNode data)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(data.ToJsonString(), ctx.RequestAborted);
    }

    private static async Task FileAsync(HttpContext ctx, string name)
    {
        var (type, body) = Files[name];
        ctx.Response.ContentType = type;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    // Nothing of the dashboard is framed, cached or taken from anywhere but this server.
    internal static void Harden(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        response.Headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; style-src 'self'; frame-ancestors 'none'; form-action 'self'";
        // Not "no-referrer": under it the browser names the origin of its own form posts "null", and the login's
        // same-site check could not tell them from another site's. Other sites are still told nothing.
        response.Headers["Referrer-Policy"] = "same-origin";
    }

    private static Dictionary<string, (string, byte[])> LoadFiles()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var files = new Dictionary<string, (string, byte[])>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("ops/", StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var name = resource["ops/".Length..];
            var type = Path.GetExtension(name) switch
            {
                ".html" => "text/html; charset=utf-8",
                ".js" => "text/javascript; charset=utf-8",
                ".css" => "text/css; charset=utf-8",
                _ => "application/octet-stream",
            };
            files[name] = (type, copy.ToArray());
        }
        return files;
    }
}
