using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velmora.Cli;
using Velmora.Wire;

namespace Velmora.Server;

/// <summary>Everything the server can be told. Unset members fall back to the defaults documented on each.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string EmbeddedUrls = "http://127.0.0.1:0";

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING". Default: SQLite in the user's data folder.</summary>
    public string? Database { get; set; }

    /// <summary>Where Kestrel listens; port 0 picks a free port. Default <see cref="DefaultUrls"/>.</summary>
    public string? Urls { get; set; }

    /// <summary>A socket already bound and listening that the server takes over (and closes when it stops) instead of
    /// <see cref="Urls"/>: the embedded server's, whose address the game knows, and can connect to, before it starts.</summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>The build settings file holding "payloadKey" and "payloadIv". Default: the first
    /// assets/settings/build.json found walking up from the program's folder, then from the current folder.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>Override the key and IV (else VELMORA_PAYLOAD_KEY / VELMORA_PAYLOAD_IV, else the settings file).</summary>
    public string? PayloadKey { get; set; }
    public string? PayloadIv { get; set; }

    /// <summary>The key the analytics and attribution clients send as "X-Ingest-Key" (else VELMORA_INGEST_KEY, else
    /// "ingestKey" of the settings file). Without one the collector refuses every batch.</summary>
    public string? IngestKey { get; set; }

    /// <summary>The operator dashboard's login token (else VELMORA_OPS_TOKEN, else the file "ops_token" beside an
    /// SQLite database or in the user's data folder, made at first start).</summary>
    public string? OpsToken { get; set; }

    /// <summary>How long an operator stays signed in.</summary>
    public TimeSpan OpsSessionLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Wrong or right, logins to the dashboard one address may try in a minute.</summary>
    public int OpsLoginsPerMinute { get; set; } = 10;

    /// <summary>The most events one batch may report its client dropped (the client's queue cap); more counts as this.</summary>
    public long MaxClientDropped { get; set; } = 5000;

    /// <summary>The most revenue (USD) one ad impression may report; an event claiming more is kept without it.</summary>
    public decimal MaxRevenuePerImpression { get; set; } = 1m;

    /// <summary>Largest batch the collector takes, in bytes and in events.</summary>
    public int MaxBatchBytes { get; set; } = 1024 * 1024;
    public int MaxBatchEvents { get; set; } = 500;

    /// <summary>Folder of the configuration records; a sub-folder named after an app_version_code overrides
    /// records for that version. Default: assets/file next to the settings file's assets folder.</summary>
    public string? ConfigFolder { get; set; }

    /// <summary>Worker threads of a configuration preview (default: half the processors), and the most players one may ask for.</summary>
    public int? PreviewThreads { get; set; }
    public int PreviewMaxPlayers { get; set; } = 10_000;

    /// <summary>IANA id of the time zone whose midnight starts a new day for the daily counters.</summary>
    public string TimeZone { get; set; } = "Asia/Shanghai";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Sessions a device keeps: a login drops its oldest beyond this many.</summary>
    public int SessionsPerDevice { get; set; } = 5;

    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest balance in yuan that a sync may set.</summary>
    public decimal MaxMoney { get; set; } = WireText.DefaultMoneyCap;

    /// <summary>Counters that start again from nothing every day.</summary>
    public IReadOnlyList<string> DailyCounterKeys { get; set; } =
        ["cache_current_day_ad_count", "cache_current_day_ad_count_with_draw", "cache_login_day_added"];

    /// <summary>Counters kept for the user's whole life. Keys in neither list are refused.</summary>
    public IReadOnlyList<string> LifetimeCounterKeys { get; set; } =
        ["cache_puzzle", "cache_puzzle_event_line", "cache_puzzle_turntable", "cache_puzzle_pig"];

    /// <summary>Answered as <c>package_name</c>.</summary>
    public string PackageName { get; set; } = "com.korvanix.velmora";

    /// <summary>One line per request (method, path, status, envelope code, time).</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>Replaces the console logging set-up (the embedding game routes lines to its own log).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long a stopping server answers /healthz with 503 before it stops listening (standalone only).</summary>
    public TimeSpan DrainDelay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>What a balance sync that its verified rewards do not explain leads to.</summary>
    public Money.MoneyPolicy MoneyPolicy { get; set; } = Money.MoneyPolicy.Record;

    /// <summary>How long an unexplained increase waits for late reward calls before it is flagged.</summary>
    public TimeSpan MoneyGrace { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>The ad network's public keys by key id (SPKI, Base64), several at once while a key is rotated (else
    /// VELMORA_AD_KEYS as ID=KEY,..., else "adNetworkVerifyKeys" of the settings file). None: every reward call is refused.</summary>
    public IReadOnlyDictionary<string, string>? AdNetworkKeys { get; set; }

    /// <summary>How far a reward call's timestamp may lie from the server's clock.</summary>
    public TimeSpan AdCallbackWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Days of raw events kept (today counts as one); null keeps them all. The dashboard's rollups stay.</summary>
    public int? EventsRetentionDays { get; set; }

    /// <summary>Reads command-line options; throws <see cref="ArgumentException"/> with a one-line message.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        return line.Read(Commands.Parse(line.Command, args));
    }

    /// <summary>The options of "server" on a command line.</summary>
    public sealed class CommandLine
    {
        public Command Command { get; } = Commands.New("server",
            "Runs the game server alone: the game's API, the analytics collector, the operator dashboard at /ops/ and metrics at /metrics. " +
            "VELMORA_PAYLOAD_KEY, VELMORA_PAYLOAD_IV, VELMORA_INGEST_KEY and VELMORA_AD_KEYS override the settings file; VELMORA_OPS_TOKEN sets the operator token.");

        readonly Option<string> database = Commands.Typed("--db", "sqlite:PATH|postgres:CONNSTRING", "storage (default: SQLite in the user's data folder)",
            (string text, [MaybeNullWhen(false)] out string db) =>
            {
                db = text;
                return text.StartsWith("sqlite:", StringComparison.Ordinal) && text.Length > "sqlite:".Length || text.StartsWith("postgres:", StringComparison.Ordinal);
            }, "sqlite:PATH or postgres:CONNSTRING");
        readonly Option<string> urls = Commands.Typed("--urls", "URL[;URL]", $"listen addresses (default {DefaultUrls}; port 0 picks a free one)",
            (string text, [MaybeNullWhen(false)] out string value) =>
            {
                value = text;
                return text.Split(';').All(ListenAddress);
            }, "http:// or https:// addresses with a host and port, separated by ';' (such as http://127.0.0.1:5080)");
        readonly Option<string> settings = Commands.Text("--settings", "FILE", "build settings with payloadKey and payloadIv (default: assets/settings/build.json found upwards)");
        readonly Option<string> configDir = Commands.Text("--config-dir", "DIR", "configuration records (default: assets/file)");
        readonly Option<string> timeZone = Commands.Typed("--time-zone", "ID", "IANA time zone whose midnight starts a day for the daily counters (default Asia/Shanghai)",
            (string text, [MaybeNullWhen(false)] out string id) =>
            {
                id = text;
                return TimeZoneInfo.TryFindSystemTimeZoneById(text, out _);
            }, "a time zone of this machine such as Asia/Shanghai or UTC");
        readonly Option<decimal> sessionHours = Positive("--session-hours", "N", "session lifetime in hours (default 168)", MaxSessionHours);
        readonly Option<int> sessionsPerDevice = Commands.Whole("--sessions-per-device", "N", "sessions a device keeps, the newest (default 5)", 1, 1000);
        readonly Option<int> maxBodyBytes = Commands.Whole("--max-body-bytes", "N", "largest request body in bytes (default 65536)");
        readonly Option<decimal> maxMoney = Positive("--max-money", "YUAN", "largest balance a sync may set (default 1000000)", WireText.DefaultMoneyCap * 1000);
        readonly Option<string> dailyKeys = Commands.Text("--daily-keys", "K1,K2,...", "counters that start again every day");
        readonly Option<string> lifetimeKeys = Commands.Text("--lifetime-keys", "K1,K2,...", "counters never reset");
        readonly Option<string> opsToken = Commands.Text("--ops-token", "TOKEN", "operator dashboard login (default: made at first start, kept in ops_token)");
        readonly Option<int> previewThreads = Commands.Whole("--preview-threads", "N", "worker threads of a configuration preview (default: half the processors)", 1, 1024);
        readonly Option<int> previewMaxPlayers = Commands.Whole("--preview-max-players", "N", "most players a configuration preview may simulate (default 10000)", 1, 1_000_000);
        readonly Option<bool> quiet = Commands.Flag("--quiet", "no per-request log lines");
        readonly Option<string> moneyPolicy = Commands.Choice("--money-policy",
            "unexplained balance increases: only flagged (record, the default), or also taken back (enforce)", "record", "enforce");
        readonly Option<decimal> moneyGrace = Positive("--money-grace-seconds", "N", "seconds an increase waits for late reward calls before it is flagged (default 120)", 86_400);
        readonly Option<Dictionary<string, string>> adKeys = Commands.Typed("--ad-keys", "ID=KEY,...", "the ad network's public keys (SPKI, Base64) by key id",
            (string text, [MaybeNullWhen(false)] out Dictionary<string, string> keys) => Money.CallbackKeys.TryParseList(text, out keys),
            "ID=KEY pairs separated by ','");
        readonly Option<decimal> adCallbackWindow = Positive("--ad-callback-window-seconds", "N", "largest age in seconds of a reward call's timestamp (default 300)", 86_400);
        readonly Option<decimal> drainSeconds = Commands.Typed("--drain-seconds", "N", "on Ctrl+C or SIGTERM, answer /healthz 503 this long before stopping (default 2)",
            (string text, out decimal value) => decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && value <= 3600,
            "a number of seconds from 0 to 3600");
        readonly Option<int> eventsRetentionDays = Commands.Whole("--events-retention-days", "N",
            "keep the raw events of the last N days, today included; the dashboard's figures stay (default: all)", 1, 36_500);

        public CommandLine()
        {
            foreach (var option in new Option[] { database, urls, settings, configDir, timeZone, sessionHours, sessionsPerDevice, maxBodyBytes, maxMoney, dailyKeys, lifetimeKeys, opsToken, previewThreads, previewMaxPlayers, quiet, drainSeconds, eventsRetentionDays,
                         moneyPolicy, moneyGrace, adKeys, adCallbackWindow })
                Command.Options.Add(option);
        }

        public ServerOptions Read(ParseResult r)
        {
            var o = new ServerOptions
            {
                Database = r.GetValue(database), Urls = r.GetValue(urls), SettingsFile = r.GetValue(settings), ConfigFolder = r.GetValue(configDir),
                OpsToken = r.GetValue(opsToken), LogRequests = !r.GetValue(quiet),
            };
            if (r.GetValue(timeZone) is { } zone) o.TimeZone = zone;
            if (r.Given(sessionHours) is { } hours) o.SessionLifetime = TimeSpan.FromHours((double)hours);
            if (r.Given(sessionsPerDevice) is { } sessions) o.SessionsPerDevice = sessions;
            if (r.Given(maxBodyBytes) is { } body) o.MaxBodyBytes = body;
            if (r.Given(maxMoney) is { } money) o.MaxMoney = money;
            if (r.GetValue(dailyKeys) is { } daily) o.DailyCounterKeys = Keys(daily);
            if (r.GetValue(lifetimeKeys) is { } lifetime) o.LifetimeCounterKeys = Keys(lifetime);
            if (r.Given(drainSeconds) is { } drain) o.DrainDelay = TimeSpan.FromSeconds((double)drain);
            o.PreviewThreads = r.Given(previewThreads);
            if (r.Given(previewMaxPlayers) is { } most) o.PreviewMaxPlayers = most;
            o.EventsRetentionDays = r.Given(eventsRetentionDays);
            if (r.GetValue(moneyPolicy) is { } policy) o.MoneyPolicy = Money.MoneyPolicies.Parse(policy);
            if (r.Given(moneyGrace) is { } grace) o.MoneyGrace = TimeSpan.FromSeconds((double)grace);
            if (r.GetValue(adKeys) is { } keys) o.AdNetworkKeys = keys;
            if (r.Given(adCallbackWindow) is { } window) o.AdCallbackWindow = TimeSpan.FromSeconds((double)window);
            return o;
        }

        static Option<decimal> Positive(string name, string valueName, string description, decimal most) =>
            Commands.Typed(name, valueName, description, (string text, out decimal value) =>
                decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && value > 0 && value <= most,
                string.Create(CultureInfo.InvariantCulture, $"a positive number of at most {most}"));
    }

    /// <summary>Ten years: a longer session is no session.</summary>
    private const decimal MaxSessionHours = 87_600;

    /// <summary>An address Kestrel can listen on: http or https, a host (a name, an IP, * or +) and a port.</summary>
    private static bool ListenAddress(string text)
    {
        try
        {
            var address = BindingAddress.Parse(text);
            return address.Scheme is "http" or "https" && address.Host.Length > 0 && address.Port is >= 0 and <= 65535 && !address.IsUnixPipe;
        }
        catch (FormatException) { return false; }
    }

    private static string[] Keys(string text) =>
        text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}
