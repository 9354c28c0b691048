using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>A request as the stub server saw it.</summary>
sealed record StubRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>The deciphered body.</summary>
    public string Plain => AesCbcUtil.Decipher(Body);
}

/// <summary>What the stub answers: a status, a raw body and an optional "Set-Cookie" header.</summary>
public sealed record StubAnswer(int Status, string Body, string? SetCookie = null)
{
    /// <summary>An encrypted envelope around the JSON <paramref name="data"/>.</summary>
    public static StubAnswer Envelope(string data, int code = 200, string msg = "ok") =>
        new(200, AesCbcUtil.Encrypt($"{{\"msg\":\"{msg}\",\"code\":{code},\"data\":{data}}}"));

    /// <summary>A plain envelope, as the configuration downloads get it.</summary>
    public static StubAnswer PlainEnvelope(string data, int code = 200) => new(200, $"{{\"msg\":\"ok\",\"code\":{code},\"data\":{data}}}");
}

/// <summary>A small Kestrel on 127.0.0.1 with a free port that records every request and answers as the test says.</summary>
sealed class StubServer : IDisposable
{
    readonly WebApplication app;

    public StubServer(Func<StubRequest, StubAnswer> answer)
    {
        Answer = answer;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // A hostile server may send any bytes in its headers; the stub can, too.
        builder.WebHost.ConfigureKestrel(k => k.ResponseHeaderEncodingSelector = _ => System.Text.Encoding.UTF8);
        app = builder.Build();
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var request = new StubRequest(
                context.Request.Method,
                context.Request.Path + context.Request.QueryString,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                await reader.ReadToEndAsync());
            Requests.Enqueue(request);
            var reply = Answer(request);
            context.Response.StatusCode = reply.Status;
            if (reply.SetCookie is not null) context.Response.Headers.SetCookie = reply.SetCookie;
            await context.Response.WriteAsync(reply.Body);
        });
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
    }

    public string BaseUrl { get; }

    public Func<StubRequest, StubAnswer> Answer { get; set; }

    public ConcurrentQueue<StubRequest> Requests { get; } = new();

    public List<StubRequest> To(string pathStart) => Requests.Where(r => r.PathAndQuery.StartsWith(pathStart, StringComparison.Ordinal)).ToList();

    public void Dispose() => app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
