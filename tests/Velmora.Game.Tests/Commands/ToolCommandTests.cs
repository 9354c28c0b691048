/// <summary>The command lines of the benchmarks and the fleet, and the velmora script's own checks, each in its own process.</summary>
public sealed class ToolCommandTests
{
    /// <summary>A program as this build made it (the suite builds every project first).</summary>
    static string Built(string project, string dll) => RepoFiles.Path([.. project.Split('/'), "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", dll]);

    static string BenchDll => Built("bench/Velmora.Bench", "Velmora.Bench.dll");

    static string FleetDll => Built("tools/fleet", "Velmora.Fleet.dll");

    [Theory]
    [InlineData("--filter *NoSuchBenchmark*", "no benchmark matches --filter *NoSuchBenchmark*")]
    [InlineData("--frobnicate", "Option 'frobnicate' is unknown.")]
    [InlineData("--job nonsense", "The provided base job \"nonsense\" is invalid.")]
    [InlineData("bare-window many", "frames takes a whole number above 0, not 'many'")]
    public void A_bench_command_line_that_runs_nothing_is_one_line_and_exit_code_2(string args, string message)
    {
        var (code, output, errors) = ChildProcess.Run(BenchDll, args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(output.Trim());
    }

    [Fact]
    public void Bench_help_lists_the_filter_and_the_ceilings()
    {
        var (code, output, _) = ChildProcess.Run(BenchDll, ["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("--filter <PATTERN>", output);
        Assert.Contains("bare-window", output);
        Assert.Contains("physics-rounds", output);
    }

    [Theory]
    [InlineData("--servers 99", "--servers takes a whole number from 1 to 16, not '99'")]
    [InlineData("--minutes 0.1", "--minutes takes a number of minutes from 0.5 to 120")]
    [InlineData("--no-game yes", "unexpected argument 'yes'")]
    public void A_bad_fleet_option_is_one_line_and_exit_code_2_before_anything_starts(string args, string message)
    {
        var (code, output, errors) = ChildProcess.Run(FleetDll, args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(output.Trim());
    }

    [Fact]
    public void Fleet_help_lists_its_options()
    {
        var (code, output, _) = ChildProcess.Run(FleetDll, ["--help"]);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--servers <N>", "--minutes <M>", "--connections <C>", "--players <P>", "--no-game" })
            Assert.Contains(option, output);
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("shot", "--frames", "3")]
    public void Shot_without_its_file_says_its_usage(params string[] args)
    {
        var (code, _, errors) = ChildProcess.RunProgram("bash", [RepoFiles.Path("velmora"), .. args]);
        Assert.Equal(2, code);
        // The script's one line, not the shell's "line N:" (bash may warn of a locale it lacks, as in the run where "," is the decimal point).
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("bash: warning: setlocale", StringComparison.Ordinal));
        Assert.Contains("usage: ./velmora shot FILE [app options]", line);
        Assert.DoesNotContain(": line ", errors);
    }
}
