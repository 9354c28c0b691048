/*
 * Registers the game's HTTP routes and answers them from the store, the counter policy and the
 * configuration records. An encrypted call passes EnvelopeAsync, then SessionAsync on every route
 * but login, then its handler, which checks its input and returns an envelope as text. That text
 * goes back through EnvelopeAsync to be encrypted; handlers turn bad input down by throwing
 * Refusal, which is caught there too. Filters and handlers share the user id and the envelope code
 * through HttpContext.Items. Configuration records pass neither filter and write their own
 * response.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Velmora.Server.Config;
using Velmora.Server.Counters;
using Velmora.Server.Identity;
using Velmora.Server.Storage;
using Velmora.Wire;

namespace Velmora.Server.Protocol;

/// <summary>
/// The calls the game makes. Login, sync, counters and game info travel encrypted both ways and always answer
/// HTTP 200 with an envelope whose code says whether it worked; configuration records travel in the clear.
/// </summary>
internal sealed class GameApi(
    IGameStore store, PayloadCipher cipher, Sessions sessions, CounterPolicy counters, LiveConfig records,
    ServerOptions options, Ops.ServerMetrics metrics, ILogger<GameApi> log)
{
    /// <summary>
    /// Key in HttpContext.Items for the code inside the envelope. The HTTP status does not show a
    /// refusal, so this is where the outcome can be read without decrypting the answer.
    /// </summary>
    public const string EnvelopeCodeItem = "velmora.code";
    private const int MaxDeviceIdLength = 128;
    private const int MaxCountryLength = 16;
    private const long MaxIncrement = 1000;

    /// <summary>
    /// Key under which SessionAsync leaves the user id for Call.Of; the value must stay a boxed
    /// long, or Call.Of reads it as 0.
    /// </summary>
    private const string UserItem = "velmora.user";

    public void Map(IEndpointRouteBuilder app)
    {
        // The encrypted calls: each handler decrypts its body and gives back an envelope, which the group's filter
        // encrypts; a refusal or a failure anywhere becomes an envelope too.
        var encrypted = app.MapGroup("").AddEndpointFilter(EnvelopeAsync);
        encrypted.MapPost("/lw/auth2", Handler(LoginAsync));
        // A group inside the encrypted one, so EnvelopeAsync runs outside SessionAsync and a
        // missing session is answered as an encrypted envelope like any other refusal. A route
        // that needs call.UserId belongs on this group.
        var signedIn = encrypted.MapGroup("").AddEndpointFilter(SessionAsync);
        signedIn.MapPut("/lw/user/info", Handler(SyncAsync));
        signedIn.MapPost("/kb/cache", Handler(IncrementAsync));
        signedIn.MapGet("/kb/cache", Handler(ReadCounterAsync));
        signedIn.MapPut("/lw/client/data", Handler(SaveGameInfoAsync));
        signedIn.MapPost("/lw/client/data", Handler(LoadGameInfoAsync));
        app.MapGet("/api/korvanix/{record}", ConfigRecordAsync);
    }

    // A delegate, not a RequestDelegate: the group's filters see the envelope it returns.
    private static Delegate Handler(Func<Call, Task<string>> handle) => (HttpContext ctx) => handle(Call.Of(ctx));

    private sealed record Call(HttpContext Http, long UserId)
    {
        /// <summary>
        /// Login does not pass SessionAsync, so its UserId is 0 and must not be used.
        /// </summary>
        public static Call Of(HttpContext ctx) => new(ctx, ctx.Items[UserItem] is long user ? user : 0);

        public CancellationToken Aborted => Http.RequestAborted;
    }

    /// <summary>
    /// Checks everything before issuing a session, so a refused login leaves nothing in the store.
    /// </summary>
    private async Task<string> LoginAsync(Call call)
    {
        var request = await ReadBodyAsync(call, WireJson.Default.LoginRequest, "login");
        var deviceId = request.DeviceId;
        if (string.IsNullOrEmpty(deviceId)) throw new Refusal(Refusal.BadRequest, "device_id is required");
        if (deviceId.Length > MaxDeviceIdLength || deviceId.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw new Refusal(Refusal.BadRequest, $"device_id must be at most {MaxDeviceIdLength} characters without spaces or control characters");
        var country = request.Country ?? "";
        if (country.Length > MaxCountryLength || country.Any(char.IsControl))
            throw new Refusal(Refusal.BadRequest, $"country must be at most {MaxCountryLength} characters without control characters");

        // The store gets the hash of the secret, while the cookie is built from the grant itself.
        // The cookie can only be set after the store call, as it also needs the session that call
        // returns.
        var grant = sessions.Issue();
        var (user, session) = await store.LoginAsync(deviceId, country, grant.SecretHash, grant.Expires, options.SessionsPerDevice, Now(),
            call.Aborted);
        call.Http.Response.Headers.SetCookie = sessions.SetCookie(grant, session);
        return Envelope.Success(new LoginResponse
        {
            PackageName = options.PackageName,
            Money = Yuan(user.MoneyCents),
            CreateTime = user.CreateTime,
            UserId = user.UserId,
            LoginTime = user.LoginTime,
            DeviceId = user.DeviceId,
            Country = user.Country,
        }, WireJson.Default.LoginResponse);
    }

    /// <summary>
    /// Answers with the amount the store returns, not the one the game sent, so the reply shows
    /// what is held after the call.
    /// </summary>
    private async Task<string> SyncAsync(Call call)
    {
        var request = await ReadBodyAsync(call, WireJson.Default.SynRequest, "sync");
        var cents = ParseMoney(request.Money);
        var stored = await store.SetMoneyAsync(call.UserId, cents, Sessions.HashOf(call.Http.Request) ?? "", Now(), call.Aborted);
        return Envelope.Success(new SynResponse { PackageName = options.PackageName, Money = Yuan(stored) },
            WireJson.Default.SynResponse);
    }

    private async Task<string> IncrementAsync(Call call)
    {
        var request = await ReadBodyAsync(call, WireJson.Default.CacheRequest, "counter");
        if (request.Kind != "incr") throw new Refusal(Refusal.BadRequest, "kind must be \"incr\"");
        // Zero and negative amounts are refused along with those above 1000, so one call can only
        // raise a counter, and by a bounded step.
        if (!WireText.TryParseWhole(request.Val, out var amount) || amount is < 1 or > MaxIncrement)
            throw new Refusal(Refusal.BadRequest, $"val must be a whole number from 1 to {MaxIncrement}");
        // Has to come before the store call: it refuses unknown keys, and the `request.Key!` below
        // counts on a missing key having been refused here.
        var period = CounterPeriod(request.Key);
        var value = await store.IncrementCounterAsync(call.UserId, request.Key!, period, amount, call.Aborted);
        return Envelope.SuccessText(value.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<string> ReadCounterAsync(Call call)
    {
        string? key = call.Http.Request.Query["key"];
        var period = CounterPeriod(key);
        var value = await store.ReadCounterAsync(call.UserId, key!, period, call.Aborted);
        // A counter without a value gives data null rather than "0", so the game can tell the two
        // apart.
        return Envelope.SuccessText(value?.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<string> SaveGameInfoAsync(Call call)
    {
        var json = await ReadPlaintextAsync(call);
        // Parsed only as a check, with the result dropped: the store receives the text as the game
        // sent it, not a re-serialised copy.
        Parse(json, WireJson.Default.GameInfo, "game-info");
        await store.SaveGameInfoAsync(call.UserId, json, Now(), call.Aborted);
        return Envelope.SuccessRaw(null);
    }

    // The game sends this download as a POST without a body; whatever body comes is not looked at.
    // The text was checked when it was uploaded; a row that no longer parses was damaged in the store since.
    private async Task<string> LoadGameInfoAsync(Call call)
    {
        var stored = await store.LoadGameInfoAsync(call.UserId, call.Aborted);
        // A user with nothing stored gets data null. The exception is no Refusal, so EnvelopeAsync
        // logs it and answers with code 500.
        if (stored is not null && !IsJsonObject(stored))
            throw new InvalidDataException($"the stored game info of user {call.UserId} is damaged: it is not a JSON object");
        return Envelope.SuccessRaw(stored);
    }

    /// <summary>
    /// Looks at the outermost value only: `[]` and `"x"` are valid JSON but give false, as does
    /// text that does not parse.
    /// </summary>
    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>
    /// Turns each outcome of the lookup into an envelope. The HTTP status is left alone, so a
    /// failure is told by the code in the envelope here as well.
    /// </summary>
    private async Task ConfigRecordAsync(HttpContext ctx)
    {
        var record = (string)ctx.Request.RouteValues["record"]!;
        var (outcome, json) = await records.ReadAsync(record, ctx.Request.Query["app_version_code"], ctx.RequestAborted);
        var envelope = outcome switch
        {
            ConfigRecords.Outcome.Found => Envelope.SuccessRaw(json),
            ConfigRecords.Outcome.UnknownRecord => Fail(ctx, Refusal.NotFound, $"no configuration record named {record}"),
            ConfigRecords.Outcome.BadVersion => Fail(ctx, Refusal.BadRequest, "app_version_code must be a whole number"),
            ConfigRecords.Outcome.Missing => Fail(ctx, Refusal.NotFound, $"configuration record {record} is not published"),
            ConfigRecords.Outcome.StoreFailed => Fail(ctx, Refusal.ServerError, "the configuration cannot be read just now"),
            _ => Fail(ctx, Refusal.ServerError, $"configuration record {record} is unreadable"),
        };
        if (outcome == ConfigRecords.Outcome.Unreadable) log.LogError("configuration record {Record} is not valid JSON", record);
        // EnvelopeAsync does not wrap this route, so the store failure has to be counted and
        // logged here.
        if (outcome == ConfigRecords.Outcome.StoreFailed)
        {
            metrics.StoreError("config");
            log.LogError("configuration record {Record}: the published versions cannot be read", record);
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(envelope, ctx.RequestAborted);
    }

    /// <summary>
    /// Throws instead of answering, which keeps the handler from running; the refusal travels out
    /// to EnvelopeAsync.
    /// </summary>
    private async ValueTask<object?> SessionAsync(EndpointFilterInvocationContext call, EndpointFilterDelegate next)
    {
        var ctx = call.HttpContext;
        ctx.Items[UserItem] = await sessions.AuthenticateAsync(ctx.Request, ctx.RequestAborted)
            ?? throw new Refusal(Refusal.Unauthorized, "no valid session: log in first");
        return await next(call);
    }

    /// <summary>
    /// Every path that returns has set the envelope code first, which the cast in the metrics call
    /// depends on. Once the client has aborted, exceptions other than Refusal pass through
    /// uncounted and unlogged, as nobody is left to answer.
    /// </summary>
    private async ValueTask<object?> EnvelopeAsync(EndpointFilterInvocationContext call, EndpointFilterDelegate next)
    {
        var ctx = call.HttpContext;
        string envelope;
        try
        {
            envelope = (string)(await next(call))!;
            ctx.Items[EnvelopeCodeItem] = Envelope.Ok;
        }
        catch (Refusal refusal)
        {
            envelope = Fail(ctx, refusal.Code, refusal.Message);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            if (StoreUnavailableException.IsStoreFailure(e)) metrics.StoreError("game");
            // Type and message only: a stack trace or the request could carry user data into the log.
            log.LogError("{Method} {Path} failed: {Error}: {Message}", ctx.Request.Method, LogText.Short(ctx.Request.Path),
                e.GetType().Name, LogText.Short(e.Message));
            // The client gets a fixed text; the exception's own message goes to the log only.
            envelope = Fail(ctx, Refusal.ServerError, "server error");
        }
        metrics.GameCall(ctx, (int)ctx.Items[EnvelopeCodeItem]!);
        return Results.Text(cipher.Encrypt(envelope), "text/plain; charset=utf-8");
    }

    /// <summary>
    /// Sets the code for the metrics and in the envelope together, so the two cannot differ.
    /// </summary>
    private static string Fail(HttpContext ctx, int code, string message)
    {
        ctx.Items[EnvelopeCodeItem] = code;
        return Envelope.Failure(code, message);
    }

    private async Task<T> ReadBodyAsync<T>(Call call, JsonTypeInfo<T> type, string what) where T : class =>
        Parse(await ReadPlaintextAsync(call), type, what);

    /// <summary>
    /// The JSON text `null` deserialises to null without an exception, hence the separate refusal.
    /// A value of the wrong type is reported with its place, for example "(at $.money)"; a fault at
    /// the root adds nothing.
    /// </summary>
    private static T Parse<T>(string json, JsonTypeInfo<T> type, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, type) ?? throw new Refusal(Refusal.BadRequest, $"the {what} body must be a JSON object");
        }
        catch (JsonException e)
        {
            var at = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (at {e.Path})";
            throw new Refusal(Refusal.BadRequest, $"the {what} body is not a valid {what} record{at}");
        }
    }

    /// <summary>The decrypted body; refuses bodies that are too large, empty, not Base64 or badly padded.</summary>
    private async Task<string> ReadPlaintextAsync(Call call)
    {
        var request = call.Http.Request;
        var limit = options.MaxBodyBytes;
        // A declared length is refused before anything is read. Without one the comparison with
        // null is false, and the loop below enforces the limit by counting.
        if (request.ContentLength > limit) throw TooLarge(limit);
        // One byte above the limit is enough to prove a body too large without reading the rest.
        // One byte above the declared length leaves room for the final read that returns 0, so a
        // body of 100 bytes fits its 101-byte buffer without growing. With no declared length and
        // a limit of 10000, the buffer goes 4096, 8192, 10001.
        var buffer = new byte[Math.Min(limit + 1, (int?)request.ContentLength + 1 ?? 4096)];
        var length = 0;
        while (true)
        {
            // Must run before the read: a full buffer would give ReadAsync no room, and its 0
            // would look like the end of the body.
            if (length == buffer.Length)
            {
                if (length > limit) throw TooLarge(limit);
                Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
            }
            var read = await request.Body.ReadAsync(buffer.AsMemory(length), call.Aborted);
            if (read == 0) break;
            length += read;
        }
        if (length > limit) throw TooLarge(limit);

        var text = Encoding.UTF8.GetString(buffer, 0, length).Trim();
        if (text.Length == 0) throw new Refusal(Refusal.BadRequest, "the body is empty");
        try { return cipher.Decrypt(text); }
        catch (FormatException) { throw new Refusal(Refusal.BadRequest, "the body is not Base64 text"); }
        catch (CryptographicException) { throw new Refusal(Refusal.BadRequest, "the body does not decrypt (wrong key or padding)"); }
        catch (DecoderFallbackException) { throw new Refusal(Refusal.BadRequest, "the decrypted body is not UTF-8 text"); }
    }

    private static Refusal TooLarge(int limit) => new(Refusal.TooLarge, $"the body is larger than {limit} bytes");

    private string CounterPeriod(string? key) =>
        counters.TryGetPeriod(key, out var period) ? period : throw new Refusal(Refusal.BadRequest, "unknown counter key");

    /// <summary>Whole fen from the synced text: ASCII digits with at most two decimals, never above the cap.</summary>
    private long ParseMoney(string? text)
    {
        // For "12.50" the dot is at 2, whole is "12" and fraction "50", giving 1250. Without a dot
        // the fraction is empty and not tested; a missing text leaves whole null and is refused.
        var dot = text?.IndexOf('.') ?? -1;
        var whole = dot < 0 ? text : text![..dot];
        var fraction = dot < 0 ? "" : text![(dot + 1)..];
        if (whole is null || !WireText.IsDigits(whole, 20) || (dot >= 0 && !WireText.IsDigits(fraction, int.MaxValue)))
            throw new Refusal(Refusal.BadRequest, "money must be a non-negative amount like 12.50");
        // Refused rather than rounded, so 1.234 never becomes another amount than the game sent.
        // It also makes the multiplication by 100 below come out whole.
        if (fraction.Length > 2) throw new Refusal(Refusal.BadRequest, "money must have at most two decimals");
        var yuan = decimal.Parse(text!, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        // Checked before the conversion to long, so only amounts within the configured maximum are
        // converted.
        if (!WireText.IsMoneyInRange(yuan, options.MaxMoney))
            throw new Refusal(Refusal.BadRequest, $"money above {options.MaxMoney.ToString(CultureInfo.InvariantCulture)} is refused");
        return (long)(yuan * 100);
    }

    /// <summary>
    /// Dividing by a decimal keeps the cents exact: 1250 gives 12.5, where an integer division
    /// would give 12.
    /// </summary>
    private static decimal Yuan(long cents) => cents / 100m;

    /// <summary>
    /// Unix time in milliseconds from the configured clock, the one source of the times this class
    /// hands to the store.
    /// </summary>
    private long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
