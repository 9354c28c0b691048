using System.Globalization;

namespace Velmora.Fleet;

public static class Program
{
    private const string Usage = """
        usage: ./velmora fleet [--servers N] [--minutes M] [--connections C] [--players P] [--no-game]
          --servers N       game servers behind haproxy, 1 to 16 (default 2)
          --minutes M       minutes of load, at least 0.5 (default 1)
          --connections C   wrk's connections through haproxy, 1 to 1024 (default 64)
          --players P       players whose every answer is read, 1 to 256 (default 32)
          --no-game         without the game's own bot playing through the fleet
        """;

    public static async Task<int> Main(string[] args)
    {
        FleetOptions? options;
        try { options = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"velmora fleet: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options is null) { Console.WriteLine(Usage); return 0; }
        var repo = Environment.GetEnvironmentVariable("VELMORA_REPO") ?? FindRepo();
        try { return await new FleetRun(options, repo, Console.Out).RunAsync(); }
        catch (FleetException e)
        {
            Console.Error.WriteLine($"velmora fleet: {e.Message}");
            return 1;
        }
    }

    private static FleetOptions? Parse(string[] args)
    {
        var o = new FleetOptions(Servers: 2, Duration: TimeSpan.FromMinutes(1), Connections: 64, Players: 32, Game: true);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "-h" or "--help": return null;
                case "--servers": o = o with { Servers = Whole(name, Value(), 1, 16) }; break;
                case "--connections": o = o with { Connections = Whole(name, Value(), 1, 1024) }; break;
                case "--players": o = o with { Players = Whole(name, Value(), 1, 256) }; break;
                case "--minutes":
                    var text = Value();
                    o = decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var m) && m is >= 0.5m and <= 120
                        ? o with { Duration = TimeSpan.FromMinutes((double)m) }
                        : throw new ArgumentException($"{name} needs a number of minutes from 0.5 to 120, not '{text}'");
                    break;
                case "--no-game": o = o with { Game = false }; break;
                default: throw new ArgumentException($"unknown option '{name}'");
            }
        }
        return o;
    }

    private static int Whole(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentException($"{name} needs a whole number from {min} to {max}, not '{text}'");

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "deploy", "haproxy.cfg"))) return dir.FullName;
        throw new FleetException("the repository (with deploy/haproxy.cfg) was not found above the program's folder");
    }
}
