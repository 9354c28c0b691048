/*
 * Checks HttpClient against a StubServer whose Answer function each test replaces. Most tests send
 * through Run, which hands the client an Outcome as callback, pumps the world until it is called
 * and makes sure that it is called exactly once. They then look at the outcome, at the requests
 * the stub received, at the [HttpClient] log lines and at the cookie stored under key_cookie.
 * Together they pin how URLs are built, when a request counts as failed, how wrapped and plain
 * answers are read, and how the cookie is kept, sent and dropped.
 */
using Velmora.Engine.Core;

public sealed class HttpClientTests : IDisposable
{
    readonly StubServer server;
    readonly PlayerWorld world;

    public HttpClientTests()
    {
        server = new StubServer(_ => new StubAnswer(200, "{}"));
        // The server has to exist first, because its address becomes the world's base URL.
        world = new PlayerWorld(server.BaseUrl);
    }

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Stores the last callback and counts the calls, so that a second call is noticed instead of
    /// silently overwriting the first.
    /// </summary>
    sealed class Outcome<T>
    {
        public int Calls;
        public bool Success;
        public T? Value;
        public void Take(bool success, T? value) { Calls++; Success = success; Value = value; }
    }

    /// <summary>
    /// Sends one request and waits for its answer. Settling after the first call gives a wrongly
    /// repeated callback time to arrive before the count is compared with 1.
    /// </summary>
    Outcome<T> Run<T>(Action<Action<bool, T?>> send)
    {
        var outcome = new Outcome<T>();
        send(outcome.Take);
        Assert.True(world.RunUntil(() => outcome.Calls > 0), "no answer");
        world.Settle();
        Assert.Equal(1, outcome.Calls);
        return outcome;
    }

    /// <summary>
    /// Keeps only the client's own lines and cuts off their prefix, so the tests can compare the
    /// bare message.
    /// </summary>
    List<string> Lines() => world.World.Lines().Where(l => l.StartsWith("[HttpClient]")).Select(l => l["[HttpClient] ".Length..]).ToList();

    /// <summary>
    /// Base and path are joined with exactly one slash, whichever side brings it. A URL counts as
    /// absolute only when it starts with a scheme, in small or capital letters; "kb/cache?key=http"
    /// and "/https/x" merely contain the word and are still joined to the base.
    /// </summary>
    [Theory]
    [InlineData("http://game.test/", "lw/auth2", "http://game.test/lw/auth2")]
    [InlineData("http://game.test/", "/lw/auth2", "http://game.test/lw/auth2")]
    [InlineData("http://game.test", "lw/auth2", "http://game.test/lw/auth2")]
    [InlineData("http://game.test", "/lw/auth2", "http://game.test/lw/auth2")]
    [InlineData("http://game.test/", "https://elsewhere.test/x?y=1", "https://elsewhere.test/x?y=1")]
    [InlineData("http://game.test/", "/kb/cache?key=cache_puzzle", "http://game.test/kb/cache?key=cache_puzzle")]
    [InlineData("http://game.test/", "api/korvanix/httpconfig", "http://game.test/api/korvanix/httpconfig")]
    [InlineData("http://game.test/", "kb/cache?key=http", "http://game.test/kb/cache?key=http")]
    [InlineData("http://game.test/", "/https/x", "http://game.test/https/x")]
    [InlineData("http://game.test/", "HTTP://elsewhere.test/y", "HTTP://elsewhere.test/y")]
    public void Paths_are_made_absolute_against_the_base_url(string baseUrl, string url, string expected)
    {
        HttpClient.ServerUrlOverride = baseUrl;
        Assert.Equal(expected, world.Http.checkUrl(url));
    }

    [Theory]
    [InlineData(ServerType.DEBUG)]
    [InlineData(ServerType.RELEASE)]
    [InlineData((ServerType)7)]
    public void The_server_type_picks_the_base_url_of_the_build(ServerType type)
    {
        // The override has to be cleared, or it would win over the server type.
        HttpClient.ServerUrlOverride = null;
        world.Http.mServerType = type;
        var expected = type switch
        {
            ServerType.DEBUG => BuildSettings.Current.debugBaseUrl,
            ServerType.RELEASE => BuildSettings.Current.releaseBaseUrl,
            _ => "",
        };
        Assert.Equal(expected, world.Http.BaseUrl);
        // A type outside the enum has an empty base URL, which leaves just the path with its
        // leading slash.
        if (type == (ServerType)7) Assert.Equal("/lw/auth2", world.Http.checkUrl("lw/auth2"));
    }

    [Fact]
    public void A_status_other_than_200_fails_without_the_body()
    {
        // The body is a valid success envelope, so the failure can only come from the status. The
        // cookie sent along must not be stored either.
        server.Answer = _ => new StubAnswer(500, "{\"code\":200,\"data\":{}}", "velmora_session=new");
        var outcome = Run<GameInfo>(cb => world.Http.POST("lw/client/data", cb, null, null, null, true));
        Assert.False(outcome.Success);
        Assert.Null(outcome.Value);
        Assert.Equal(["http>>POST请求:lw/client/data", "responseCode:500"], Lines());
        Assert.Equal("", world.Prefs.GetString("key_cookie"));
    }

    [Fact]
    public void A_transfer_that_cannot_connect_fails_with_code_zero()
    {
        // An address where nothing listens, so no HTTP status exists and the logged code is 0.
        HttpClient.ServerUrlOverride = PlayerWorld.ClosedServer;
        var outcome = Run<string>(cb => world.Http.GET("kb/cache?key=k", cb, null, false));
        Assert.False(outcome.Success);
        Assert.Null(outcome.Value);
        Assert.Contains("responseCode:0", Lines());
    }

    [Fact]
    public void A_request_that_takes_too_long_is_given_up()
    {
        // The server waits 3 seconds while the client's limit is 0.2, so the request must end by
        // the limit and not by the answer.
        server.Answer = _ => { Thread.Sleep(3000); return new StubAnswer(200, "late"); };
        world.Http.requestTimeoutSeconds = 0.2f;
        var outcome = Run<string>(cb => world.Http.GET("slow", cb, null, false));
        Assert.False(outcome.Success);
    }

    [Theory]
    [InlineData(401, "no session")]
    [InlineData(500, "")]
    public void An_envelope_with_a_code_other_than_200_fails(int code, string msg)
    {
        // Status 200 with a failing code inside the envelope. The data holds a level, so a null
        // value shows that it is not handed over on failure.
        server.Answer = _ => new StubAnswer(200, $"{{\"msg\":\"{msg}\",\"code\":{code},\"data\":{{\"level\":5}}}}");
        var post = Run<GameInfo>(cb => world.Http.POST("lw/client/data", cb, null, null, null, true));
        var get = Run<GameInfo>(cb => world.Http.GET("lw/client/data", cb, null, true));
        Assert.False(post.Success);
        Assert.Null(post.Value);
        Assert.False(get.Success);
        Assert.Contains($"POST请求:lw/client/data>>错误:{code}>>message:{msg}", Lines());
        Assert.Contains($"get请求:lw/client/data>>错误:{code}>>message:{msg}", Lines());
    }

    [Fact]
    public void A_wrapped_answer_hands_over_its_data_and_an_unwrapped_one_the_record_itself()
    {
        // The plain answer has code 7, which would fail as an envelope; read without the wrap, it
        // is simply a field of CacheData. The unknown field in the wrapped data must be ignored.
        server.Answer = r => new StubAnswer(200, r.PathAndQuery == "/wrapped"
            ? "{\"msg\":\"ok\",\"code\":200,\"data\":{\"level\":5,\"unknown\":1}}"
            : "{\"msg\":\"ok\",\"code\":7,\"data\":\"12\"}");
        var wrapped = Run<GameInfo>(cb => world.Http.GET("wrapped", cb, null, true));
        var plain = Run<CacheData>(cb => world.Http.GET("plain", cb, null, false));
        Assert.True(wrapped.Success);
        Assert.Equal(5, wrapped.Value!.level);
        Assert.True(plain.Success);
        Assert.Equal((7, "12"), (plain.Value!.code, plain.Value.data));
        Assert.Contains("get请求:plain>>返回值:{\"msg\":\"ok\",\"code\":7,\"data\":\"12\"}", Lines());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_answer_is_handed_over_deciphered_and_unchanged_whatever_the_wrap(bool needWrap)
    {
        // Looks like a failed envelope with code 401, yet a caller asking for a string gets the
        // whole text as a success, even when needWrap is true.
        const string body = "{\"code\":401,\"msg\":\"x\",\"data\":null} 恭喜";
        server.Answer = _ => new StubAnswer(200, AesCbcUtil.Encrypt(body));
        var outcome = Run<string>(cb => world.Http.GET("kb/cache?key=cache_puzzle", cb, AesCbcUtil.Decipher, needWrap));
        Assert.True(outcome.Success);
        Assert.Equal(body, outcome.Value);
    }

    /// <summary>
    /// The columns are method, needWrap, whether the body is deciphered, and the expected log line.
    /// The line ends in the longer form when needWrap is true, whatever the method, and for GET it
    /// lacks the method name.
    /// </summary>
    public static TheoryData<string, bool, bool, string> Unreadable() => new()
    {
        { "GET", true, true, "请求:lw/x>>解析错误>>>去干后台" },
        { "GET", false, true, "请求:lw/x>>解析错误" },
        { "PUT", true, true, "PUT请求:lw/x>>解析错误>>>去干后台" },
        { "POST", false, true, "POST请求:lw/x>>解析错误" },
        { "GET", true, false, "请求:lw/x>>解析错误>>>去干后台" },
        { "POST", false, false, "POST请求:lw/x>>解析错误" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_body_that_cannot_be_deciphered_or_parsed_fails_after_the_parse_error_lines(string method, bool needWrap, bool cipher, string line)
    {
        // Deciphered: a body that is not Base64. Not deciphered: a body that is not JSON.
        server.Answer = _ => new StubAnswer(200, "{\"code\":200 not json");
        // With a decipher function the failure arises before parsing, without one in the JSON
        // parser; both must end in the same log line.
        Func<string, string>? decrypt = cipher ? AesCbcUtil.Decipher : null;
        var outcome = Run<GameInfo>(cb =>
        {
            if (method == "GET") world.Http.GET("lw/x", cb, decrypt, needWrap);
            else if (method == "PUT") world.Http.PUT("lw/x", cb, "{}", null, decrypt, needWrap);
            else world.Http.POST("lw/x", cb, "{}", null, decrypt, needWrap);
        });
        Assert.False(outcome.Success);
        Assert.Null(outcome.Value);
        Assert.Contains(line, Lines());
        // One failure must produce a single error line, not one per stage.
        Assert.Single(world.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_cookie_of_an_answer_is_kept_and_sent_back_under_the_same_header_name()
    {
        // Only the login answer carries a cookie, so requests before and during it must go out
        // without one.
        server.Answer = r => r.PathAndQuery == "/lw/auth2"
            ? new StubAnswer(200, "ok", "velmora_session=abc; Path=/; HttpOnly")
            : new StubAnswer(200, "ok");
        Run<string>(cb => world.Http.GET("first", cb, null, false));
        Run<string>(cb => world.Http.POST("lw/auth2", cb, "{}", null, null, true));
        Run<string>(cb => world.Http.PUT("lw/user/info", cb, "{}", null, null, true));
        Run<string>(cb => world.Http.GET("kb/cache?key=k", cb, null, false));

        Assert.Equal("velmora_session=abc; Path=/; HttpOnly", world.Prefs.GetString("key_cookie"));
        var sent = server.Requests.ToList();
        Assert.False(sent[0].Headers.ContainsKey("Set-Cookie"));
        Assert.False(sent[1].Headers.ContainsKey("Set-Cookie"));
        // From the third request on, the stored text goes back whole, attributes included, and
        // under the name Set-Cookie.
        Assert.All(sent.Skip(2), r => Assert.Equal("velmora_session=abc; Path=/; HttpOnly", r.Headers["Set-Cookie"]));
        Assert.All(sent, r => Assert.False(r.Headers.ContainsKey("Cookie")));
    }

    /// <summary>
    /// Each entry names the problem and gives a cookie with it. The long one exceeds the limit by
    /// its 16-character name part, as its value alone already has MaxLength characters.
    /// </summary>
    public static TheoryData<string, string> BadCookies() => new()
    {
        { "not ASCII", "velmora_session=\u00e9t\u00e9; Path=/" },
        { "too long", "velmora_session=" + new string('a', SessionCookie.MaxLength) },
        { "no name=value pair", "garbage; Path=/" },
        { "an empty value", "velmora_session=; Path=/" },
        { "a space in the value", "velmora_session=a b; Path=/" },
    };

    [Theory]
    [MemberData(nameof(BadCookies))]
    public void A_cookie_that_could_not_be_sent_back_is_not_kept(string problem, string cookie)
    {
        // A good cookie is stored beforehand, to show that a refused one leaves it in place
        // instead of clearing it.
        world.Prefs.SetString("key_cookie", "velmora_session=good");
        server.Answer = r => r.PathAndQuery == "/lw/auth2" ? new StubAnswer(200, "ok", cookie) : new StubAnswer(200, "ok");

        var login = Run<string>(cb => world.Http.POST("lw/auth2", cb, "{}", null, null, true));
        Run<string>(cb => world.Http.GET("kb/cache?key=k", cb, null, false));

        // Refusing the cookie does not fail the request that brought it.
        Assert.True(login.Success, problem);
        Assert.Equal("velmora_session=good", world.Prefs.GetString("key_cookie"));
        Assert.Equal("velmora_session=good", server.To("/kb/cache").Single().Headers["Set-Cookie"]);
        Assert.Contains(world.World.Lines(LogLevel.Warning), l => l.Contains("not kept"));
    }

    /// <summary>
    /// Stored values that cannot go into a header: characters outside ASCII, a line break and a
    /// null character.
    /// </summary>
    [Theory]
    [InlineData("velmora_session=\u00e9t\u00e9")]
    [InlineData("velmora_session=abc\r\nX-Forged: 1")]
    [InlineData("velmora_session=abc\u0000")]
    public void A_stored_cookie_that_cannot_be_sent_is_dropped_so_the_login_works(string stored)
    {
        world.Prefs.SetString("key_cookie", stored);
        server.Answer = r => r.PathAndQuery == "/lw/auth2" ? new StubAnswer(200, "ok", "velmora_session=fresh; Path=/") : new StubAnswer(200, "ok");

        var login = Run<string>(cb => world.Http.POST("lw/auth2", cb, "{}", null, null, true));
        Run<string>(cb => world.Http.GET("kb/cache?key=k", cb, null, false));

        Assert.True(login.Success);
        var sent = server.Requests.ToList();
        // The stored value is dropped before sending, so the login goes out without it instead of
        // failing.
        Assert.False(sent[0].Headers.ContainsKey("Set-Cookie"));
        Assert.Equal("velmora_session=fresh; Path=/", sent[1].Headers["Set-Cookie"]);
        Assert.Equal("velmora_session=fresh; Path=/", world.Prefs.GetString("key_cookie"));
    }

    [Fact]
    public void A_cookie_answered_with_431_is_dropped_so_the_next_login_works()
    {
        world.Prefs.SetString("key_cookie", "velmora_session=" + new string('b', 4000));
        // Refuses a request that carries the cookie and accepts one without it, so the login can
        // only succeed if the first answer made the client forget the cookie.
        server.Answer = r => r.Headers.ContainsKey("Set-Cookie") ? new StubAnswer(431, "") : new StubAnswer(200, "ok", "velmora_session=fresh");

        var refused = Run<string>(cb => world.Http.GET("kb/cache?key=k", cb, null, false));
        var login = Run<string>(cb => world.Http.POST("lw/auth2", cb, "{}", null, null, true));

        Assert.False(refused.Success);
        Assert.True(login.Success);
        Assert.False(server.To("/lw/auth2").Single().Headers.ContainsKey("Set-Cookie"));
        // The cookie of the successful login takes the place of the dropped one.
        Assert.Equal("velmora_session=fresh", world.Prefs.GetString("key_cookie"));
    }

    /// <summary>
    /// The shift gives mebibytes: 2 &lt;&lt; 20 is 2,097,152 bytes and 64 &lt;&lt; 20 is
    /// 67,108,864. Both lie above the client's bound, while 1000 bytes are read normally.
    /// </summary>
    [Theory]
    [InlineData(2 << 20, false)]
    [InlineData(64 << 20, false)]
    [InlineData(1000, true)]
    public void An_answer_larger_than_the_bound_fails_unread(int bytes, bool read)
    {
        server.Answer = _ => new StubAnswer(200, new string('x', bytes));

        var outcome = Run<string>(cb => world.Http.GET("api/korvanix/levelconfig", cb, null, false));

        Assert.Equal(read, outcome.Success);
        // A failed request hands over null, which counts as length 0 here.
        Assert.Equal(read ? bytes : 0, outcome.Value?.Length ?? 0);
    }

    [Fact]
    public void Bodies_and_headers_go_out_as_given()
    {
        OrderedDictionary<string, string> headers = new() { ["lang"] = "cn", ["Pkg-Name"] = "p", ["Content-Type"] = "application/json;charset=utf-8" };
        Run<string>(cb => world.Http.PUT("lw/user/info", cb, "体 body", headers, null, true));
        Run<string>(cb => world.Http.POST("lw/client/data", cb, null, headers, null, true));
        Run<string>(cb => world.Http.GET("api/x?app_version_code=103", cb, null, true));

        // Run waits for each answer before the next request is sent, so the list is in sending
        // order.
        var sent = server.Requests.ToList();
        Assert.Equal(["PUT /lw/user/info", "POST /lw/client/data", "GET /api/x?app_version_code=103"], sent.Select(r => r.Method + " " + r.PathAndQuery));
        // The non-ASCII character shows that the body arrives as UTF-8 without loss.
        Assert.Equal("体 body", sent[0].Body);
        // A null body arrives as an empty one.
        Assert.Equal("", sent[1].Body);
        foreach (var r in sent.Take(2))
            Assert.Equal(("cn", "p", "application/json;charset=utf-8"), (r.Headers["lang"], r.Headers["Pkg-Name"], r.Headers["Content-Type"]));
        // GET takes no headers from the caller, so none left over from the earlier requests may
        // appear.
        Assert.False(sent[2].Headers.ContainsKey("lang"));
        Assert.Equal(["http>>PUT请求:lw/user/info", "http>>POST请求:lw/client/data", "http>>get请求:api/x?app_version_code=103"],
            Lines().Where(l => l.StartsWith("http>>")));
    }

    /// <summary>
    /// The last column tells whether the client logs its own line about the exception. That happens
    /// for POST and PUT with needWrap true; in the other two cases only the general error line is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("POST", true, true)]
    [InlineData("PUT", true, true)]
    [InlineData("POST", false, false)]
    [InlineData("GET", true, false)]
    public void A_callback_that_throws_ends_the_request_and_is_not_called_again(string method, bool needWrap, bool handlerLine)
    {
        server.Answer = _ => new StubAnswer(200, "{\"msg\":\"ok\",\"code\":200,\"data\":{\"level\":3}}");
        int calls = 0;
        // Counts before throwing, so a retry with a failure result after the exception would raise
        // the count to 2.
        Action<bool, GameInfo?> callback = (_, _) => { calls++; throw new InvalidOperationException("caller broke"); };
        if (method == "GET") world.Http.GET("lw/x", callback, null, needWrap);
        else if (method == "PUT") world.Http.PUT("lw/x", callback, "{}", null, null, needWrap);
        else world.Http.POST("lw/x", callback, "{}", null, null, needWrap);

        Assert.True(world.RunUntil(() => calls > 0));
        // Leaves time for such a second call before the count is checked.
        world.Settle();
        Assert.Equal(1, calls);
        Assert.Contains(world.World.Lines(LogLevel.Error), l => l.Contains("caller broke"));
        Assert.Equal(handlerLine, Lines().Contains("客户端处理数据异常"));
    }

    [Fact]
    public void Requests_sent_together_are_all_answered()
    {
        // Each answer repeats its own path, so an answer that is lost, doubled or mixed up changes
        // the collected list.
        server.Answer = r => new StubAnswer(200, r.PathAndQuery);
        var answers = new List<string>();
        for (int i = 0; i < 8; i++) world.Http.GET<string>("n/" + i, (ok, text) => answers.Add(text!), null, false);
        Assert.True(world.RunUntil(() => answers.Count == 8));
        // Both sides are sorted, because requests in flight together may be answered in any order.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "/n/" + i).Order(), answers.Order());
    }
}
