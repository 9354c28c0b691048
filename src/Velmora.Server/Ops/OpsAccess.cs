using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Ops;

/// <summary>
/// The operator login: one token (a setting, or made at first start and kept in a file only its owner can read),
/// exchanged at the login page for a signed cookie that expires. The cookie holds its expiry and a signature made
/// with a key derived from the token, so a new token ends every session of the old one.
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

    public OpsAccess((string Token, string? File, bool Made) token, TimeSpan lifetime, TimeProvider clock)
    {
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
        var expires = _clock.GetUtcNow().Add(_lifetime).ToUnixTimeSeconds();
        return $"{CookieName}={expires.ToString(CultureInfo.InvariantCulture)}.{Sign(expires)}; Max-Age={(long)_lifetime.TotalSeconds}; Path=/ops; HttpOnly; SameSite=Strict"
            + (secure ? "; Secure" : "");
    }

    public static string ExpiredCookie => $"{CookieName}=; Max-Age=0; Path=/ops; HttpOnly; SameSite=Strict";

    public bool IsSignedIn(HttpRequest request)
    {
        if (!request.Cookies.TryGetValue(CookieName, out var value) || value is null) return false;
        var dot = value.IndexOf('.');
        if (dot <= 0 || !long.TryParse(value.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return false;
        if (expires <= _clock.GetUtcNow().ToUnixTimeSeconds()) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(expires)), Encoding.ASCII.GetBytes(value[(dot + 1)..]));
    }

    private string Sign(long expires) =>
        WebEncoders.Base64UrlEncode(HMACSHA256.HashData(_signingKey, Encoding.ASCII.GetBytes("ops:" + expires.ToString(CultureInfo.InvariantCulture))));
}
