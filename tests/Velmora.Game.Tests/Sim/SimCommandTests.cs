/// <summary>"./velmora sim" as its users run it: its own process, its help, its refusals and its first line.</summary>
[Collection(nameof(SimulatorTests))]
public sealed class SimCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each row, so every case gets its own folder,
    /// removed again in Dispose.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("velmora-sim-command-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    static (int Code, string Output, string Errors) Sim(params string[] args) => ChildProcess.Run("Velmora.Sim.dll", args);

    [Fact]
    public void Help_lists_every_option_with_what_it_does()
    {
        var (code, output, _) = Sim("--help");
        Assert.Equal(0, code);
        // The name must open its line and be followed by an argument in angle brackets, as in
        // "--players <". A mention of the option inside another description does not count.
        foreach (var option in new[] { "--players", "--days", "--levels", "--videos", "--sessions", "--accept", "--play-days", "--seed", "--threads", "--out" })
            Assert.Contains(output.Split('\n'), l => l.TrimStart().StartsWith(option + " <", StringComparison.Ordinal) && l.Contains("  ", StringComparison.Ordinal));
    }

    /// <summary>
    /// 99999999999 does not fit an int, yet it gets the same message as a number out of range. In
    /// the second row 1,000,000 players is still allowed, and it is the product of 3,650,000,000
    /// player-days that is refused.
    /// </summary>
    [Theory]
    [InlineData("--players 99999999999", "--players takes a whole number from 1 to 1000000")]
    [InlineData("--players 1000000 --days 3650", "player-days are kept in memory")]
    [InlineData("--accept 2", "--accept takes a share from 0 to 1")]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--out FILE/plots", "--out")]
    public void A_bad_command_line_is_refused_in_one_line_before_the_run(string args, string message)
    {
        // An output folder beneath a file cannot be made, whoever runs the test.
        File.WriteAllText(Path.Combine(root, "FILE"), "");
        var (code, output, errors) = Sim(args.Replace("FILE", Path.Combine(root, "FILE"), StringComparison.Ordinal).Split(' '));
        Assert.Equal(2, code);
        // Assert.Single demands exactly one non-empty line on standard error, so a stack trace or
        // a usage text after the message would fail.
        Assert.Contains(message, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain("sim: done", output);
    }

    [Fact]
    public void One_player_over_one_day_is_said_in_the_singular()
    {
        var (code, output, errors) = Sim("--players", "1", "--days", "1", "--sessions", "1", "--out", Path.Combine(root, "plots"));
        Assert.True(code == 0, errors);
        // Levels and videos are not passed, so the line also pins their defaults of 10 each.
        Assert.Contains("sim: 1 player × 1 day, 10 levels and at most 10 videos a day, 1 session,", output);
        Assert.Contains("Within 1 day:", output);
    }
}
