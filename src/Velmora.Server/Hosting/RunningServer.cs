using Microsoft.AspNetCore.Builder;

namespace Velmora.Server;

/// <summary>A server started in this process; disposing it stops it and closes its database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningServer(WebApplication app, Uri baseUri)
    {
        _app = app;
        BaseUri = baseUri;
    }

    /// <summary>The base URL the game's requests are relative to, ending in "/".</summary>
    public Uri BaseUri { get; }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
