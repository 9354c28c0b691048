using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Ops;

/// <summary>
/// The operator dashboard at /ops/: a login page, the page itself with its script, style and chart library, and
/// the data it draws. Everything but the login page needs the operator cookie; nothing here changes data, so only
/// the login is a POST.
/// </summary>
internal sealed class OpsApi(OpsAccess access, Dashboard dashboard, Collector.BatchParser days, TimeProvider clock,
    ServerMetrics metrics, ILogger<OpsApi> log)
{
    private const int MaxLoginBytes = 4096;
    private const int DaysShown = 30;

    // The page, script and style are built into the server; the chart library comes from the npm set-up.
    private static readonly Dictionary<string, (string ContentType, byte[] Body)> Files = LoadFiles();

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/ops/login", ctx => LoginPageAsync(ctx, 200, ""));
        app.MapPost("/ops/login", LoginAsync);
        app.MapGet("/ops/logout", ctx =>
        {
            ctx.Response.Headers.SetCookie = OpsAccess.ExpiredCookie;
            ctx.Response.Redirect("/ops/login");
            return Task.CompletedTask;
        });
        // Routing sees "/ops" and "/ops/" as one path.
        app.MapGet("/ops/", ctx =>
        {
            if (!ctx.Request.Path.Value!.EndsWith('/'))
            {
                ctx.Response.Redirect("/ops/");
                return Task.CompletedTask;
            }
            return SignedIn(ctx, page: true) ? FileAsync(ctx, "index.html") : Task.CompletedTask;
        });
        app.MapGet("/ops/{file}", ctx =>
        {
            var file = (string)ctx.Request.RouteValues["file"]!;
            if (!Files.ContainsKey(file) || file is "login.html" or "index.html")
            {
                ctx.Response.StatusCode = 404;
                return Task.CompletedTask;
            }
            // The login page's style is the one file shown before signing in.
            if (file == "login.css")
            {
                Harden(ctx.Response);
                return FileAsync(ctx, file);
            }
            return SignedIn(ctx, page: false) ? FileAsync(ctx, file) : Task.CompletedTask;
        });
        app.MapGet("/ops/api/dashboard", DashboardAsync);
    }

    private bool SignedIn(HttpContext ctx, bool page)
    {
        Harden(ctx.Response);
        if (access.IsSignedIn(ctx.Request)) return true;
        if (page) ctx.Response.Redirect("/ops/login");
        else ctx.Response.StatusCode = 401;
        return false;
    }

    private async Task LoginAsync(HttpContext ctx)
    {
        Harden(ctx.Response);
        string? token = null;
        if (ctx.Request.HasFormContentType && ctx.Request.ContentLength is <= MaxLoginBytes)
        {
            try { token = (await ctx.Request.ReadFormAsync(ctx.RequestAborted))["token"]; }
            catch (InvalidDataException) { } // a broken form is a wrong token
        }
        if (!access.TokenMatches(token?.Trim()))
        {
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
        Harden(ctx.Response);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var page = Encoding.UTF8.GetString(Files["login.html"].Body)
            .Replace("{{message}}", System.Net.WebUtility.HtmlEncode(message), StringComparison.Ordinal);
        await ctx.Response.WriteAsync(page, ctx.RequestAborted);
    }

    private async Task DashboardAsync(HttpContext ctx)
    {
        if (!SignedIn(ctx, page: false)) return;
        var today = days.Day(clock.GetUtcNow().ToUnixTimeMilliseconds());
        try
        {
            var data = await dashboard.ReadAsync(today, DaysShown, ctx.RequestAborted);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(data.ToJsonString(new JsonSerializerOptions { WriteIndented = false }), ctx.RequestAborted);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            metrics.StoreError("dashboard");
            log.LogError("dashboard failed: {Error}: {Message}", e.GetType().Name, LogText.Short(e.Message));
            ctx.Response.StatusCode = 503;
        }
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
        response.Headers["Referrer-Policy"] = "no-referrer";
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
