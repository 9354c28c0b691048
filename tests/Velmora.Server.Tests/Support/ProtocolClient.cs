using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Wire;

namespace Velmora.Server.Tests.Support;

/// <summary>The server's answer: the envelope, or the raw data text where the call is not wrapped.</summary>
public sealed record Answer(int Code, string Message, JsonElement Data, string Text)
{
    public bool Ok => Code == 200;
}

/// <summary>
/// Talks to the server the way the game does: fixed headers on every POST and PUT, the body encrypted as Base64
/// text, the answer decrypted as a whole, the last "Set-Cookie" answer header kept and sent back under that same
/// header name.
/// </summary>
public sealed class ProtocolClient(Uri baseUri, HttpClient? http = null) : IDisposable
{
    private readonly bool _ownsHttp = http is null;
    private readonly HttpClient _http = http ?? new HttpClient(new SocketsHttpHandler { UseCookies = false });
    private readonly PayloadCipher _cipher = new(TestKeys.Key, TestKeys.Iv);

    /// <summary>What the game keeps under "key_cookie".</summary>
    public string? Cookie { get; set; }

    /// <summary>Sends the session in the standard "Cookie" header instead of the game's "Set-Cookie".</summary>
    public bool UseStandardCookieHeader { get; init; }

    public Task<Answer> LoginAsync(string deviceId) => PostJsonAsync(HttpMethod.Post, "lw/auth2", new JsonObject
    {
        ["platform"] = 0, ["openid"] = deviceId, ["device_id"] = deviceId, ["token"] = "", ["pl_name"] = "",
        ["pl_avatar_url"] = "", ["adid"] = "", ["country"] = "CN", ["token_for_business"] = "", ["master_pk_name"] = "",
        ["is_new"] = false,
    });

    public Task<Answer> SyncAsync(string money) => PostJsonAsync(HttpMethod.Put, "lw/user/info", new JsonObject
    {
        ["coin"] = "0", ["coin_today"] = "0", ["money"] = money, ["money_today"] = "0", ["rv_count"] = 0, ["op_type"] = 0,
    });

    public Task<Answer> IncrementAsync(string key) => PostJsonAsync(HttpMethod.Post, "kb/cache", new JsonObject
    {
        ["val"] = "1", ["key"] = key, ["kind"] = "incr",
    });

    /// <summary>GET without the fixed headers; the answer is not an envelope but has the same three members.</summary>
    public async Task<Answer> ReadCounterAsync(string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUri, "kb/cache?key=" + Uri.EscapeDataString(key)));
        return await SendAsync(request, encrypted: true);
    }

    public Task<Answer> UploadGameInfoAsync(string json) => SendEncryptedAsync(HttpMethod.Put, "lw/client/data", json);

    public Task<Answer> DownloadGameInfoAsync() => SendEncryptedAsync(HttpMethod.Post, "lw/client/data", plaintext: null);

    public async Task<Answer> GetConfigAsync(string record, string? versionCode)
    {
        var path = "api/korvanix/" + record + (versionCode is null ? "" : "?app_version_code=" + versionCode);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUri, path));
        return await SendAsync(request, encrypted: false);
    }

    public Task<Answer> PostJsonAsync(HttpMethod method, string path, JsonNode body) =>
        SendEncryptedAsync(method, path, body.ToJsonString());

    public Task<Answer> SendEncryptedAsync(HttpMethod method, string path, string? plaintext) =>
        SendRawAsync(method, path, plaintext is null ? null : _cipher.Encrypt(plaintext));

    /// <summary>Encrypts bytes that need not be UTF-8, as only a hostile client would.</summary>
    public Task<Answer> SendEncryptedBytesAsync(HttpMethod method, string path, byte[] plaintext)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(TestKeys.Key);
        var cipher = aes.EncryptCbc(plaintext, Encoding.ASCII.GetBytes(TestKeys.Iv), System.Security.Cryptography.PaddingMode.PKCS7);
        return SendRawAsync(method, path, Convert.ToBase64String(cipher));
    }

    /// <summary>Sends <paramref name="body"/> as it is (for bodies the game would never produce).</summary>
    public async Task<Answer> SendRawAsync(HttpMethod method, string path, string? body)
    {
        using var request = new HttpRequestMessage(method, new Uri(baseUri, path));
        request.Headers.Add("lang", "cn");
        request.Headers.Add("iv", TestKeys.Iv);
        request.Headers.Add("Pkg-Name", "com.korvanix.velmora");
        if (body is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
        }
        return await SendAsync(request, encrypted: true);
    }

    private async Task<Answer> SendAsync(HttpRequestMessage request, bool encrypted)
    {
        if (!string.IsNullOrEmpty(Cookie))
        {
            var added = UseStandardCookieHeader
                ? request.Headers.TryAddWithoutValidation("Cookie", Cookie.Split(';')[0])
                : request.Headers.TryAddWithoutValidation("Set-Cookie", Cookie);
            if (!added) throw new InvalidOperationException("the cookie header was not accepted");
        }
        using var response = await _http.SendAsync(request);
        if ((int)response.StatusCode != 200) throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
        if (response.Headers.TryGetValues("Set-Cookie", out var cookies)) Cookie = cookies.First();
        var body = await response.Content.ReadAsStringAsync();
        var text = encrypted ? _cipher.Decrypt(body) : body;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        return new Answer(root.GetProperty("code").GetInt32(), root.GetProperty("msg").GetString() ?? "",
            root.GetProperty("data").Clone(), text);
    }

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
    }
}
