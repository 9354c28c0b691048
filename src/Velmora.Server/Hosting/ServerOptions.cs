using System.Globalization;
using Microsoft.Extensions.Logging;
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

    /// <summary>Largest batch the collector takes, in bytes and in events.</summary>
    public int MaxBatchBytes { get; set; } = 1024 * 1024;
    public int MaxBatchEvents { get; set; } = 500;

    /// <summary>Folder of the configuration records; a sub-folder named after an app_version_code overrides
    /// records for that version. Default: assets/file next to the settings file's assets folder.</summary>
    public string? ConfigFolder { get; set; }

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

    /// <summary>What a balance sync that its verified rewards do not explain leads to.</summary>
    public Money.MoneyPolicy MoneyPolicy { get; set; } = Money.MoneyPolicy.Record;

    /// <summary>How long an unexplained increase waits for late reward calls before it is flagged.</summary>
    public TimeSpan MoneyGrace { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>The ad network's public keys by key id (SPKI, Base64), several at once while a key is rotated (else
    /// VELMORA_AD_KEYS as ID=KEY,..., else "adNetworkVerifyKeys" of the settings file). None: every reward call is refused.</summary>
    public IReadOnlyDictionary<string, string>? AdNetworkKeys { get; set; }

    /// <summary>How far a reward call's timestamp may lie from the server's clock.</summary>
    public TimeSpan AdCallbackWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a stopping server answers /healthz with 503 before it stops listening (standalone only).</summary>
    public TimeSpan DrainDelay { get; set; } = TimeSpan.FromSeconds(2);

    public const string Usage = """
        usage: Velmora.Server [options]
          --db sqlite:PATH | postgres:CONNSTRING   storage (default: SQLite in the user's data folder)
          --urls URL[;URL]                         listen addresses (default http://127.0.0.1:5080)
          --settings FILE                          build settings with payloadKey and payloadIv
          --config-dir DIR                         configuration records (default: assets/file)
          --time-zone ID                           day boundary of the daily counters (default Asia/Shanghai)
          --session-hours N                        session lifetime (default 168)
          --sessions-per-device N                  sessions a device keeps, the newest (default 5)
          --max-body-bytes N                       largest request body (default 65536)
          --max-money YUAN                         largest balance a sync may set (default 1000000)
          --daily-keys K1,K2,...                   counters reset every day
          --lifetime-keys K1,K2,...                counters never reset
          --ops-token TOKEN                        operator dashboard login (default: made at first start, kept in ops_token)
          --money-policy record|enforce            unexplained balance increases: only flagged, or also taken back (default record)
          --money-grace-seconds N                  wait for late reward calls before flagging (default 120)
          --ad-keys ID=KEY,...                     the ad network's public keys (SPKI, Base64) by key id
          --ad-callback-window-seconds N           largest age of a reward call's timestamp (default 300)
          --quiet                                  no per-request log lines
          --drain-seconds N                        on Ctrl+C or SIGTERM, answer /healthz 503 this long before stopping (default 2)
        environment: VELMORA_PAYLOAD_KEY, VELMORA_PAYLOAD_IV, VELMORA_INGEST_KEY, VELMORA_AD_KEYS override the settings file;
                     VELMORA_OPS_TOKEN sets the operator token
        """;

    /// <summary>Reads command-line options; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--db": o.Database = Value(); break;
                case "--urls": o.Urls = Value(); break;
                case "--settings": o.SettingsFile = Value(); break;
                case "--config-dir": o.ConfigFolder = Value(); break;
                case "--time-zone": o.TimeZone = Value(); break;
                case "--session-hours": o.SessionLifetime = TimeSpan.FromHours((double)Positive(name, Value())); break;
                case "--sessions-per-device": o.SessionsPerDevice = (int)Math.Min(1000, Whole(name, Value())); break;
                case "--max-body-bytes": o.MaxBodyBytes = (int)Math.Min(int.MaxValue, Positive(name, Value())); break;
                case "--max-money": o.MaxMoney = Positive(name, Value()); break;
                case "--daily-keys": o.DailyCounterKeys = Keys(Value()); break;
                case "--lifetime-keys": o.LifetimeCounterKeys = Keys(Value()); break;
                case "--ops-token": o.OpsToken = Value(); break;
                case "--money-policy": o.MoneyPolicy = Money.MoneyPolicies.Parse(Value()); break;
                case "--money-grace-seconds": o.MoneyGrace = TimeSpan.FromSeconds((double)Positive(name, Value())); break;
                case "--ad-keys": o.AdNetworkKeys = Money.CallbackKeys.ParseList(Value()); break;
                case "--ad-callback-window-seconds": o.AdCallbackWindow = TimeSpan.FromSeconds((double)Positive(name, Value())); break;
                case "--quiet": o.LogRequests = false; break;
                case "--drain-seconds": o.DrainDelay = TimeSpan.FromSeconds((double)NonNegative(name, Value())); break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return o;
    }

    private static decimal Positive(string name, string text) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new ArgumentException($"{name} needs a positive number");

    private static decimal NonNegative(string name, string text) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value <= 3600
            ? value
            : throw new ArgumentException($"{name} needs a number of seconds from 0 to 3600");

    private static long Whole(string name, string text) =>
        WireText.TryParseWhole(text, out var value) && value > 0 ? value : throw new ArgumentException($"{name} needs a whole number above 0");

    private static string[] Keys(string text) =>
        text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}
