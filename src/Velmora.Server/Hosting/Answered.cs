using Microsoft.AspNetCore.Http;

namespace Velmora.Server;

/// <summary>Route handlers that write their own answer, turned into handlers with a result (nothing more to write),
/// so that the endpoint filters of their route group run around them.</summary>
internal static class Answered
{
    public static Func<HttpContext, Task<IResult>> By(Func<HttpContext, Task> handle) => async ctx =>
    {
        await handle(ctx);
        return Results.Empty;
    };
}
