using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Ops;

/// <summary>
/// The operator login: one token (a setting, or made at first start and kept in a file only its owner can read),
/// exchanged at the login page for a signed cookie that expires. The cookie holds a random session id, its expiry
/// and a signature made with a key derived from the token, so a new token ends every session of the old one. A
/// signed-out session is recorded in the database, so every server sharing it refuses the cookie until it would
/// have expired, restarts included.
/// </summary>
internal sealed class OpsAccess
{
    public const string CookieName = "velmora_ops";
    public const string TokenFileName = "ops_token";
    public const int MinTokenLength = 16;

    private readonly byte[] _tokenHash;
    private readonly byte[] _signingKey;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;
    // This process's signed-out session ids and their expiry, kept until then: the checks after sign-in need no query.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _signedOut = new(StringComparer.Ordinal);

    private readonly Storage.IGameStore _store;

    public OpsAccess((string Token, string? File, bool Made) token, TimeSpan lifetime, TimeProvider clock, Storage.IGameStore store)
    {
        _store = store;
        TokenFile = token.File;
        TokenMade = token.Made;
        var bytes = Encoding.UTF8.GetBytes(token.Token);
        _tokenHash = SHA256.HashData(bytes);
        _signingKey = HMACSHA256.HashData(bytes, "velmora operator cookie"u8);
        _lifetime = lifetime;
        _clock = clock;
    }

    /// <summary>The token from the setting, else from the file in <paramref name="folder"/>, made there when missing;
    /// and the file it came from (null for a setting) and whether it was made now.</summary>
    public static (string Token, string? File, bool Made) ResolveToken(string? configured, string folder)
    {
        if (configured is not null)
            return configured.Length >= MinTokenLength
                ? (configured, null, false)
                : throw new ArgumentException($"the operator token must be at least {MinTokenLength} characters");
        var path = Path.Combine(folder, TokenFileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length < MinTokenLength)
                throw new ArgumentException($"the operator token in {path} is shorter than {MinTokenLength} characters; delete the file to make a new one");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return (stored, path, false);
        }
        Directory.CreateDirectory(folder);
        var token = WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(32));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, Encoding.ASCII, options)) file.WriteLine(token);
        return (token, path, true);
    }

    /// <summary>Where the token is kept (null when it is a setting), and whether this start made it.</summary>
    public string? TokenFile { get; }
    public bool TokenMade { get; }

    /// <summary>Says where the token is, never the token; once the server listens, so a failed start stays one line.</summary>
    public void ReportTokenFile(ILogger log)
    {
        if (TokenFile is null) return;
        if (TokenMade) log.LogInformation("made an operator token for the dashboard at /ops/: it is in {Path}", TokenFile);
        else log.LogInformation("operator token for the dashboard at /ops/ in {Path}", TokenFile);
    }

    public bool TokenMatches(string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _tokenHash);

    /// <summary>The Set-Cookie value of a new operator session.</summary>
    public string IssueCookie(bool secure)
    {
        var id = WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(16));
        var expires = _clock.GetUtcNow().Add(_lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return $"{CookieName}={id}.{expires}.{Sign("ops:" + id + ":" + expires)}; Max-Age={(long)_lifetime.TotalSeconds}; Path=/ops; HttpOnly; SameSite=Strict"
            + (secure ? "; Secure" : "");
    }

    public static string ExpiredCookie => $"{CookieName}=; Max-Age=0; Path=/ops; HttpOnly; SameSite=Strict";

    /// <summary>A valid cookie of a session not signed out here or on any other server of the database.</summary>
    public async Task<bool> IsSignedInAsync(HttpRequest request) =>
        Session(request) is { } session && !await _store.IsOperatorSessionEndedAsync(session.Id, request.HttpContext.RequestAborted);

    /// <summary>The token a signed-in page sends back in X-CSRF-Token with anything that is not a GET; null when not signed in.</summary>
    public string? CsrfToken(HttpRequest request) => Session(request) is { } session ? Sign("csrf:" + session.Id) : null;

    /// <summary>A name of the request's session for the audit list: stable for the session, and no use to anyone who reads it.</summary>
    public string? SessionLabel(HttpRequest request) => Session(request) is { } session ? "ops-" + Sign("label:" + session.Id)[..10] : null;

    public bool CsrfMatches(HttpRequest request) =>
        CsrfToken(request) is { } expected && request.Headers["X-CSRF-Token"] is [{ } given]
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(given));

    /// <summary>Ends the request's session for good, on every server of the database.</summary>
    public async Task SignOutAsync(HttpRequest request)
    {
        if (Session(request) is not { } session) return;
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        await _store.EndOperatorSessionAsync(session.Id, session.Expires, now, CancellationToken.None);
        foreach (var (id, expires) in _signedOut)
            if (expires <= now) _signedOut.TryRemove(id, out _);
        _signedOut[session.Id] = session.Expires;
    }

    private (string Id, long Expires)? Session(HttpRequest request)
    {
        if (!request.Cookies.TryGetValue(CookieName, out var value) || value is null) return null;
        var parts = value.Split('.');
        if (parts.Length != 3 || parts[0].Length == 0
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return null;
        if (expires <= _clock.GetUtcNow().ToUnixTimeSeconds()) return null;
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign("ops:" + parts[0] + ":" + parts[1])), Encoding.UTF8.GetBytes(parts[2])))
            return null;
        return _signedOut.ContainsKey(parts[0]) ? null : (parts[0], expires);
    }

    private string Sign(string text) => WebEncoders.Base64UrlEncode(HMACSHA256.HashData(_signingKey, Encoding.UTF8.GetBytes(text)));
}
