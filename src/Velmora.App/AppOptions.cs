using System.Globalization;
using Velmora.Engine.Platform;

namespace Velmora.App;

/// <summary>The program's command line.</summary>
public sealed record AppOptions
{
    public int Frames { get; init; }

    /// <summary>The game closes once this many frames of the main scene, its level loaded, are on screen.</summary>
    public int MainFrames { get; init; }
    public string? Screenshot { get; init; }
    public bool Log { get; init; }
    public bool Sandbox { get; init; }
    public bool SkipPermission { get; init; }

    /// <summary>Smooths the world's edges with the edge filter instead of the window's default (none on a software rasteriser).</summary>
    public bool EdgeFilter { get; init; }
    public Uri? Server { get; init; }
    public string? DataDirectory { get; init; }

    /// <summary>The language the game takes for the device's; the desktop's locale when not set.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>How the simulated ad network behaves: "real" (as players meet it), "test" (instant, always filled) or "nofill".</summary>
    public string Ads { get; init; } = "real";

    /// <summary>The bot plays (a click or key hands control back).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The game ends after this many levels played.</summary>
    public int? Levels { get; init; }

    /// <summary>The game ends after this many minutes.</summary>
    public double? Minutes { get; init; }

    /// <summary>Writes the session's input, its seeds and the configuration to this file.</summary>
    public string? Record { get; init; }

    /// <summary>Plays a recorded session back and checks that it reaches the same state.</summary>
    public string? Replay { get; init; }

    /// <summary>Seed of every random draw; clock-seeded when not set (a recording picks one and keeps it).</summary>
    public int? Seed { get; init; }

    public const string Usage =
        "usage: Velmora [--frames N | --main-frames N] [--screenshot FILE] [--log] [--sandbox] [--skip-permission] [--server URL] [--data DIR] [--language NAME] [--ads real|test|nofill]" +
        " [--autoplay] [--levels N] [--minutes M] [--record FILE | --replay FILE] [--seed N]";

    /// <summary>Reads the options; a bad one throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames takes a whole number above 0, not '{text}'");
                    o = o with { Frames = n };
                    break;
                case "--main-frames": o = o with { MainFrames = Whole(a, Value()) }; break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--log": o = o with { Log = true }; break;
                case "--sandbox": o = o with { Sandbox = true }; break;
                case "--skip-permission": o = o with { SkipPermission = true }; break;
                case "--edge-filter": o = o with { EdgeFilter = true }; break;
                case "--server":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"--server takes an http or https address, not '{url}'");
                    o = o with { Server = uri };
                    break;
                case "--data": o = o with { DataDirectory = Value() }; break;
                case "--language":
                    var name = Value();
                    o = o with { Language = DeviceLanguage.ParseName(name) ?? throw new ArgumentException($"--language takes a language name such as English or ChineseSimplified, not '{name}'") };
                    break;
                case "--ads":
                    var mode = Value();
                    if (mode is not ("real" or "test" or "nofill"))
                        throw new ArgumentException($"--ads takes real, test or nofill, not '{mode}'");
                    o = o with { Ads = mode };
                    break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--levels": o = o with { Levels = Whole(a, Value()) }; break;
                case "--seed": o = o with { Seed = Whole(a, Value()) }; break;
                case "--minutes":
                    var m = Value();
                    if (!double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) || !(minutes > 0) || minutes > 10_000)
                        throw new ArgumentException($"--minutes takes a number of minutes above 0, not '{m}'");
                    o = o with { Minutes = minutes };
                    break;
                case "--record": o = o with { Record = Value() }; break;
                case "--replay": o = o with { Replay = Value() }; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // A screenshot without a frame count is taken once the scene has settled for a second and a half.
        if (o.Frames > 0 && o.MainFrames > 0) throw new ArgumentException("--frames and --main-frames cannot go together");
        if (o.Screenshot is not null && o.Frames == 0 && o.MainFrames == 0) o = o with { Frames = 90 };
        if (o.Record is not null && o.Replay is not null) throw new ArgumentException("--record and --replay cannot go together");
        if (o.Replay is not null && o.Autoplay) throw new ArgumentException("--replay plays the recorded input; --autoplay cannot go with it");
        // A recording keeps the seed it was made with, so that its replay draws the same numbers.
        if (o.Record is not null && o.Seed is null) o = o with { Seed = Random.Shared.Next(1, int.MaxValue) };
        return o;
    }

    static int Whole(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new ArgumentException($"{option} takes a whole number above 0, not '{text}'");
        return n;
    }
}
