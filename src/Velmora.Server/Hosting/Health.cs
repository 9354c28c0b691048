using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Velmora.Server.Storage;

namespace Velmora.Server;

/// <summary>
/// What a load balancer asks before it sends a server players: <c>/healthz</c> answers 200 while the store answers
/// and holds the schema this server migrates to, and 503 once the server drains (it is stopping) or the store fails,
/// so the balancer takes it out of rotation while its requests in flight still finish.
/// </summary>
internal sealed class Health(IGameStore store)
{
    private static readonly TimeSpan StoreTimeout = TimeSpan.FromSeconds(2);
    private volatile bool _draining;

    public bool Draining => _draining;

    public void Drain() => _draining = true;

    public void Map(IEndpointRouteBuilder app) => app.MapMethods("/healthz", ["GET", "HEAD"], CheckAsync);

    private async Task<IResult> CheckAsync(CancellationToken aborted)
    {
        if (_draining) return Unhealthy("draining");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        timeout.CancelAfter(StoreTimeout);
        long schema;
        try { schema = await store.SchemaVersionAsync(timeout.Token); }
        catch (Exception) when (!aborted.IsCancellationRequested)
        {
            return Unhealthy("store unreachable");
        }
        return schema < Migrations.Latest
            ? Unhealthy($"schema {schema}, this server needs {Migrations.Latest}")
            : Results.Text($$"""{"status":"ok","schema":{{schema}}}""", "application/json", statusCode: StatusCodes.Status200OK);
    }

    // The reasons are this class's own texts: nothing to escape.
    private static IResult Unhealthy(string why) =>
        Results.Text($$"""{"status":"{{why}}"}""", "application/json", statusCode: StatusCodes.Status503ServiceUnavailable);
}
