/*
 * Turns a reward callback into a stored credit and an HTTP status, and turns the money tables into
 * JSON for operators. Map wires the routes: VerifyAsync checks a call and only then records it,
 * while the operator routes share OperatorAsync, which reconciles, runs one reader and writes what
 * it returned. The readers each open a store transaction of their own and throw
 * BadHttpRequestException for answers the caller should see. Amounts stay whole cents and times
 * Unix milliseconds until Yuan, Time and DayOf shape them for output.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Velmora.Server.Ops;
using Velmora.Server.Storage;

namespace Velmora.Server.Money;

/// <summary>
/// The ad network's reward calls (GET /ads/verify, open like the game's calls: the signature is the check) and the
/// operator's money figures under /ops/api/money, behind the operator login: the page's summary, the flagged
/// devices and one device's ledger. Every read reconciles what is due first, so it shows the state of this moment.
/// </summary>
internal sealed class MoneyApi(IGameStore store, MoneyService money, RewardCallbackCheck check, MoneyMetrics metrics,
    ServerOptions options, ServerMetrics serverMetrics, ILogger<MoneyApi> log)
{
    /// <summary>
    /// Today is one of these days, so the window opens 29 days before it. The summary's queries and
    /// its list of days all count from this value and must keep doing so to line up.
    /// </summary>
    private const int DaysShown = 30;
    private const int MaxDeviceIdLength = 128;

    /// <summary>The network's calls on <paramref name="app"/>, the figures in the operator site's signed-in group.</summary>
    public void Map(IEndpointRouteBuilder app, IEndpointRouteBuilder signedIn)
    {
        app.MapGet("/ads/verify", VerifyAsync);
        signedIn.MapGet("/api/money", Answered.By(ctx => OperatorAsync(ctx, SummaryAsync)));
        signedIn.MapGet("/api/money/flags", Answered.By(ctx => OperatorAsync(ctx, FlagListAsync)));
        signedIn.MapGet("/api/money/ledger", Answered.By(ctx => OperatorAsync(ctx, LedgerAsync)));
    }

    // Plain statuses, as a network's callback expects: 200 kept, 4xx refused for good, 5xx try again later.
    private async Task VerifyAsync(HttpContext ctx)
    {
        // Hands over the query as it arrived, still escaped, instead of the parsed Query
        // collection. A null reward must come with a reason, because a null reason means success
        // further down.
        var reward = check.Check(ctx.Request.QueryString.Value, out var refused);
        try
        {
            // RecordAsync can still refuse a reward that passed the check; its reason replaces the
            // null one and picks the status. Only refusals by the check itself are counted here.
            if (reward is not null) refused = await money.RecordAsync(reward, ctx.RequestAborted);
            else metrics.Refused(refused!);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            // After the client has gone the filter lets the exception pass, since nobody would
            // read a status. Otherwise the 503 asks for another try, so a reward that could not be
            // stored is not answered as refused.
            serverMetrics.StoreError("money");
            log.LogError("recording a verified reward failed: {Error}: {Message}", e.GetType().Name, LogText.Short(e.Message));
            ctx.Response.StatusCode = 503;
            return;
        }
        // Reasons without an arm of their own end as 403, so a new one that needs another status
        // must be added here.
        ctx.Response.StatusCode = refused switch
        {
            null => 200,
            RewardCallbackCheck.Malformed => 400,
            RewardCallbackCheck.UnknownUser => 404,
            RewardCallbackCheck.Replayed => 409,
            _ => 403,
        };
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(new JsonObject { ["outcome"] = refused ?? "verified" }.ToJsonString(), ctx.RequestAborted);
    }

    /// <summary>
    /// The answer is complete before its first byte is written, so a read that fails halfway can
    /// still change the status.
    /// </summary>
    private async Task OperatorAsync(HttpContext ctx, Func<HttpContext, CancellationToken, Task<JsonNode?>> read)
    {
        JsonNode? answer;
        try
        {
            // A failure here skips the read and ends in 503, so figures that could not be brought
            // up to date are not shown.
            await money.ReconcileAsync(ctx.RequestAborted);
            answer = await read(ctx, ctx.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            // This catch has to stand before the general one, or the ledger's 400 and 404 would
            // turn into 503 and count as store errors.
            ctx.Response.StatusCode = e.StatusCode;
            answer = new JsonObject { ["error"] = e.Message };
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            serverMetrics.StoreError("dashboard");
            log.LogError("money figures failed: {Error}: {Message}", e.GetType().Name, LogText.Short(e.Message));
            ctx.Response.StatusCode = 503;
            return;
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(answer?.ToJsonString() ?? "null", ctx.RequestAborted);
    }

    private async Task<JsonNode?> LedgerAsync(HttpContext ctx, CancellationToken ct)
    {
        // A missing parameter gives null, and a repeated one is joined with commas:
        // device_id=a&device_id=b looks for "a,b".
        string? device = ctx.Request.Query["device_id"];
        if (string.IsNullOrEmpty(device) || device.Length > MaxDeviceIdLength)
            throw new BadHttpRequestException($"device_id must be 1 to {MaxDeviceIdLength} characters", 400);
        return await store.MoneyAsync(async tx =>
        {
            // An unknown device is a 404, so an empty array means a known user without ledger
            // rows.
            var user = await Sql.LongAsync(tx, "SELECT user_id FROM users WHERE device_id = @device", ct, ("@device", device))
                ?? throw new BadHttpRequestException("no user has that device_id", 404);
            // Loads the user's verified videos once, so the ledger rows need no query each.
            // ToDictionary throws on a repeated id, so transaction ids must be unique within a
            // user.
            var videos = (await Sql.RowsAsync(tx, """
                SELECT transaction_id, source, verified_at FROM money_credits WHERE user_id = @user AND transaction_id IS NOT NULL
                """, r => (Id: r.GetString(0), Placement: r.GetString(1), At: Sql.Long(r, 2)), ct, ("@user", user)))
                .ToDictionary(v => v.Id);
            // explained_by holds a comma-separated list. An entry found among the videos is shown
            // with its placement and time; any other text becomes the placement, with null for the
            // rest. With only t1 known, "t1,x" gives one full entry and one that has just
            // placement "x"; an empty string gives an empty array.
            var rows = await Sql.RowsAsync(tx, """
                SELECT seq, time, old_cents, new_cents, claimed_cents, kind, session, reconciled_at, unexplained_cents, source, explained_by
                FROM money_ledger WHERE user_id = @user ORDER BY seq
                """, r => new JsonObject
                {
                    ["seq"] = Sql.Long(r, 0), ["time"] = Time(Sql.Long(r, 1)), ["old"] = Yuan(Sql.Long(r, 2)), ["new"] = Yuan(Sql.Long(r, 3)),
                    ["claimed"] = Yuan(Sql.Long(r, 4)), ["kind"] = r.GetString(5), ["session"] = Short(r.GetString(6)),
                    ["reconciled"] = !r.IsDBNull(7), ["unexplained"] = Yuan(Sql.Long(r, 8)), ["source"] = r.GetString(9),
                    ["explained_by"] = new JsonArray(r.GetString(10).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(id =>
                        (JsonNode)(videos.TryGetValue(id, out var v)
                            ? new JsonObject { ["transaction_id"] = v.Id, ["placement"] = v.Placement, ["verified_at"] = Time(v.At) }
                            : new JsonObject { ["transaction_id"] = null, ["placement"] = id, ["verified_at"] = null })).ToArray()),
                }, ct, ("@user", user));
            return (JsonNode)new JsonArray(rows.Select(r => (JsonNode)r).ToArray());
        }, ct);
    }

    private async Task<JsonNode?> FlagListAsync(HttpContext ctx, CancellationToken ct) => await store.MoneyAsync(tx => FlagsAsync(tx, ct), ct);

    /// <summary>
    /// Takes the caller's transaction, so the summary can read the flags together with its other
    /// figures.
    /// </summary>
    private static async Task<JsonNode> FlagsAsync(DbTransaction tx, CancellationToken ct)
    {
        // The order matters beyond SQL: GroupBy keeps the order of first appearance, so devices
        // come out by user id and their rows by seq.
        var rows = await Sql.RowsAsync(tx, """
            SELECT f.user_id, u.device_id, f.ledger_seq, l.time, l.old_cents, l.new_cents, f.unexplained_cents
            FROM money_flags f JOIN users u ON u.user_id = f.user_id JOIN money_ledger l ON l.seq = f.ledger_seq
            ORDER BY f.user_id, f.ledger_seq
            """, r => (User: Sql.Long(r, 0), Device: r.GetString(1), Seq: Sql.Long(r, 2), Time: Sql.Long(r, 3), Old: Sql.Long(r, 4),
                New: Sql.Long(r, 5), Unexplained: Sql.Long(r, 6)), ct);
        // Flags of 150 and 250 cents give one device with 4.00 unexplained. first_seen is the
        // smallest time, which need not belong to the lowest seq.
        return new JsonArray(rows.GroupBy(r => (r.User, r.Device)).Select(device => (JsonNode)new JsonObject
        {
            ["device_id"] = device.Key.Device,
            ["user_id"] = device.Key.User,
            ["unexplained"] = Yuan(device.Sum(r => r.Unexplained)),
            ["first_seen"] = Time(device.Min(r => r.Time)),
            ["rows"] = new JsonArray(device.Select(r => (JsonNode)new JsonObject
            {
                ["seq"] = r.Seq, ["time"] = Time(r.Time), ["old"] = Yuan(r.Old), ["new"] = Yuan(r.New), ["unexplained"] = Yuan(r.Unexplained),
            }).ToArray()),
        }).ToArray());
    }

    private async Task<JsonNode?> SummaryAsync(HttpContext ctx, CancellationToken ct)
    {
        var now = options.Clock.GetUtcNow();
        // The offset in force now serves the whole window, so SQL and C# cut days with the same
        // integer arithmetic.
        var offset = (long)TimeZoneInfo.FindSystemTimeZoneById(options.TimeZone).GetUtcOffset(now).TotalMilliseconds;
        // Counts local days since 1970-01-01. At 147,600,000 ms (17:00 UTC on day 1) an offset of
        // 28,800,000 gives 176,400,000, which is day 2.
        var today = (now.ToUnixTimeMilliseconds() + offset) / 86_400_000;
        // Subtracting the offset turns the first day's local midnight back into the UTC
        // milliseconds the tables hold.
        var from = (today - DaysShown + 1) * 86_400_000 - offset;
        string DayOf(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var window = new (string, object?)[] { ("@offset", offset), ("@from", from) };
        return await store.MoneyAsync(async tx =>
        {
            // An aggregate without GROUP BY returns one row even when there are no users, so [0]
            // always exists; COALESCE covers the null sum of that case.
            var circulation = (await Sql.RowsAsync(tx, "SELECT COUNT(*), COALESCE(SUM(money_cents), 0), COUNT(CASE WHEN money_cents > 0 THEN 1 END) FROM users",
                r => new JsonObject { ["users"] = Sql.Long(r, 0), ["balance"] = Yuan(Sql.Long(r, 1)), ["with_balance"] = Sql.Long(r, 2) }, ct))[0];
            // Sums only rises. A sync from 100 to 350 cents adds 2.50 to its day, under "waiting"
            // until it is reconciled, whatever its source says. GROUP BY repeats the CASE because
            // the alias source is also a column's name.
            var credits = await Sql.RowsAsync(tx, """
                SELECT (time + @offset) / 86400000 AS day,
                       CASE WHEN reconciled_at IS NULL THEN 'waiting' WHEN source = '' THEN 'unexplained' ELSE source END AS source,
                       SUM(new_cents - old_cents)
                FROM money_ledger WHERE kind = 'sync' AND new_cents > old_cents AND time >= @from
                GROUP BY (time + @offset) / 86400000,
                         CASE WHEN reconciled_at IS NULL THEN 'waiting' WHEN source = '' THEN 'unexplained' ELSE source END
                ORDER BY 1, 2
                """, r => new JsonObject { ["day"] = DayOf(Sql.Long(r, 0)), ["source"] = r.GetString(1), ["yuan"] = Yuan(Sql.Long(r, 2)) }, ct, window);
            // Days go by the time of verification, so a video verified just before midnight and
            // credited just after it falls on different days here and in the credits.
            var verified = await Sql.RowsAsync(tx, """
                SELECT (verified_at + @offset) / 86400000, source, COUNT(*) FROM money_credits
                WHERE transaction_id IS NOT NULL AND verified_at >= @from
                GROUP BY (verified_at + @offset) / 86400000, source ORDER BY 1, 2
                """, r => new JsonObject { ["day"] = DayOf(Sql.Long(r, 0)), ["placement"] = r.GetString(1), ["count"] = Sql.Long(r, 2) }, ct, window);
            // What the clients count as started (the game's daily video counter), against what the network verified.
            var started = await Sql.RowsAsync(tx, """
                SELECT period, SUM(value) FROM counters WHERE key = 'cache_current_day_ad_count' AND period >= @first GROUP BY period ORDER BY period
                """, r => new JsonObject { ["day"] = r.GetString(0), ["count"] = Sql.Long(r, 1) }, ct, ("@first", DayOf(today - DaysShown + 1)));
            return (JsonNode)new JsonObject
            {
                // Lists each day, oldest first, including those for which the queries returned no
                // row.
                ["days"] = new JsonArray(Enumerable.Range(0, DaysShown).Select(i => (JsonNode)DayOf(today - DaysShown + 1 + i)).ToArray()),
                ["policy"] = options.MoneyPolicy == MoneyPolicy.Enforce ? "enforce" : "record",
                ["grace_seconds"] = options.MoneyGrace.TotalSeconds,
                ["circulation"] = circulation,
                ["credits"] = new JsonArray(credits.Select(c => (JsonNode)c).ToArray()),
                ["verified"] = new JsonArray(verified.Select(c => (JsonNode)c).ToArray()),
                ["started"] = new JsonArray(started.Select(c => (JsonNode)c).ToArray()),
                ["flags"] = await FlagsAsync(tx, ct),
            };
        }, ct);
    }

    /// <summary>
    /// Adding 0.00m forces two decimals: 500 cents would print as 5 without it and print as 5.00
    /// with it.
    /// </summary>
    private static decimal Yuan(long cents) => cents / 100m + 0.00m;

    /// <summary>
    /// Always UTC, unlike the summary's days, which follow the configured time zone.
    /// </summary>
    private static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    // Enough of the session's stored hash to tell sessions apart, not to look one up.
    private static string Short(string session) => session.Length > 8 ? session[..8] : session;
}
