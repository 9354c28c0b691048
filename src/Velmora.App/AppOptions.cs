using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmora.Cli;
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

    /// <summary>Reads the options of a game; a bad one throws <see cref="ArgumentException"/> with a one-line message.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var line = CommandLine.Play();
        return line.Read(Commands.Parse(line.Command, args));
    }

    /// <summary>
    /// The game's options on a command line: "play", or another command that runs the game with options of its own
    /// (the soak). <see cref="Read"/> checks their combinations.
    /// </summary>
    public sealed class CommandLine
    {
        public Command Command { get; }

        /// <summary>The options of "play".</summary>
        public static CommandLine Play() => new("play", "Opens the game (with the embedded server unless --server names one).");

        readonly Option<int> frames = Commands.Whole("--frames", "N", "run N frames, then quit (90 with --screenshot alone)");
        readonly Option<int> mainFrames = Commands.Whole("--main-frames", "N", "run until N frames of the main scene, its level loaded, are on screen, then quit");
        readonly Option<string> screenshot = Commands.Text("--screenshot", "FILE", "save the last frame as a PNG");
        readonly Option<bool> log = Commands.Flag("--log", "print the log's information lines too (warnings and errors always show)");
        readonly Option<bool> sandbox = Commands.Flag("--sandbox", "the engine sandbox instead of the game");
        readonly Option<bool> skipPermission = Commands.Flag("--skip-permission", "take the first-start notice as acknowledged");
        readonly Option<bool> edgeFilter = Commands.Flag("--edge-filter", "smooth the world's edges with the edge filter");
        readonly Option<Uri> server = Commands.Typed("--server", "URL", "play against this game server instead of the embedded one",
            (string text, [MaybeNullWhen(false)] out Uri uri) =>
                Uri.TryCreate(text, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps),
            "an http or https address");
        readonly Option<string> data = Commands.Text("--data", "DIR", "the data folder (default: the user's)");
        readonly Option<SystemLanguage> language = Commands.Typed("--language", "NAME", "take this language as the device's (default: the desktop's)",
            (string text, out SystemLanguage value) =>
            {
                var parsed = DeviceLanguage.ParseName(text);
                value = parsed ?? default;
                return parsed is not null;
            }, "a language name such as English or ChineseSimplified");
        readonly Option<string> ads = Commands.Choice("--ads", "the simulated ad network: real (default), test (instant, always filled) or nofill", "real", "test", "nofill");
        readonly Option<bool> autoplay = Commands.Flag("--autoplay", "the bot plays (a click or key takes over)");
        readonly Option<int> levels = Commands.Whole("--levels", "N", "with --autoplay: end after N levels played");
        readonly Option<double> minutes = Commands.Typed("--minutes", "M", "end after M minutes",
            (string text, out double m) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out m) && m > 0 && m <= MaxMinutes,
            $"a number of minutes above 0 and at most {MaxMinutes}");
        readonly Option<string> record = Commands.Text("--record", "FILE", "write the session (input, seeds, configuration, results) to FILE");
        readonly Option<string> replay = Commands.Text("--replay", "FILE", "play a recorded session back and check that it reaches the same state");
        readonly Option<int> seed = Commands.Whole("--seed", "N", "seed of every random draw (default: from the clock; a recording picks one)");

        public CommandLine(string name, string description)
        {
            Command = Commands.New(name, description);
            foreach (var option in new Option[] { frames, mainFrames, screenshot, log, sandbox, skipPermission, edgeFilter, server, data, language, ads, autoplay, levels, minutes, record, replay, seed })
                Command.Options.Add(option);
        }

        /// <summary>The minutes option, for a command that needs it.</summary>
        public Option<double> Minutes => minutes;

        /// <summary>The options of a parsed command line; a combination that cannot be throws <see cref="ArgumentException"/>.</summary>
        public AppOptions Read(ParseResult r)
        {
            var o = new AppOptions
            {
                Frames = r.GetValue(frames), MainFrames = r.GetValue(mainFrames), Screenshot = r.GetValue(screenshot),
                Log = r.GetValue(log), Sandbox = r.GetValue(sandbox), SkipPermission = r.GetValue(skipPermission), EdgeFilter = r.GetValue(edgeFilter),
                Server = r.GetValue(server), DataDirectory = r.GetValue(data), Language = r.Given(language), Ads = r.GetValue(ads) ?? "real",
                Autoplay = r.GetValue(autoplay), Levels = r.Given(levels), Minutes = r.Given(minutes),
                Record = r.GetValue(record), Replay = r.GetValue(replay), Seed = r.Given(seed),
            };
            if (o.Frames > 0 && o.MainFrames > 0) throw new ArgumentException("--frames and --main-frames cannot go together");
            // A screenshot without a frame count is taken once the scene has settled for a second and a half.
            if (o.Screenshot is not null && o.Frames == 0 && o.MainFrames == 0) o = o with { Frames = 90 };
            if (o.Record is not null && o.Replay is not null) throw new ArgumentException("--record and --replay cannot go together");
            if (o.Replay is not null && o.Autoplay) throw new ArgumentException("--replay plays the recorded input; --autoplay cannot go with it");
            // The sandbox's scene does not repeat frame for frame: its replay would differ with no fault to name.
            if (o.Sandbox && (o.Record ?? o.Replay) is not null) throw new ArgumentException("--record and --replay play the game, not the sandbox");
            if (o.Levels is not null && !o.Autoplay) throw new ArgumentException("--levels counts the bot's levels; it needs --autoplay");
            // A recording keeps the seed it was made with, so that its replay draws the same numbers.
            if (o.Record is not null && o.Seed is null) o = o with { Seed = Random.Shared.Next(1, int.MaxValue) };
            return o;
        }
    }

    /// <summary>The longest run --minutes asks for.</summary>
    public const int MaxMinutes = 10_000;
}
