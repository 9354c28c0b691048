/*
 * Turns the command line into FleetOptions, settles on a repository folder and runs FleetRun with
 * both. The run's result is the exit code, while a FleetException it throws becomes one line on
 * stderr and exit code 1. Arguments that raise an ArgumentException are refused before the run is
 * created.
 */
using System.CommandLine;
using System.Globalization;
using Velmora.Cli;

namespace Velmora.Fleet;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var command = Commands.New("fleet",
            "N game servers on a temporary PostgreSQL behind haproxy, the game's traffic and three faults through them, then the checks (docs/deploy.md).");
        var servers = Commands.Whole("--servers", "N", "game servers behind haproxy (default 2)", 1, 16);
        // Only digits and a decimal point parse, whatever the machine's culture: "1.5" is
        // accepted, "1,5" and "-1" are not, and "0.4" parses but falls below the range.
        var minutes = Commands.Typed("--minutes", "M", "minutes of load (default 1)",
            (string text, out decimal m) => decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out m) && m is >= 0.5m and <= 120,
            "a number of minutes from 0.5 to 120");
        var connections = Commands.Whole("--connections", "C", "wrk's connections through haproxy (default 64)", 1, 1024);
        var players = Commands.Whole("--players", "P", "players whose every answer is read (default 32)", 1, 256);
        var noGame = Commands.Flag("--no-game", "without the game's own bot playing through the fleet");
        foreach (var option in new Option[] { servers, minutes, connections, players, noGame }) command.Options.Add(option);

        FleetOptions options;
        try
        {
            var parsed = Commands.Parse(command, args);
            if (Commands.ShowHelp(parsed)) return 0;
            // An option left out comes back as null and takes its default here; the help texts
            // above repeat these numbers, so change both together.
            options = new FleetOptions(Servers: parsed.Given(servers) ?? 2, Duration: TimeSpan.FromMinutes((double)(parsed.Given(minutes) ?? 1)),
                Connections: parsed.Given(connections) ?? 64, Players: parsed.Given(players) ?? 32, Game: !parsed.GetValue(noGame));
        }
        catch (ArgumentException e)
        {
            return Commands.Refuse("fleet", e.Message);
        }
        // VELMORA_REPO, when set, is used as it stands, without looking for deploy/haproxy.cfg in
        // it.
        var repo = Environment.GetEnvironmentVariable("VELMORA_REPO") ?? FindRepo();
        try { return await new FleetRun(options, repo, Console.Out).RunAsync(); }
        catch (FleetException e)
        {
            Console.Error.WriteLine($"velmora fleet: {e.Message}");
            return 1;
        }
    }

    private static string FindRepo()
    {
        // Climbs from the program's own folder, so the working directory does not matter, and
        // stops at the nearest parent that holds the file; above the root Parent is null and the
        // loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "deploy", "haproxy.cfg"))) return dir.FullName;
        throw new FleetException("the repository (with deploy/haproxy.cfg) was not found above the program's folder");
    }
}
