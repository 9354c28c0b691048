/// <summary>The command lines of the benchmarks and the fleet, and the velmora script's own checks, each in its own process.</summary>
public sealed class ToolCommandTests
{
    /// <summary>A program as this build made it (the suite builds every project first).</summary>
    static string Built(string project, string dll) => RepoFiles.Path([.. project.Split('/'), "bin", new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", dll]);

    static string Dll(string tool) => tool == "bench" ? Built("bench/Velmora.Bench", "Velmora.Bench.dll") : Built("tools/fleet", "Velmora.Fleet.dll");

    [Theory]
    [InlineData("bench", "--filter *NoSuchBenchmark*", "no benchmark matches --filter *NoSuchBenchmark*")]
    [InlineData("bench", "--frobnicate", "Option 'frobnicate' is unknown.")]
    [InlineData("bench", "--job nonsense", "The provided base job \"nonsense\" is invalid.")]
    [InlineData("bench", "bare-window many", "frames takes a whole number above 0, not 'many'")]
    [InlineData("bench", "startup-rounds 0", "rounds takes a whole number above 0, not '0'")]
    [InlineData("bench", "draw-rounds 0", "rounds takes a whole number above 0, not '0'")]
    [InlineData("bench", "window-rounds 0", "rounds takes a whole number above 0, not '0'")]
    [InlineData("fleet", "--servers 99", "--servers takes a whole number from 1 to 16, not '99'")]
    [InlineData("fleet", "--minutes 0.1", "--minutes takes a number of minutes from 0.5 to 120")]
    [InlineData("fleet", "--no-game yes", "unexpected argument 'yes'")]
    public void A_command_line_that_runs_nothing_is_one_line_and_exit_code_2(string tool, string args, string message)
    {
        var (code, output, errors) = ChildProcess.Run(Dll(tool), args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(output.Trim());
    }

    [Theory]
    [InlineData("bench", "--filter <PATTERN>", "bare-window", "physics-rounds", "draw-rounds", "startup-rounds", "window-rounds")]
    [InlineData("fleet", "--servers <N>", "--minutes <M>", "--connections <C>", "--players <P>", "--no-game")]
    public void Help_lists_the_options(string tool, params string[] options)
    {
        var (code, output, _) = ChildProcess.Run(Dll(tool), ["--help"]);
        Assert.Equal(0, code);
        foreach (var option in options) Assert.Contains(option, output);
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
