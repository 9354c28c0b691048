using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Velmora.Server.Storage;

namespace Velmora.Server.Identity;

/// <summary>
/// Random session tokens handed out at login as a cookie. Only a hash of the token is stored, so the database never
/// holds a usable session. A token once found is remembered in memory for a minute (at most until its expiry)
/// without asking the database again; a session dropped by a later login (any server process's) therefore stops
/// working within that minute.
/// </summary>
internal sealed class Sessions(IGameStore store, TimeProvider clock, TimeSpan lifetime)
{
    public const string CookieName = "velmora_session";
    private const int RememberedLimit = 100_000;
    private static readonly long RememberedMilliseconds = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    private readonly ConcurrentDictionary<string, (long UserId, long Expires)> _remembered = new(StringComparer.Ordinal);

    public sealed record Grant(string Token, string Hash, long Expires, string SetCookie);

    public Grant Issue()
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var expires = clock.GetUtcNow() + lifetime;
        var setCookie = $"{CookieName}={token}; Max-Age={(long)lifetime.TotalSeconds}; Path=/; HttpOnly; SameSite=Strict";
        return new Grant(token, Hash(token), expires.ToUnixTimeMilliseconds(), setCookie);
    }

    /// <summary>The user behind the request's session, or null when it has none that is valid now.</summary>
    public async Task<long?> AuthenticateAsync(HttpRequest request, CancellationToken ct)
    {
        var token = FindToken(request);
        if (token is null) return null;
        var hash = Hash(token);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (_remembered.TryGetValue(hash, out var known))
        {
            if (known.Expires > now) return known.UserId;
            // Remembered long enough: the database says whether the session still stands.
            _remembered.TryRemove(hash, out _);
        }
        var session = await store.FindSessionAsync(hash, now, ct);
        if (session is null) return null;
        if (_remembered.Count >= RememberedLimit) _remembered.Clear();
        _remembered[hash] = (session.UserId, Math.Min(session.ExpiresAt, now + RememberedMilliseconds));
        return session.UserId;
    }

    /// <summary>The stored form of the request's session token (what the ledger names a session by), or null.</summary>
    public static string? HashOf(HttpRequest request) => FindToken(request) is { } token ? Hash(token) : null;

    // The game echoes the whole answer header back in a request header of the same name ("Set-Cookie");
    // other clients send the standard "Cookie" header. Both are "name=value" pairs separated by ';'.
    private static string? FindToken(HttpRequest request)
    {
        foreach (var header in new[] { "Set-Cookie", "Cookie" })
            foreach (var line in request.Headers[header])
                foreach (var part in (line ?? "").Split(';', StringSplitOptions.TrimEntries))
                    if (part.StartsWith(CookieName + "=", StringComparison.Ordinal))
                    {
                        var token = part[(CookieName.Length + 1)..];
                        return token.Length is > 0 and <= 128 ? token : null;
                    }
        return null;
    }

    private static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
