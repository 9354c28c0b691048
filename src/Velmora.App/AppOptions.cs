using System.Globalization;
using Velmora.Engine.Platform;

namespace Velmora.App;

/// <summary>The program's command line.</summary>
public sealed record AppOptions
{
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Log { get; init; }
    public bool Sandbox { get; init; }
    public bool SkipPermission { get; init; }
    public Uri? Server { get; init; }
    public string? DataDirectory { get; init; }

    /// <summary>The language the game takes for the device's; the desktop's locale when not set.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>How the simulated ad network behaves: "real" (as players meet it), "test" (instant, always filled) or "nofill".</summary>
    public string Ads { get; init; } = "real";

    public const string Usage =
        "usage: Velmora [--frames N] [--screenshot FILE] [--log] [--sandbox] [--skip-permission] [--server URL] [--data DIR] [--language NAME] [--ads real|test|nofill]";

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
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--log": o = o with { Log = true }; break;
                case "--sandbox": o = o with { Sandbox = true }; break;
                case "--skip-permission": o = o with { SkipPermission = true }; break;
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
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // A screenshot without a frame count is taken once the scene has settled for a second and a half.
        if (o.Screenshot is not null && o.Frames == 0) o = o with { Frames = 90 };
        return o;
    }
}
