using System.Collections;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Core;
using NetHttpClient = System.Net.Http.HttpClient;

/// <summary>
/// Runs the game's requests to its server. Each request is a routine on this node: the transfer runs in the
/// background and the routine resumes on the main thread when it has completed, deciphers the body if asked,
/// unwraps the envelope and calls back once with (success, value). The stored cookie goes out with every request.
/// </summary>
public sealed class HttpClient : SingletonGetMono<HttpClient>
{
    const string LogTag = "HttpClient";
    const string KeyCookie = "key_cookie";
    const string CookieHeader = "Set-Cookie";

    public ServerType mServerType = ServerTypeFromSettings();

    /// <summary>A request that has not completed after this long fails; 0 or less waits for ever. Read at the first request.</summary>
    public float requestTimeoutSeconds = BuildSettings.Current.requestTimeoutSeconds;

    /// <summary>An answer body larger than this fails unread, so a hostile server cannot fill the memory. Read at the first request.</summary>
    public int maxAnswerBytes = BuildSettings.Current.maxAnswerBytes;

    NetHttpClient? transport;

    sealed class Override
    {
        public string? serverUrl;
        public bool oneAtATime;
    }

    /// <summary>
    /// Requests reach the server one after another, in the order they were made: the answers then do not depend
    /// on which of two requests the server took first (a recorded session replays to the same answers).
    /// </summary>
    public static bool OneAtATime
    {
        get => CurrentRuntime.Get().Singletons.Get<Override>()?.oneAtATime == true;
        set => CurrentRuntime.Get().Singletons.GetOrCreate(() => new Override()).oneAtATime = value;
    }

    readonly SemaphoreSlim inOrder = new(1, 1);

    /// <summary>
    /// A base URL that replaces the build's server addresses for this run (the app sets it to its embedded
    /// server); null leaves the build's addresses in force.
    /// </summary>
    public static string? ServerUrlOverride
    {
        get => CurrentRuntime.Get().Singletons.Get<Override>()?.serverUrl;
        set => CurrentRuntime.Get().Singletons.GetOrCreate(() => new Override()).serverUrl = value;
    }

    /// <summary>The base URL of the selected server; empty for a server type the build does not know.</summary>
    public string BaseUrl => ServerUrlOverride ?? mServerType switch
    {
        ServerType.DEBUG => BuildSettings.Current.debugBaseUrl,
        ServerType.RELEASE => BuildSettings.Current.releaseBaseUrl,
        _ => "",
    };

    /// <summary>The absolute URL of a path on the server; a URL is returned as it is.</summary>
    public string checkUrl(string url)
    {
        // A real URL check: a path that merely contains "http" is still a path, and on Unix "/x" would pass for a file URI.
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
            return url;
        if (url.StartsWith('/')) url = url[1..];
        var baseUrl = BaseUrl;
        if (!baseUrl.EndsWith('/')) url = "/" + url;
        return baseUrl + url;
    }

    public void GET<T>(string url, Action<bool, T?> callback, Func<string, string>? decrypt, bool needWrap) =>
        StartCoroutine(Request("GET", url, callback, null, null, decrypt, needWrap));

    public void POST<T>(string url, Action<bool, T?> callback, string? param, IEnumerable<KeyValuePair<string, string>>? headers,
        Func<string, string>? decrypt, bool needWrap) =>
        StartCoroutine(Request("POST", url, callback, param, headers, decrypt, needWrap));

    public void PUT<T>(string url, Action<bool, T?> callback, string? param, IEnumerable<KeyValuePair<string, string>>? headers,
        Func<string, string>? decrypt, bool needWrap) =>
        StartCoroutine(Request("PUT", url, callback, param, headers, decrypt, needWrap));

    protected override void OnAwake() => Runtime.Disposing += DisposeTransport;

    protected override void OnDestroy()
    {
        Runtime.Disposing -= DisposeTransport;
        DisposeTransport();
    }

    void DisposeTransport()
    {
        transport?.Dispose();
        transport = null;
    }

    NetHttpClient Transport => transport ??= new NetHttpClient(new SocketsHttpHandler { UseCookies = false })
    {
        Timeout = requestTimeoutSeconds > 0 ? TimeSpan.FromSeconds(requestTimeoutSeconds) : Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = Math.Max(1, maxAnswerBytes),
    };

    /// <summary>What came back from one transfer; status 0 for a transfer that failed.</summary>
    sealed record Answer(int Status, string? Body, string? Cookie, string? Error);

    IEnumerator Request<T>(string method, string url, Action<bool, T?> callback, string? param,
        IEnumerable<KeyValuePair<string, string>>? headers, Func<string, string>? decrypt, bool needWrap)
    {
        bool isGet = method == "GET";
        // The lines name a GET in lower case, as the server's operators know them.
        string what = isGet ? "get请求:" + url : method + "请求:" + url;
        string failed = (isGet ? "" : method) + "请求:" + url;
        DebugUtil.Log(LogTag, isGet ? "http>>get请求:" + url : "http>>" + method + "请求:" + url);

        var request = BuildRequest(method, url, param, headers);
        var transfer = Transfer(request);
        // The answer is taken through this node's schedule, in a frame a replayed session can hold it to; answers
        // keep a lane apart from the ad network's callbacks, so the two never swap places in a replay.
        bool arrived = false;
        _ = transfer.ContinueWith(_ => Schedule(() => arrived = true, withTheFrame: true), TaskScheduler.Default);
        yield return new WaitUntil(() => arrived);
        var answer = transfer.Result;

        DebugUtil.Log(LogTag, string.Format("responseCode:{0}", answer.Status));
        if (answer.Error is not null) DebugUtil.LogWarn(LogTag, what + ">>" + answer.Error);
        if (answer.Status == 431 && Runtime.Preferences.HasKey(KeyCookie)) DropCookie("the server found the request headers too large");
        if (answer.Status != 200)
        {
            Deliver(callback, false, default, method, needWrap);
            yield break;
        }
        if (answer.Cookie is not null)
        {
            if (SessionCookie.IsWellFormed(answer.Cookie)) Runtime.Preferences.SetString(KeyCookie, answer.Cookie);
            else Runtime.Log.Warn(LogTag, $"{what}: the answer's cookie ({answer.Cookie.Length} characters) is not a session value that can be sent back; it is not kept");
        }

        string text = answer.Body ?? "";
        if (decrypt is not null)
        {
            try { text = decrypt(text); }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                ReportParseError(failed, needWrap, e);
                Deliver(callback, false, default, method, needWrap);
                yield break;
            }
        }
        DebugUtil.Log(LogTag, what + ">>返回值:" + text);

        if (typeof(T) == typeof(string))
        {
            Deliver(callback, true, (T)(object)text, method, needWrap);
            yield break;
        }

        if (!needWrap)
        {
            T? value;
            try { value = RecordJson.Parse<T>(text); }
            catch (JsonException e)
            {
                ReportParseError(failed, needWrap, e);
                Deliver(callback, false, default, method, needWrap);
                yield break;
            }
            if (value is null) ReportParseError(failed, needWrap, new JsonException("the answer holds no record"));
            Deliver(callback, value is not null, value, method, needWrap);
            yield break;
        }

        BaseModel<T>? model;
        try { model = RecordJson.Parse<BaseModel<T>>(text); }
        catch (JsonException e)
        {
            ReportParseError(failed, needWrap, e);
            Deliver(callback, false, default, method, needWrap);
            yield break;
        }
        if (model is null)
        {
            ReportParseError(failed, needWrap, new JsonException("the answer holds no envelope"));
            Deliver(callback, false, default, method, needWrap);
        }
        else if (model.code == 200)
        {
            Deliver(callback, true, model.data, method, needWrap);
        }
        else
        {
            DebugUtil.Log(LogTag, isGet
                ? string.Format("get请求:{0}>>错误:{1}>>message:{2}", url, model.code, model.msg)
                : string.Format("{0}请求:{1}>>错误:{2}>>message:{3}", method, url, model.code, model.msg));
            Deliver(callback, false, default, method, needWrap);
        }
    }

    HttpRequestMessage BuildRequest(string method, string url, string? param, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), checkUrl(url));
        if (param is not null) request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(param));
        foreach (var (name, value) in headers ?? [])
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type) belong to the body; a request without one gets an empty body.
            request.Content ??= new ByteArrayContent([]);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        var cookie = Runtime.Preferences.GetString(KeyCookie, "");
        if (cookie.Length > 0 && !SessionCookie.IsWellFormed(cookie)) DropCookie("the stored cookie cannot be sent");
        else if (cookie.Length > 0) request.Headers.TryAddWithoutValidation(CookieHeader, cookie);
        return request;
    }

    /// <summary>Forgets the session so that the next login starts a new one.</summary>
    void DropCookie(string why)
    {
        Runtime.Log.Warn(LogTag, why + "; it is dropped and the next login starts a new session");
        Runtime.Preferences.DeleteKey(KeyCookie);
    }

    async Task<Answer> Transfer(HttpRequestMessage request)
    {
        // Waiters are let through in the order they came, which is the order the main thread made the requests.
        var gate = OneAtATime ? inOrder : null;
        if (gate is not null) await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var response = await Transport.SendAsync(request).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status != 200) return new Answer(status, null, null, null);
            var cookie = response.Headers.TryGetValues(CookieHeader, out var values) ? values.FirstOrDefault() : null;
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new Answer(status, body, cookie, null);
        }
        catch (Exception e)
        {
            // Refused connections, time-outs, a transport disposed with its runtime: all read as a failed transfer.
            return new Answer(0, null, null, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            request.Dispose();
            gate?.Release();
        }
    }

    void ReportParseError(string failed, bool needWrap, Exception e)
    {
        Runtime.Log.Error(LogTag, failed + ": " + e.Message);
        DebugUtil.Log(LogTag, failed + (needWrap ? ">>解析错误>>>去干后台" : ">>解析错误"));
    }

    /// <summary>Calls the caller back once; what it throws ends the request and is reported, never answered twice.</summary>
    void Deliver<T>(Action<bool, T?> callback, bool success, T? value, string method, bool needWrap)
    {
        try { callback(success, value); }
        catch (Exception e)
        {
            Runtime.Log.Error(LogTag, e.ToString());
            if (success && method != "GET" && needWrap) DebugUtil.Log(LogTag, "客户端处理数据异常");
        }
    }

    static ServerType ServerTypeFromSettings() =>
        Enum.TryParse<ServerType>(BuildSettings.Current.serverType, ignoreCase: false, out var type) ? type : ServerType.RELEASE;
}
