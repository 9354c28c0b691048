/*
 * Signs in to the operator pages and then carries the session cookie and CSRF token by hand on
 * later requests. SignInAsync is the only way to get an instance: it posts the token, keeps the
 * cookie, and only then fetches the CSRF token, since that request sends the cookie. GetAsync and
 * PostAsync build requests, and SendAsync adds the cookie and reads the answer. RepoFiles stands
 * apart and builds paths from the repository root.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Velmora.Server.Tests.Support;

/// <summary>A signed-in operator's script: the session cookie, the CSRF token from /ops/api/session, JSON both ways.</summary>
public sealed class OpsClient : IDisposable
{
    /// <summary>
    /// Redirects stay off so that sign-in sees the 303 itself and can read its Set-Cookie header.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    private readonly Uri _base;
    private string _cookie = "";

    private OpsClient(Uri baseUri) => _base = baseUri;

    public string Csrf { get; private set; } = "";

    public static async Task<OpsClient> SignInAsync(Uri baseUri)
    {
        var client = new OpsClient(baseUri);
        using (var login = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUri, "ops/login"))
               { Content = new FormUrlEncodedContent([new("token", TestKeys.OpsToken)]) })
        using (var answer = await client._http.SendAsync(login))
        {
            Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
            // Keeps just the name and value: "a=1; Path=/" becomes "a=1". Single throws unless
            // exactly one cookie was set.
            client._cookie = answer.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        }
        client.Csrf = (await client.GetAsync("ops/api/session")).Body!["csrf"]!.GetValue<string>();
        return client;
    }

    public async Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_base, path));
        return await SendAsync(request);
    }

    /// <summary>A POST with the session's token unless told otherwise, and the Origin a browser would send.</summary>
    public async Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string path, JsonNode? body, string? csrf = "", string? origin = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_base, path))
        {
            Content = new StringContent(body?.ToJsonString() ?? "", Encoding.UTF8, "application/json"),
        };
        // The empty string stands for the session's own token, null leaves the header out, and any
        // other text is sent as given. Origin below follows the same rule, with scheme, host and
        // port of the base address as its default.
        if ((csrf == "" ? Csrf : csrf) is { } token) request.Headers.Add("X-CSRF-Token", token);
        if ((origin == "" ? _base.GetLeftPart(UriPartial.Authority) : origin) is { } from) request.Headers.Add("Origin", from);
        return await SendAsync(request);
    }

    private async Task<(HttpStatusCode, JsonNode?)> SendAsync(HttpRequestMessage request)
    {
        request.Headers.Add("Cookie", _cookie);
        using var answer = await _http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        var json = answer.Content.Headers.ContentType?.MediaType == "application/json";
        // The body is null when the answer is empty or not JSON, such as an HTML page, so check
        // the status as well.
        return (answer.StatusCode, text.Length == 0 || !json ? null : JsonNode.Parse(text));
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>Files of the repository the tests run in.</summary>
public static class RepoFiles
{
    public static string Root { get; } = Find();

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    private static string Find()
    {
        // Climbs from the test binaries' folder to the nearest one holding the solution file.
        // Parent is null at the top of the file system, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Velmora.sln) is not above " + AppContext.BaseDirectory);
    }
}
