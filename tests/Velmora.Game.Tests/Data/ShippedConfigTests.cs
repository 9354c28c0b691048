/*
 * Checks the JSON configurations under assets/file against the rules the game's numbers have to
 * keep, without running the game. One theory takes each file as raw text and sends it through its
 * record and back to find members the record would drop. The other tests read one shared
 * ShippedConfig and compare values within a list, between neighbouring entries or across files.
 * The puzzle tests share Fragments, which maps a list name to the pieces that list gives out.
 */
using System.Text.Json.Nodes;

public class ShippedConfigTests
{
    /// <summary>
    /// Loaded once and shared, so tests must not change it. If one file fails to load, the tests
    /// that touch this field fail together, whatever file they are about.
    /// </summary>
    static readonly ShippedConfig Config = ShippedConfig.Load();

    /// <summary>
    /// Level type to the name shown for it. The level test uses it in both directions: each entry
    /// must carry the name given here, and each key must occur in some level.
    /// </summary>
    static readonly Dictionary<string, string> DisplayNames = new()
    {
        ["normal"] = "通关红包", ["boss"] = "首领红包", ["big"] = "大额红包", ["super"] = "超级红包",
        ["rain"] = "红包雨", ["bonus"] = "奖励关卡", ["puzzle"] = "拼图碎片", ["turntable"] = "幸运转盘",
    };

    public static TheoryData<string, Type> Files()
    {
        var data = new TheoryData<string, Type>();
        foreach (var (file, record) in ShippedConfig.Files) data.Add(file, record);
        return data;
    }

    /// <summary>Member names of a JSON tree as paths, arrays flattened, so a misspelt member shows up by name.</summary>
    static IEnumerable<string> MemberPaths(JsonNode? node, string path = "")
    {
        // An object yields its own names before those of its children, and array items share one
        // path without an index: {"a":[{"b":1},{"b":2}]} gives .a, .a[].b and .a[].b again. Plain
        // values and null match no case and yield nothing.
        switch (node)
        {
            case JsonObject obj:
                foreach (var (name, child) in obj)
                {
                    yield return path + "." + name;
                    foreach (var inner in MemberPaths(child, path + "." + name)) yield return inner;
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                foreach (var inner in MemberPaths(item, path + "[]")) yield return inner;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_member_of_a_shipped_copy_is_one_the_record_reads(string file, Type record)
    {
        var text = ShippedConfig.Text(file);
        // The record type is known only at run time, so the generic Parse and ToJson have to be
        // closed over it by reflection.
        var parse = typeof(RecordJson).GetMethod(nameof(RecordJson.Parse))!.MakeGenericMethod(record);
        var toJson = typeof(RecordJson).GetMethod(nameof(RecordJson.ToJson))!.MakeGenericMethod(record);
        var parsed = parse.Invoke(null, [text]);
        Assert.NotNull(parsed);

        // A member the record does not know is lost in parsing and so missing from what ToJson
        // writes. The difference is taken one way only: members that the record writes but the
        // file leaves out are allowed.
        var shipped = MemberPaths(JsonNode.Parse(text)).ToHashSet();
        var known = MemberPaths(JsonNode.Parse((string)toJson.Invoke(null, [parsed])!)).ToHashSet();
        Assert.Empty(shipped.Except(known));
    }

    [Fact]
    public void Levels_come_in_at_least_six_full_cycles_numbered_in_order()
    {
        var cycles = Config.Level.cycle!;
        Assert.True(cycles.Count >= 6, $"{cycles.Count} cycles");

        var entries = cycles.SelectMany(c => c.levels!).ToList();
        Assert.All(cycles, c => Assert.Equal(9, c.levels!.Count));
        // Ids run on across cycles instead of starting again at 1, so six cycles of nine levels
        // must give 1 to 54 without a gap.
        Assert.Equal(Enumerable.Range(1, 9 * cycles.Count), entries.Select(e => e.id));
        // Comparing two conditions checks both directions: levels 9, 18, 27 and so on are bonus
        // levels, and no other level is.
        Assert.All(entries, e => Assert.Equal(e.id % 9 == 0, e.type == "bonus"));
    }

    [Fact]
    public void Every_level_names_a_known_event_with_its_display_name()
    {
        var entries = Config.Level.cycle!.SelectMany(c => c.levels!).ToList();

        Assert.All(entries, e => Assert.Equal(DisplayNames[e.type!], e.name));
        // Sorting both sides makes this a comparison of sets, so a type that no level uses fails
        // just as an unknown one does.
        Assert.Equal(DisplayNames.Keys.Order(), entries.Select(e => e.type!).Distinct().Order());
    }

    [Fact]
    public void Balls_rise_gently_through_each_cycle()
    {
        foreach (var cycle in Config.Level.cycle!)
        {
            var balls = cycle.levels!.Select(e => e.bullet).ToList();
            Assert.All(balls, b => Assert.InRange(b, 6, 12));
            // Zipping the list with itself shifted by one pairs each level with the next: 6, 7, 7,
            // 8 passes, while 6, 8 or 7, 6 fails. The step from one cycle to the next is not
            // compared.
            Assert.All(balls.Zip(balls.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0, 1));
        }
    }

    [Fact]
    public void The_buff_gauge_fills_and_fires()
    {
        var buff = Config.Level.Buff!;
        Assert.True(buff.blocks > 0 && buff.bullets > 0 && buff.delay > 0);
    }

    [Fact]
    public void Red_packet_amounts_are_positive_and_grow_with_the_kind()
    {
        var red = Config.RedPack;
        foreach (var item in new[] { red.Normal!, red.Big!, red.Rain!, red.Super! })
        {
            Assert.InRange(item.min, 0, item.max);
            // Keeps the factor 1 - max in the next check above zero. With baseMoney 0.02 and max
            // 0.5 that check comes to exactly 0.01 and passes.
            Assert.True(item.max < 1, item.name);
            // The smallest draw still pays at least one fen.
            Assert.True(item.baseMoney * (1 - (decimal)item.max) >= 0.01m, item.name);
        }
        // Rain is checked above like the others but has no place in this order.
        Assert.True(red.Normal!.baseMoney < red.Big!.baseMoney && red.Big.baseMoney < red.Super!.baseMoney);

        var limit = red.Addiction!;
        Assert.True(limit.rv > 0 && limit.reward > 0 && limit.reward < red.Normal.baseMoney);
        Assert.False(string.IsNullOrEmpty(limit.toast));
    }

    [Fact]
    public void The_wheel_has_six_weights_summing_to_a_hundred()
    {
        var wheel = Config.TurnTable;
        var weights = wheel.Turntable_Weight!.weights!;
        Assert.Equal(6, weights.Count);
        Assert.All(weights, w => Assert.True(w.weight >= 0));
        Assert.Equal(100, weights.Sum(w => w.weight));
        Assert.True(wheel.Spin!.spin >= 1);
    }

    static readonly string[] ListNames = ["wheel", "event line", "piggy bank"];

    public static TheoryData<string> FragmentLists() => new(ListNames);

    /// <summary>
    /// The last arm takes any name that is not matched above it, so a new entry in ListNames needs
    /// its own arm here or it would silently test the piggy bank twice.
    /// </summary>
    static List<int> Fragments(string list) => list switch
    {
        "wheel" => Config.TurnTable.Turntable_Puzzle!.puzzles!.Select(p => p.puzzle).ToList(),
        "event line" => Config.Puzzle.Puzzle!.puzzles!.Select(p => p.puzzle).ToList(),
        _ => Config.Pig.Puzzle!.puzzles!.Select(p => p.puzzle).ToList(),
    };

    [Theory]
    [MemberData(nameof(FragmentLists))]
    public void Fragment_lists_give_pieces_one_to_six_and_repeat_a_piece_that_needs_no_video(string list)
    {
        var pieces = Fragments(list);
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.InRange(p, 1, 6));
        // The last entry repeats for ever; pieces 1 to 3 repeating would let pictures complete without end.
        Assert.InRange(pieces[^1], 4, 6);
    }

    [Fact]
    public void Puzzle_boosts_never_bring_the_day_target_to_zero_or_below()
    {
        var boosts = Config.Puzzle.Boost!.boosts!.Select(b => b.day).ToList();
        Assert.NotEmpty(boosts);
        Assert.All(boosts, d => Assert.True(d > 0));

        // Pieces 1 to 3 come only from the lists (4 to 6 also from videos), so they bound the pictures.
        var all = ListNames.SelectMany(Fragments).ToList();
        // The scarcest of pieces 1 to 3 limits the pictures: three of piece 1, two of piece 2 and
        // four of piece 3 allow two.
        var pictures = Enumerable.Range(1, 3).Min(piece => all.Count(p => p == piece));
        // Past the end of the list the last boost repeats. Boosts of 5 and 3 days with three
        // pictures remove 5 + 3 + 3 = 11 days.
        var removed = Enumerable.Range(0, pictures).Sum(n => boosts[Math.Min(n, boosts.Count - 1)]);

        // The first tier asks for the fewest days, as the withdrawal test proves, so staying below
        // it covers the later tiers too.
        var firstTier = Config.WithDraw.Withdraw!.withdraw![0];
        Assert.True(removed < firstTier.day, $"{pictures} pictures remove {removed} of {firstTier.day} days");
    }

    [Fact]
    public void Withdrawal_tiers_are_the_offered_amounts_with_rising_conditions()
    {
        var tiers = Config.WithDraw.Withdraw!.withdraw!;

        Assert.Equal([100, 300, 500, 600, 800, 1000], tiers.Select(t => t.denom));
        Assert.All(tiers, t => Assert.True(t.rv > 0 && t.day > 0, t.name));
        Assert.All(tiers.Zip(tiers.Skip(1)), pair =>
        {
            // Two neighbouring tiers may ask for the same rv, but day has to rise at each step.
            Assert.True(pair.Second.rv >= pair.First.rv, pair.Second.name);
            Assert.True(pair.Second.day > pair.First.day, pair.Second.name);
        });
    }

    [Fact]
    public void The_event_line_describes_the_first_three_cycles()
    {
        var line = new[] { Config.EventLine.cycle_1!, Config.EventLine.cycle_2!, Config.EventLine.cycle_3! };
        for (var c = 0; c < line.Length; c++)
        {
            // Tuples compare by value, so type and name must match level by level in the same
            // order, and each event line must be as long as its cycle.
            var expected = Config.Level.cycle![c].levels!.Select(e => (e.type, e.name));
            Assert.Equal(expected, line[c].levels!.Select(e => (e.type, e.name)));
        }
    }

    [Fact]
    public void The_piggy_bank_lists_its_rewards()
    {
        var rewards = Config.Pig.RedPack!.rewards!;
        Assert.NotEmpty(rewards);
        Assert.Equal(Enumerable.Range(1, rewards.Count), rewards.Select(r => r.id));
    }
}
