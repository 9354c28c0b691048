/*
 * Compares the configuration preview served over the operator API with the output of the simulator
 * run as a separate process. Each test starts its own server through OperatorScript, saves a
 * draft, asks for a preview and reads the JSON that comes back, whose live and draft sides each
 * hold tables and figures. Where the numbers must agree, Sim() runs the same options and seed, and
 * line endings are made equal before the texts are compared. Sharing a collection with
 * SimulatorTests keeps xUnit from running these tests in parallel with that class.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

/// <summary>The server's configuration preview: the simulator's own run, on live and on a draft.</summary>
[Collection(nameof(SimulatorTests))]
public sealed class PreviewTests : IAsyncLifetime
{
    OperatorScript ops = null!;

    public async Task InitializeAsync() => ops = await OperatorScript.StartAsync();

    public async Task DisposeAsync() => await ops.DisposeAsync();

    /// <summary>What `./velmora sim` prints on standard output for these options.</summary>
    static string Sim(params string[] options)
    {
        // The plots go to a temporary folder that is deleted after the run, so callers see just
        // the printed text.
        var plots = Directory.CreateTempSubdirectory("velmora-sim-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmora.Sim.dll"));
        foreach (var option in options) start.ArgumentList.Add(option);
        start.ArgumentList.Add("--out");
        start.ArgumentList.Add(plots);
        using var sim = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: the child blocks once the unread pipe is full,
        // and the first read then never ends.
        var error = sim.StandardError.ReadToEndAsync();
        var output = sim.StandardOutput.ReadToEnd();
        sim.WaitForExit();
        Directory.Delete(plots, recursive: true);
        // The exit code is checked after the folder is deleted, so a failed run leaves no plots
        // behind, and its error text becomes the assertion message.
        Assert.True(sim.ExitCode == 0, error.Result);
        return output;
    }

    [Fact]
    public async Task The_preview_of_live_equals_the_simulator_with_the_same_options_and_seed()
    {
        var draft = await ops.DraftAsync(new JsonObject());
        var preview = await ops.PreviewAsync(draft, new JsonObject { ["players"] = 300, ["days"] = 21, ["seed"] = 4242, ["levels"] = 12, ["videos"] = 14 });

        Assert.True(preview["state"]!.GetValue<string>() == "done", preview.ToJsonString());
        Assert.Equal(1.0, preview["progress"]!.GetValue<double>());
        var printed = Sim("--players", "300", "--days", "21", "--seed", "4242", "--levels", "12", "--videos", "14").ReplaceLineEndings("\n");
        var tables = preview["live"]!["tables"]!.GetValue<string>().ReplaceLineEndings("\n");
        // The tables have to appear unbroken within the printed text, which may hold other lines
        // around them.
        Assert.Contains(tables, printed);
        // An unchanged draft is live again, figure for figure.
        Assert.Equal(tables, preview["draft"]!["tables"]!.GetValue<string>().ReplaceLineEndings("\n"));
        // A difference without a change value counts as 0, so just a real non-zero change fails
        // here.
        Assert.All(preview["differences"]!.AsArray(), d => Assert.Equal(0.0, d!["change"]?.GetValue<double>() ?? 0));
        // The request leaves out sessions, accept and play-days, yet the command spells them out
        // as 1. Anyone who copies it gets the whole set of options.
        Assert.Equal($"./velmora sim --players 300 --days 21 --seed 4242 --levels 12 --videos 14 --sessions 1 --accept 1 --play-days 1",
            preview["options"]!["command"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_published_live_version_previews_as_the_simulator_given_its_records()
    {
        var wheel = OperatorScript.Shipped("TurnTableConfig");
        // One changed value in the wheel record is enough to make live differ from the shipped
        // configuration.
        wheel["Spin"]!["spin"] = 1;
        var live = await ops.PublishAsync(new JsonObject { ["TurnTableConfig"] = wheel });
        var preview = await ops.PreviewAsync(await ops.DraftAsync(new JsonObject()), new JsonObject { ["players"] = 120, ["days"] = 12, ["seed"] = 9 });
        var records = Directory.CreateTempSubdirectory("velmora-records-").FullName;
        // Each record of the published version becomes its own file, named after the record, in
        // the folder that --records reads.
        foreach (var (name, record) in (await ops.GetAsync($"ops/api/config/versions/{live}"))!["records"]!.AsObject())
            File.WriteAllText(Path.Combine(records, name + ".json"), record!.ToJsonString());

        var printed = Sim("--players", "120", "--days", "12", "--seed", "9", "--records", records).ReplaceLineEndings("\n");
        var shipped = Sim("--players", "120", "--days", "12", "--seed", "9").ReplaceLineEndings("\n");
        Directory.Delete(records, recursive: true);

        Assert.Equal(live, preview["live_version"]!.GetValue<int>());
        var tables = preview["live"]!["tables"]!.GetValue<string>().ReplaceLineEndings("\n");
        Assert.Contains(tables, printed);
        // Without this check the test would also pass if the published record had no effect on the
        // simulation at all.
        Assert.DoesNotContain(tables, shipped);
    }

    [Fact]
    public async Task Halved_red_packets_reach_the_target_later_and_pay_less_per_video()
    {
        var halved = OperatorScript.Shipped("RedPackRewardConfig");
        // The amounts are halved as decimals and rounded to two places. A midpoint goes to the
        // even digit, so 0.25 would become 0.12.
        foreach (var kind in new[] { "Big", "Super", "Rain", "Normal" })
            halved[kind]!["baseMoney"] = Math.Round(halved[kind]!["baseMoney"]!.GetValue<decimal>() / 2, 2);
        var draft = await ops.DraftAsync(new JsonObject { ["RedPackRewardConfig"] = halved });

        var preview = await ops.PreviewAsync(draft, new JsonObject { ["players"] = 100, ["days"] = 40 });

        // A null day would throw here, so both sides must reach the target during the previewed
        // run.
        int Day(string side) => preview[side]!["day_target_reached"]!.GetValue<int>();
        Assert.True(Day("draft") > Day("live"), $"draft day {Day("draft")}, live day {Day("live")}");
        Assert.True(preview["draft"]!["paid_per_video"]!.GetValue<double>() < preview["live"]!["paid_per_video"]!.GetValue<double>());
        // The median balance has one entry for each of the 40 days.
        Assert.Equal(40, preview["draft"]!["balance"]!["median"]!.AsArray().Count);
    }

    [Fact]
    public async Task A_preview_can_be_cancelled_and_only_one_runs_at_a_time()
    {
        var first = await ops.DraftAsync(new JsonObject());
        var second = await ops.DraftAsync(new JsonObject());
        // 10,000 players over 365 days is 3,650,000 player-days, meant to be still running when
        // the second request and the cancellation arrive.
        await ops.PostAsync($"ops/api/config/drafts/{first}/preview", new JsonObject { ["players"] = 10000, ["days"] = 365 });

        // PostAsync asserts success itself, so the refusal surfaces as a failed Assert.True whose
        // message names the status.
        var busy = await Assert.ThrowsAsync<Xunit.Sdk.TrueException>(() => ops.PostAsync($"ops/api/config/drafts/{second}/preview", null));
        Assert.Contains("Conflict", busy.Message);
        await ops.PostAsync($"ops/api/config/drafts/{first}/preview/cancel", null);

        // Cancelling need not take effect at once, so the state is polled every 50 ms, for a
        // minute at most.
        var until = DateTime.UtcNow.AddMinutes(1);
        JsonNode state;
        while ((state = (await ops.GetAsync($"ops/api/config/drafts/{first}/preview"))!)["state"]!.GetValue<string>() == "running")
        {
            Assert.True(DateTime.UtcNow < until, "the cancelled preview kept running");
            await Task.Delay(50);
        }
        Assert.Equal("cancelled", state["state"]!.GetValue<string>());
        // Progress of at most one half shows that the run was cut short and did not finish first.
        Assert.InRange(state["progress"]!.GetValue<double>(), 0, 0.5);
    }
}
