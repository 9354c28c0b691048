/*
 * Handles reading, checking, drafting, previewing, publishing and rolling back the game's
 * configuration over HTTP. GET handlers write their JSON themselves, while POST handlers return an
 * Answer that Posted audits and then sends. The usual path is check, draft, preview, publish: a
 * draft is completed from the live records and saved in the store, a preview simulates it against
 * live, and publishing checks it again before the store turns it into a version. Drafts, versions
 * and audit entries live in the store, but previews only in this process.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;
using Velmora.Server.Ops;
using Velmora.Server.Storage;

namespace Velmora.Server.Config;

/// <summary>
/// The operators' configuration calls under /ops/api/config, mapped into the dashboard's signed-in group (so every
/// POST has passed the same-origin check and the session's CSRF token). Every POST is written to the audit list
/// with the operator session and the time, whether it was taken or refused.
/// </summary>
internal sealed class ConfigApi(LiveConfig config, Previews previews, OpsAccess access, ServerOptions options, ServerMetrics metrics,
    ILogger<ConfigApi> log)
{
    private const int MaxBodyBytes = 512 * 1024;
    private const int MaxNoteLength = 500;
    private const int AuditShown = 100;

    /// <summary>
    /// The action names given to Posted end up in the audit entries, and Posted compares them with
    /// "publish" and "rollback" to decide what to log, so renaming one here means changing it there
    /// too.
    /// </summary>
    public void Map(RouteGroupBuilder signedIn)
    {
        var api = signedIn.MapGroup("/api/config");
        api.MapGet("", Answered.By(OverviewAsync));
        api.MapGet("/versions/{version:int}", Answered.By(VersionAsync));
        api.MapGet("/audit", Answered.By(AuditAsync));
        api.MapPost("/check", Answered.By(ctx => Posted(ctx, "check", CheckAsync)));
        api.MapPost("/drafts", Answered.By(ctx => Posted(ctx, "draft", DraftAsync)));
        api.MapGet("/drafts/{id}", Answered.By(DraftReadAsync));
        api.MapPost("/drafts/{id}/preview", Answered.By(ctx => Posted(ctx, "preview", PreviewStartAsync)));
        api.MapGet("/drafts/{id}/preview", Answered.By(PreviewReadAsync));
        api.MapPost("/drafts/{id}/preview/cancel", Answered.By(ctx => Posted(ctx, "preview cancel", PreviewCancelAsync)));
        api.MapPost("/drafts/{id}/publish", Answered.By(ctx => Posted(ctx, "publish", PublishAsync)));
        api.MapPost("/rollback", Answered.By(ctx => Posted(ctx, "rollback", RollbackAsync)));
    }

    /// <summary>
    /// Body goes to the caller and Detail to the audit entry, so a handler can record more than it
    /// tells the caller.
    /// </summary>
    private sealed record Answer(int Status, JsonNode Body, string Detail);

    private static Answer Ok(JsonNode body, string detail) => new(200, body, detail);

    private static Answer Refused(int status, string message, string? detail = null) =>
        new(status, new JsonObject { ["error"] = message }, detail ?? "refused: " + message);

    /// <summary>Runs a POST, answers it and writes its audit entry; a store failure is a 503 (also audited when the
    /// store still takes the entry).</summary>
    private async Task Posted(HttpContext ctx, string action, Func<HttpContext, JsonObject?, Task<Answer>> handle)
    {
        // Taken before the handler runs, so that a refused or failed POST is also audited under
        // its session.
        var session = access.SessionLabel(ctx.Request) ?? "unknown";
        Answer answer;
        try
        {
            // An empty body arrives here as null without a problem, so each handler has to cope
            // with a null body; only unreadable or oversized ones are refused before the handler
            // runs.
            var (body, problem) = await ReadBodyAsync(ctx);
            answer = problem is not null ? Refused(400, problem) : await handle(ctx, body);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested && StoreUnavailableException.IsStoreFailure(e))
        {
            metrics.StoreError("config");
            log.LogError("configuration {Action} failed: {Error}: {Message}", action, e.GetType().Name, LogText.Short(e.Message));
            answer = Refused(503, "the configuration store cannot be reached just now");
        }
        // Routes with a draft id add it to the action, so publishing draft abc is audited as
        // "publish abc"; check, draft creation and rollback have no id and add nothing.
        var target = ctx.Request.RouteValues.TryGetValue("id", out var id) ? $" {id}" : "";
        // Written after the handler has finished and without the request's token, so a caller who
        // hangs up at this point does not cancel the entry. A store failure here is only logged,
        // because the action has already happened and its answer must still go out.
        try { await config.Store.AuditAsync(new AuditEntry(Now(), session, action + target, answer.Detail)); }
        catch (Exception e) when (StoreUnavailableException.IsStoreFailure(e))
        {
            log.LogError("the audit entry of configuration {Action} by {Session} could not be written: {Message}", action, session, LogText.Short(e.Message));
        }
        // The "or" belongs to the pattern, so the status test applies to both actions and refused
        // ones are not logged here.
        if (answer.Status == 200 && action is "publish" or "rollback")
            log.LogInformation("configuration {Action} by {Session}: {Detail}", action, session, answer.Detail);
        await JsonAsync(ctx, answer.Status, answer.Body);
    }

    private long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static async Task<(JsonObject? Body, string? Problem)> ReadBodyAsync(HttpContext ctx)
    {
        // ContentLength is null for a chunked request, which therefore goes on to the loop; if
        // that reads nothing, the check after it gives the same empty result.
        if (ctx.Request.ContentLength is 0) return (null, null);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Checked after each chunk rather than from the declared length, so memory stays
            // bounded whatever the header says: at most one 16 KiB chunk beyond the limit is held.
            // A body of exactly 524288 bytes still passes.
            if (buffer.Length > MaxBodyBytes) return (null, $"the body is larger than {MaxBodyBytes} bytes");
        }
        if (buffer.Length == 0) return (null, null);
        try
        {
            // An array, a bare value or the literal null parses but is not a JsonObject, and so is
            // refused with its own message.
            return JsonNode.Parse(buffer.ToArray()) is JsonObject body ? (body, null) : (null, "the body must be a JSON object");
        }
        catch (JsonException e) { return (null, "the body is not JSON: " + e.Message.Split(". ")[0]); }
    }

    private async Task OverviewAsync(HttpContext ctx)
    {
        var (version, records) = await config.LiveAsync(ctx.RequestAborted);
        var history = new JsonArray();
        foreach (var v in await config.Store.HistoryAsync(ctx.RequestAborted)) history.Add(VersionInfo(v));
        // Version 0 is not in the store's history, so it is added by hand at the end; it can be
        // rolled back to like any other.
        history.Add(new JsonObject
        {
            ["version"] = 0, ["published_at"] = null, ["note"] = "the copies shipped with the server", ["app_versions"] = Range(AppVersions.All),
            ["published_by"] = null, ["rollback_of"] = null,
        });
        // With a null body, PreviewOptions.From returns each default before any range check, so
        // Options cannot be null here.
        await JsonAsync(ctx, 200, new JsonObject
        {
            ["live"] = new JsonObject { ["version"] = version, ["records"] = records },
            ["history"] = history,
            ["record_names"] = new JsonArray(LiveConfig.Names.Select(n => (JsonNode?)n).ToArray()),
            ["preview_defaults"] = PreviewOptions.From(null, options.PreviewMaxPlayers).Options!.ToJson(),
        });
    }

    private async Task VersionAsync(HttpContext ctx)
    {
        // The route's int constraint lets only parsable numbers through, so this parse does not
        // fail.
        var n = int.Parse((string)ctx.Request.RouteValues["version"]!, CultureInfo.InvariantCulture);
        var records = await config.RecordsOfAsync(n, ctx.RequestAborted);
        if (records is null)
        {
            await JsonAsync(ctx, 404, new JsonObject { ["error"] = $"there is no version {n}" });
            return;
        }
        // RecordsOfAsync returns only the records, so the version is read again for its note,
        // range and publisher. The store holds nothing for version 0, which gets just its number.
        var info = n == 0 ? new JsonObject { ["version"] = 0 } : VersionInfo((await config.Store.ReadVersionAsync(n, ctx.RequestAborted))!);
        info["records"] = records;
        await JsonAsync(ctx, 200, info);
    }

    private async Task AuditAsync(HttpContext ctx)
    {
        var entries = new JsonArray();
        foreach (var e in await config.Store.AuditListAsync(AuditShown, ctx.RequestAborted))
            entries.Add(new JsonObject { ["at"] = e.At, ["session"] = e.Session, ["action"] = e.Action, ["detail"] = e.Detail });
        await JsonAsync(ctx, 200, new JsonObject { ["entries"] = entries });
    }

    private static JsonObject VersionInfo(ConfigVersion v) => new()
    {
        ["version"] = v.Version, ["published_at"] = v.PublishedAt, ["note"] = v.Note, ["app_versions"] = Range(v.AppVersions),
        ["published_by"] = v.PublishedBy, ["rollback_of"] = v.RollbackOf,
    };

    /// <summary>
    /// Gives the shape AppVersionsOf accepts: "all" when both ends are open, otherwise an object
    /// such as from 120 to null for 120 and above.
    /// </summary>
    private static JsonNode? Range(AppVersions range) =>
        range.From is null && range.To is null ? "all" : new JsonObject { ["from"] = range.From, ["to"] = range.To };

    /// <summary>A draft as the page holds it, checked and not kept: what "validation as you type" asks.</summary>
    private async Task<Answer> CheckAsync(HttpContext ctx, JsonObject? body)
    {
        // Problems still give a 200, since the check itself worked; the page reads them from the
        // errors array, which is empty for a good draft.
        var (draft, problems) = await DraftOfAsync(body, ctx.RequestAborted);
        return Ok(new JsonObject { ["errors"] = Errors(problems) }, draft is null ? $"{problems.Count} problem(s)" : "no problems");
    }

    private async Task<Answer> DraftAsync(HttpContext ctx, JsonObject? body)
    {
        var (draft, problems) = await DraftOfAsync(body, ctx.RequestAborted);
        // DraftOfAsync returns a null draft only together with at least one problem, which is why
        // problems[0] can be read.
        if (draft is null)
            return new Answer(400, new JsonObject { ["errors"] = Errors(problems) },
                $"refused: {problems.Count} problem(s), first {problems[0].Record} {problems[0].Field}: {problems[0].Message}");
        // Twelve random bytes encode to 16 URL-safe characters without padding, so the id fits
        // into a route unescaped.
        var id = WebEncoders.Base64UrlEncode(RandomNumberGenerator.GetBytes(12));
        var stored = draft with { Id = id, CreatedBy = access.SessionLabel(ctx.Request) ?? "unknown", CreatedAt = Now() };
        await config.Store.SaveDraftAsync(stored, ctx.RequestAborted);
        return Ok(new JsonObject { ["id"] = id }, $"draft {id}: {Describe(stored.AppVersions)}, note \"{stored.Note}\"");
    }

    /// <summary>The draft a body describes, with live's records for those it does not name, or its problems.</summary>
    private async Task<(ConfigDraft? Draft, List<RecordProblem> Problems)> DraftOfAsync(JsonObject? body, CancellationToken ct)
    {
        // Problems are gathered rather than returned at the first one, so the operator sees them
        // together; a missing records object is replaced by an empty one to let the remaining
        // checks run.
        var problems = new List<RecordProblem>();
        if (body?["records"] is not JsonObject given)
        {
            problems.Add(new RecordProblem("", "records", "must be an object of records keyed by their names"));
            given = new JsonObject();
        }
        var note = body?["note"] is JsonValue noteValue && noteValue.TryGetValue<string>(out var text) ? text.Trim() : "";
        // A JSON null reads as a C# null and counts as no note; a number, object or array is a
        // problem.
        if (body?["note"] is { } n && n.GetValueKind() != JsonValueKind.String) problems.Add(new RecordProblem("", "note", "must be a text"));
        if (note.Length > MaxNoteLength) problems.Add(new RecordProblem("", "note", $"must be at most {MaxNoteLength} characters"));
        var range = AppVersionsOf(body?["app_versions"], problems);
        var (_, live) = await config.LiveAsync(ct);
        // A record named in the body replaces live's whole, without merging fields. One given as
        // null is a problem and is not filled in from live.
        problems.AddRange(config.Complete(given, live, out var records));
        if (problems.Count > 0) return (null, problems);
        // The id, creator and time stay blank because a mere check keeps nothing; DraftAsync fills
        // them in before saving.
        return (new ConfigDraft("", records.ToJsonString(), note, range, 0, "", null), problems);
    }

    private static AppVersions AppVersionsOf(JsonNode? node, List<RecordProblem> problems)
    {
        // A missing or null value means every app version, and the text must be exactly "all" in
        // lower case.
        if (node is null || node is JsonValue v && v.TryGetValue<string>(out var s) && s == "all") return AppVersions.All;
        if (node is not JsonObject range)
        {
            problems.Add(new RecordProblem("", "app_versions", "must be \"all\" or an object with from and to (app_version_code, either may be null)"));
            return AppVersions.All;
        }
        // A missing or null end leaves the range open on that side. A bad end also returns null,
        // but adds a problem that makes the caller drop the draft.
        int? End(string name)
        {
            if (range[name] is not { } end) return null;
            if (end is JsonValue value && value.TryGetValue<int>(out var code) && code >= 0) return code;
            problems.Add(new RecordProblem("", "app_versions." + name, "must be an app_version_code (a whole number, 0 or more) or null"));
            return null;
        }
        var result = new AppVersions(End("from"), End("to"));
        // Comparing with a null end is false, so open ranges pass: 7 to 5 is refused, while 5 to 5
        // and 7 to null are accepted.
        if (result.From > result.To) problems.Add(new RecordProblem("", "app_versions.from", "must not be above app_versions.to"));
        return result;
    }

    private static string Describe(AppVersions r) => r.From is null && r.To is null
        ? "all app versions"
        : $"app versions {r.From?.ToString(CultureInfo.InvariantCulture) ?? "any"} to {r.To?.ToString(CultureInfo.InvariantCulture) ?? "any"}";

    private static JsonArray Errors(List<RecordProblem> problems) => new(problems.Select(p =>
        (JsonNode?)new JsonObject { ["record"] = p.Record, ["field"] = p.Field, ["message"] = p.Message }).ToArray());

    private async Task DraftReadAsync(HttpContext ctx)
    {
        var id = (string)ctx.Request.RouteValues["id"]!;
        if (await config.Store.ReadDraftAsync(id, ctx.RequestAborted) is not { } d)
        {
            await JsonAsync(ctx, 404, new JsonObject { ["error"] = "there is no such draft" });
            return;
        }
        // The store keeps the records as text; parsing them sends a nested object instead of an
        // escaped string.
        await JsonAsync(ctx, 200, new JsonObject
        {
            ["id"] = d.Id, ["records"] = JsonNode.Parse(d.Records), ["note"] = d.Note, ["app_versions"] = Range(d.AppVersions),
            ["created_at"] = d.CreatedAt, ["created_by"] = d.CreatedBy, ["published_version"] = d.PublishedVersion,
        });
    }

    private async Task<Answer> PreviewStartAsync(HttpContext ctx, JsonObject? body)
    {
        var id = (string)ctx.Request.RouteValues["id"]!;
        if (await config.Store.ReadDraftAsync(id, ctx.RequestAborted) is not { } draft) return Refused(404, "there is no such draft");
        var (preview, problem) = PreviewOptions.From(body, options.PreviewMaxPlayers);
        if (preview is null) return Refused(400, problem!);
        // Live is read once and handed over as text, so a version published during the run does
        // not change the comparison; the job keeps the version number it ran against.
        var (liveVersion, live) = await config.LiveAsync(ctx.RequestAborted);
        var job = previews.Start(id, preview, liveVersion, Texts(live), Texts((JsonObject)JsonNode.Parse(draft.Records)!));
        // Start returns as soon as its thread is running, and null while any preview runs, even
        // one of this same draft. The page follows progress through the GET route.
        if (job is null) return Refused(409, "another preview is running on this server; wait for it or cancel it");
        return Ok(job.ToJson(), $"started against version {liveVersion}: {preview.CommandLine()}");
    }

    /// <summary>
    /// A shipped copy that is missing or unreadable is null in live, and is left out here so that
    /// the simulation gets no entry for it.
    /// </summary>
    private static Dictionary<string, string> Texts(JsonObject records) =>
        records.Where(r => r.Value is JsonObject).ToDictionary(r => r.Key, r => r.Value!.ToJsonString(), StringComparer.Ordinal);

    private async Task PreviewReadAsync(HttpContext ctx)
    {
        if (previews.Find((string)ctx.Request.RouteValues["id"]!) is { } job) await JsonAsync(ctx, 200, job.ToJson());
        else await JsonAsync(ctx, 404, new JsonObject { ["error"] = "no preview of this draft on this server" });
    }

    private Task<Answer> PreviewCancelAsync(HttpContext ctx, JsonObject? body)
    {
        if (previews.Find((string)ctx.Request.RouteValues["id"]!) is not { } job) return Task.FromResult(Refused(404, "no preview of this draft on this server"));
        // This only signals the job's token, so the answer may still say "running" until the
        // simulation notices. For a preview that has ended it does nothing, and the answer shows
        // its final state.
        job.Cancel();
        return Task.FromResult(Ok(job.ToJson(), "cancel asked"));
    }

    private async Task<Answer> PublishAsync(HttpContext ctx, JsonObject? body)
    {
        var id = (string)ctx.Request.RouteValues["id"]!;
        if (await config.Store.ReadDraftAsync(id, ctx.RequestAborted) is not { } draft) return Refused(404, "there is no such draft");
        if (draft.PublishedVersion is int already) return Refused(409, $"this draft is already published as version {already}");
        // Checked once more: the limits (balance cap, layouts) may have changed since the draft was made.
        var problems = config.Complete((JsonObject)JsonNode.Parse(draft.Records)!, new JsonObject(), out _);
        // The check was given an empty object as live, so a record missing from the stored draft
        // is a problem instead of being filled in silently.
        if (problems.Count > 0)
            return new Answer(400, new JsonObject { ["errors"] = Errors(problems) }, $"refused: {problems.Count} problem(s)");
        var by = access.SessionLabel(ctx.Request) ?? "unknown";
        if (await config.Store.PublishDraftAsync(id, by, Now(), ctx.RequestAborted) is not var (version, isNew)) return Refused(404, "there is no such draft");
        // Two publishes can both pass the earlier PublishedVersion test; the one that comes second
        // learns here which version the first made.
        if (!isNew) return Refused(409, $"this draft is already published as version {version.Version}");
        return Ok(new JsonObject { ["version"] = version.Version }, $"version {version.Version} from draft {id} for {Describe(version.AppVersions)}");
    }

    /// <summary>
    /// Rolling back publishes the old records as a new version and removes nothing, so the history
    /// keeps the versions in between.
    /// </summary>
    private async Task<Answer> RollbackAsync(HttpContext ctx, JsonObject? body)
    {
        if (body?["version"] is not JsonValue value || !value.TryGetValue<int>(out var n) || n < 0)
            return Refused(400, "version must be the number of a published version (0: the shipped copies)");
        var records = await config.RecordsOfAsync(n, ctx.RequestAborted);
        if (records is null) return Refused(404, $"there is no version {n}");
        // The old version's range is kept, so returning to one made for app versions 120 to 150
        // affects only those.
        var range = n == 0 ? AppVersions.All : (await config.Store.ReadVersionAsync(n, ctx.RequestAborted))!.AppVersions;
        // A note that is missing, blank or not a text gets a default, and a long one is cut to
        // MaxNoteLength, where a draft's would be refused.
        var note = body["note"] is JsonValue noteValue && noteValue.TryGetValue<string>(out var text) && text.Trim().Length > 0
            ? text.Trim()[..Math.Min(MaxNoteLength, text.Trim().Length)]
            : $"rollback to version {n}";
        var version = await config.Store.PublishAsync(records.ToJsonString(), note, range, access.SessionLabel(ctx.Request) ?? "unknown", Now(), n,
            ctx.RequestAborted);
        return Ok(new JsonObject { ["version"] = version.Version }, $"version {version.Version} with the records of version {n}");
    }

    private static async Task JsonAsync(HttpContext ctx, int status, JsonNode body)
    {
        // Status and content type must be set before the write, which starts the response and
        // fixes its headers.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(body.ToJsonString(), ctx.RequestAborted);
    }
}
