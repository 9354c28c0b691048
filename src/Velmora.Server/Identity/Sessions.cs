using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Velmora.Server.Storage;

namespace Velmora.Server.Identity;

/// <summary>
/// Session tokens handed out at login as a cookie: "ID.SECRET", the session's id in the store (ids increase, so
/// logins append to the sessions' table) and a random secret of which only a hash is stored, so the database never
/// holds a usable session. Tokens from before ids (the secret alone) are found by the hash of the whole token until
/// they expire. A token once found is remembered in memory for a minute (at most until its expiry)
/// without asking the database again; a session dropped by a later login (any server process's) therefore stops
/// working within that minute.
/// </summary>
internal sealed class Sessions(IGameStore store, TimeProvider clock, TimeSpan lifetime)
{
    public const string CookieName = "velmora_session";
    private const int RememberedLimit = 100_000;
    private static readonly long RememberedMilliseconds = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    // Keyed by the hash of the whole token.
    private readonly ConcurrentDictionary<string, (long UserId, long Expires)> _remembered = new(StringComparer.Ordinal);

    /// <summary>A session about to be stored: its secret, the hash the store keeps and its expiry.</summary>
    public sealed record Grant(string Secret, string SecretHash, long Expires);

    public Grant Issue()
    {
        var secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        return new Grant(secret, Hash(secret), (clock.GetUtcNow() + lifetime).ToUnixTimeMilliseconds());
    }

    /// <summary>The answer header that hands the stored session to the client.</summary>
    public string SetCookie(Grant grant, long sessionId) =>
        $"{CookieName}={sessionId.ToString(CultureInfo.InvariantCulture)}.{grant.Secret}; Max-Age={(long)lifetime.TotalSeconds}; Path=/; HttpOnly; SameSite=Strict";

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
        var dot = token.IndexOf('.');
        var session = dot < 0 ? await store.FindLegacySessionAsync(hash, now, ct)
            : long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                ? await store.FindSessionAsync(id, Hash(token[(dot + 1)..]), now, ct)
                : null;
        if (session is null) return null;
        if (_remembered.Count >= RememberedLimit) _remembered.Clear();
        _remembered[hash] = (session.UserId, Math.Min(session.ExpiresAt, now + RememberedMilliseconds));
        return session.UserId;
    }

    /// <summary>The hash the store keeps of the request's session (what the ledger names a session by, as its login
    /// row does): of the secret after the id, or of the whole token from before ids; null without a token.</summary>
    public static string? HashOf(HttpRequest request) => FindToken(request) is { } token
        ? Hash(token.IndexOf('.') is var dot and >= 0 ? token[(dot + 1)..] : token)
        : null;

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
