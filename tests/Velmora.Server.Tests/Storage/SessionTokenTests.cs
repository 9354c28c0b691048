/*
 * Takes session tokens through a whole round trip: a login stores a secret's hash, Sessions writes
 * the cookie, and the token cut out of that cookie is sent back in a request to be authenticated.
 * Every test gets its own SQLite database and a clock that moves only when told to, so expiry is
 * tested without waiting. InitializeAsync must open the store before Sessions is built on it, and
 * DisposeAsync closes the store before the backend.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Velmora.Server.Identity;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests.Storage;

/// <summary>The session cookie's token as the server reads it back: "ID.SECRET", and the secret alone from before ids.</summary>
public sealed class SessionTokenTests : IAsyncLifetime
{
    private readonly SqliteBackend _backend = new();
    private readonly ManualClock _clock = new(DateTimeOffset.FromUnixTimeMilliseconds(1_000_000));
    private string _database = "";
    private IDatabase _store = null!;
    private Sessions _sessions = null!;

    public async Task InitializeAsync()
    {
        _database = await _backend.NewDatabaseAsync();
        _store = Backend.Database(_database);
        await _store.InitializeAsync();
        _sessions = new Sessions(_store.Games, _clock, TimeSpan.FromHours(1));
    }

    public async Task DisposeAsync()
    {
        await _store.DisposeAsync();
        await _backend.DisposeAsync();
    }

    private Task<long?> AuthenticateAsync(string token)
    {
        var request = new DefaultHttpContext().Request;
        request.Headers.Cookie = $"{Sessions.CookieName}={token}";
        return _sessions.AuthenticateAsync(request, CancellationToken.None);
    }

    /// <summary>
    /// Cuts the token out of the Set-Cookie text: everything before the first semicolon, less the
    /// cookie's name and the equals sign. From "name=7.abc; path=/" it would keep "7.abc".
    /// </summary>
    private async Task<(long UserId, string Token)> LoginAsync(string device)
    {
        var grant = _sessions.Issue();
        var (account, id) = await _store.Games.LoginAsync(device, "CN", grant.SecretHash, grant.Expires, 5,
            _clock.GetUtcNow().ToUnixTimeMilliseconds());
        var setCookie = _sessions.SetCookie(grant, id);
        return (account.UserId, setCookie.Split(';')[0][(Sessions.CookieName.Length + 1)..]);
    }

    [Fact]
    public async Task A_token_names_its_session_and_only_its_own_secret_opens_it()
    {
        var (user, token) = await LoginAsync("token-device");
        var (other, otherToken) = await LoginAsync("other-device");
        var id = token[..token.IndexOf('.')];
        var otherSecret = otherToken[(otherToken.IndexOf('.') + 1)..];

        // 43 characters is the length of 32 bytes in unpadded base64url: 256 bits at 6 bits a
        // character, rounded up.
        Assert.Matches(@"^\d+\.[A-Za-z0-9_-]{43}$", token);
        Assert.Equal(user, await AuthenticateAsync(token));
        Assert.Equal(other, await AuthenticateAsync(otherToken));
        // In turn: another session's secret, an empty secret, an id that is no number, a negative
        // id, and the right secret without its id.
        foreach (var forged in new[] { $"{id}.{otherSecret}", $"{id}.", $"x{id}.{otherSecret}", $"-{id}.{otherSecret}", token[(token.IndexOf('.') + 1)..] })
            Assert.Null(await AuthenticateAsync(forged));
    }

    [Fact]
    public async Task A_token_from_before_ids_works_until_it_expires()
    {
        var (user, _) = await LoginAsync("legacy-device");
        const string legacyToken = "bGVnYWN5LXRva2VuLWZyb20tYmVmb3JlLXNlc3Npb24taWRz";
        // The row holds the lower-case hex SHA-256 of the whole token, so the lookup must hash the
        // cookie's value in the same way.
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(legacyToken)));
        var expires = _clock.GetUtcNow().AddMinutes(30).ToUnixTimeMilliseconds();
        await Backend.SqlAsync(_database, $"INSERT INTO sessions (user_id, expires_at, secret_hash, legacy) VALUES ({user}, {expires}, '{hash}', 1)");

        Assert.Equal(user, await AuthenticateAsync(legacyToken));
        // 31 minutes is past the row's 30 but within the hour given to Sessions, so it is the
        // stored expiry that ends the session.
        _clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Null(await AuthenticateAsync(legacyToken));
    }
}
