/*
 * Runs RecordValidator.Read on the shipped configuration texts and on damaged copies of them. The
 * unchanged copies must give a record of the right type and no problems. For the faults, a theory
 * edits one member of a shipped text through JsonNode and looks for a problem that names the
 * field. Two further tests cover a missing level layout, a cycle of the wrong length and an
 * unknown record name. The tests share one set of limits, so its numbers decide which of the
 * faults are caught.
 */
using System.Text.Json.Nodes;

/// <summary>The checks a configuration record passes before the game (or the server) uses it.</summary>
public class RecordValidatorTests
{
    /// <summary>
    /// The amount cap is 1000 and layouts exist for levels 1 to 54. The fault rows rely on this:
    /// 2000 is over the cap by itself, while a base of 900 is reported at Super.max.
    /// </summary>
    static readonly RecordLimits Limits = new(1000m, n => n is >= 1 and <= 54);

    [Theory]
    [MemberData(nameof(ShippedConfigTests.Files), MemberType = typeof(ShippedConfigTests))]
    public void Every_shipped_copy_passes(string file, Type record)
    {
        // The validator takes the record name without its extension, so "LevelConfig.json" is
        // passed as "LevelConfig".
        var (parsed, problems) = RecordValidator.Read(file[..^".json".Length], ShippedConfig.Text(file), Limits);
        Assert.IsType(record, parsed);
        Assert.Empty(problems);
    }

    /// <summary>A shipped copy with one member changed (a JSON path of object members and array indexes), and the
    /// field the one problem must name, with a word of its message.</summary>
    public static TheoryData<string, string, string, string, string> Faults() => new()
    {
        { "RedPackRewardConfig", "Normal.min", "0.5", "Normal.min", "above Normal.max" },
        { "RedPackRewardConfig", "Big.max", "1.5", "Big.max", "fraction" },
        { "RedPackRewardConfig", "Rain.baseMoney", "0.001", "Rain.baseMoney", "0.01" },
        { "RedPackRewardConfig", "Super.baseMoney", "2000", "Super.baseMoney", "cap" },
        { "RedPackRewardConfig", "Super.baseMoney", "900", "Super.max", "cap" },
        { "RedPackRewardConfig", "Normal.baseMoney", "0.105", "Normal.baseMoney", "fen" },
        { "RedPackRewardConfig", "Addiction.reward", "0", "Addiction.reward", "0.01" },
        { "RedPackRewardConfig", "Big", "null", "Big", "missing" },
        { "TurnTableConfig", "Turntable_Weight.weights.1.weight", "-5", "Turntable_Weight.weights[1].weight", "negative" },
        { "TurnTableConfig", "Turntable_Weight.weights.1.weight", "50", "Turntable_Weight.weights", "sum to 100" },
        { "TurnTableConfig", "Spin.spin", "0", "Spin.spin", "at least 1" },
        { "TurnTableConfig", "Turntable_Puzzle.puzzles.0.puzzle", "7", "Turntable_Puzzle.puzzles[0].puzzle", "1 to 6" },
        { "TurnTableConfig", "Turntable_Puzzle.puzzles.5.puzzle", "2", "Turntable_Puzzle.puzzles[5].puzzle", "4 to 6" },
        { "PuzzleRewardConfig", "Puzzle.puzzles", "[]", "Puzzle.puzzles", "at least one" },
        { "PuzzleRewardConfig", "Boost.boosts.2.day", "-1", "Boost.boosts[2].day", "negative" },
        { "WithdrawConfig", "Withdraw.withdraw.0.denom", "150", "Withdraw.withdraw[0].denom", "withdrawal panel" },
        { "WithdrawConfig", "Withdraw.withdraw.2.rv", "0", "Withdraw.withdraw[2].rv", "at least 1" },
        { "WithdrawConfig", "Withdraw.withdraw.0.day", "0", "Withdraw.withdraw[0].day", "at least 1" },
        { "WithdrawConfig", "Withdraw.withdraw", "[]", "Withdraw.withdraw", "at least one" },
        { "LevelConfig", "cycle.1.levels.3.id", "99", "cycle[1].levels[3].id", "must be 13" },
        { "LevelConfig", "cycle.0.levels.0.type", "\"jackpot\"", "cycle[0].levels[0].type", "event kind" },
        { "LevelConfig", "cycle.0.levels.4.bullet", "0", "cycle[0].levels[4].bullet", "at least 1" },
        { "LevelConfig", "Buff.blocks", "0", "Buff.blocks", "at least 1" },
        { "PigRewardConfig", "Puzzle.puzzles.0.puzzle", "0", "Puzzle.puzzles[0].puzzle", "1 to 6" },
        { "RedPackRewardConfig", "Normal.max", "\"wide\"", "Normal.max", "not readable" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_one_problem_naming_its_field(string record, string path, string value, string field, string words)
    {
        // The row's path uses plain numbers for list positions, while the reported field uses
        // brackets: "weights.1.weight" against "weights[1].weight".
        var json = JsonNode.Parse(ShippedConfig.Text(record + ".json"))!;
        var steps = path.Split('.');
        JsonNode parent = json;
        // Walks to the parent of the member to change, treating a numeric step as an array index.
        // A path of one step, such as "Big", skips the loop and changes the root object.
        foreach (var step in steps[..^1]) parent = int.TryParse(step, out var i) ? parent[i]! : parent[step]!;
        // The value is JSON text, so a string needs its own quotes, as in "\"jackpot\"". The text
        // "null" parses to a null node, which writes the member as JSON null and does not remove
        // it.
        var last = steps[^1];
        if (int.TryParse(last, out var index)) parent[index] = JsonNode.Parse(value);
        else parent[last] = JsonNode.Parse(value);

        var (_, problems) = RecordValidator.Read(record, json.ToJsonString(), Limits);

        // A negative weight also changes the sum: the problem of the field itself is the one that counts.
        var problem = Assert.Single(problems, p => p.Field == field);
        // The problem must name the record too, and its message needs to contain only the row's
        // words, so the rest of the wording is free to change.
        Assert.Equal(record, problem.Record);
        Assert.Contains(words, problem.Message);
    }

    [Fact]
    public void A_level_without_a_layout_in_the_build_is_refused()
    {
        // Keeps the cap and narrows the layouts to levels 1 to 50. A cycle has nine levels, so
        // index 5 in cycle[5] is level 5 * 9 + 5 + 1 = 51, and the four refused entries are levels
        // 51 to 54.
        var (_, problems) = RecordValidator.Read("LevelConfig", ShippedConfig.Text("LevelConfig.json"), Limits with { LevelExists = n => n <= 50 });

        // Compared as a sequence, so the problems must come in the order of the levels and nothing
        // else may be reported.
        Assert.Equal(["cycle[5].levels[5].id", "cycle[5].levels[6].id", "cycle[5].levels[7].id", "cycle[5].levels[8].id"], problems.Select(p => p.Field));
        Assert.All(problems, p => Assert.Contains("no layout", p.Message));
    }

    [Fact]
    public void A_cycle_of_the_wrong_length_and_an_unknown_record_name_are_refused()
    {
        var json = JsonNode.Parse(ShippedConfig.Text("LevelConfig.json"))!;
        // Drops the ninth level of the third cycle. Single allows no second problem, so one short
        // cycle must not cause further complaints about the cycles after it.
        json["cycle"]![2]!["levels"]!.AsArray().RemoveAt(8);
        Assert.Equal("cycle[2].levels", Assert.Single(RecordValidator.Read("LevelConfig", json.ToJsonString(), Limits).Problems).Field);
        Assert.Contains("no configuration record", Assert.Single(RecordValidator.Read("ShopConfig", "{}", Limits).Problems).Message);
    }
}
