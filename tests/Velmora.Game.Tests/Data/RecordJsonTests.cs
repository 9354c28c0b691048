/*
 * Checks how configuration records turn into JSON and back through RecordJson.Parse and
 * RecordJson.ToJson. Samples supplies populated records to three theories, which write a record,
 * read it again and compare the result by reflection, through RecordReflection, or against a
 * serializer that works by reflection. The remaining tests feed hand-written JSON to pin down
 * exact-case names, unknown members, null, defaults, decimal digits, culture, escaping and
 * malformed text. Where the record type is known only at run time, the local Parse and ToJson
 * helpers close the generic methods over it; other tests call RecordJson directly.
 */
using System.Globalization;
using System.Text.Json;

public class RecordJsonTests
{
    /// <summary>One fully populated instance of every record, every field away from its zero value.</summary>
    public static TheoryData<object> Samples() => new()
    {
        new LevelConfig
        {
            Buff = new BuffConfig { blocks = 30, bullets = 5, delay = 0.15, name = "能量炮" },
            cycle = [new Level { levels = [new Bullet { id = 1, bullet = 6, name = "通关红包", type = "normal" }] }],
        },
        new RedPackRewardConfig
        {
            Big = Item("大额红包", 0.60m),
            Super = Item("超级红包", 1.20m),
            Rain = Item("红包雨", 0.80m),
            Normal = Item("通关红包", 0.30m),
            Addiction = Item("防沉迷", 0.010m),
        },
        new TurnTableConfig
        {
            Turntable_Puzzle = new TurnTablePuzzle { puzzles = [new PuzzleInfo { puzzle = 3, id = 1 }], name = "转盘碎片" },
            Turntable_Weight = new TurnTableWeight
            {
                weights = [new WeightItem { type = "thanks", name = "谢谢", weight = 10 }],
                name = "转盘权重",
            },
            Spin = new Spinee { spin = 3, name = "spins" },
        },
        new PuzzleRewardConfig
        {
            Puzzle = new PuzzlePuzzleInfo { puzzles = [new PuzzlePuzzleItemInfo { puzzle = 2, id = 1 }], name = "活动碎片" },
            Boost = new BoostInfo { boosts = [new BoostItem { id = 1, day = 7 }], name = "提现加速" },
        },
        new PigRewardConfig
        {
            RedPack = new RedPackConfig
            {
                name = "存钱罐红包",
                rewards = [new RedPackReward { reward = "0.30", type = "normal", id = 1 }],
            },
            Puzzle = new PuzzleConfig { name = "存钱罐碎片", puzzles = [new Puzzle { puzzle = 6, id = 4 }] },
        },
        new WithDrawConfig
        {
            Withdraw = new WithDrawInfo
            {
                name = "提现档位",
                withdraw = [new WithDrawBean { denom = 100, rv = 10, name = "100元", day = 30 }],
            },
        },
        new EventLineConfig
        {
            cycle_1 = Cycle("normal"),
            cycle_2 = Cycle("rain"),
            cycle_3 = Cycle("bonus"),
        },
    };

    /// <summary>
    /// The amount goes into both baseMoney and reward with its scale intact: 0.60m stays "0.60" as
    /// text, so a round trip that shortened it to 0.6 would show up as a difference.
    /// </summary>
    static Item Item(string name, decimal amount) => new()
    {
        max = 0.2, min = 0.05, name = name, baseMoney = amount, toast = "明天再来", rv = 30, reward = amount,
    };

    /// <summary>
    /// The name is built from the type, so "rain" gives "rain名", and two cycles swapped on reading
    /// would differ in both texts.
    /// </summary>
    static Cycle Cycle(string type) => new() { levels = [new LevelData { type = type, name = type + "名" }] };

    /// <summary>
    /// The theories hold the type as a Type value, so the generic method is closed over it by
    /// reflection. An exception from Parse would arrive here wrapped in a
    /// TargetInvocationException, which is why the test for malformed text calls RecordJson itself.
    /// </summary>
    static object Parse(Type type, string json) =>
        typeof(RecordJson).GetMethod(nameof(RecordJson.Parse))!.MakeGenericMethod(type).Invoke(null, [json])!;

    /// <summary>
    /// Uses the runtime type of the record, since the sample's static type is object and would
    /// select the wrong type argument.
    /// </summary>
    static string ToJson(object record) =>
        (string)typeof(RecordJson).GetMethod(nameof(RecordJson.ToJson))!.MakeGenericMethod(record.GetType())
            .Invoke(null, [record])!;

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_record_survives_a_round_trip_field_by_field(object sample)
    {
        // Guards the sample itself. A field left at zero, null or an empty list would look the
        // same after being dropped, so a new record field must also be given a value in Samples or
        // this line fails.
        Assert.Empty(RecordReflection.DefaultFields(sample));

        var json = ToJson(sample);
        var back = Parse(sample.GetType(), json);

        // Compares values first, which also catches a changed decimal scale, and then the second
        // text with the first, so that reading and writing again is stable down to the character.
        Assert.Empty(RecordReflection.Differences(sample, back));
        Assert.Equal(json, ToJson(back));
    }

    // The form the records had before their JSON code was generated: the same settings, read by reflection.
    static readonly JsonSerializerOptions ByReflection = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_generated_form_is_the_reflected_one_written_and_read(object sample)
    {
        // The runtime type is passed on explicitly because the sample is declared as object. The
        // result is the reference text for both halves of the test.
        var reflected = JsonSerializer.Serialize(sample, sample.GetType(), ByReflection);

        // Equality of the whole text covers names, member order, number format and escaping at
        // once.
        Assert.Equal(reflected, ToJson(sample));
        // Both readers get the same reflected text, so a difference here comes from reading and
        // not from writing.
        Assert.Empty(RecordReflection.Differences(JsonSerializer.Deserialize(reflected, sample.GetType(), ByReflection)!, Parse(sample.GetType(), reflected)));
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Members_are_written_under_the_field_names_in_declaration_order(object sample)
    {
        // Only the members of the root object are listed. The comparison is of sequences, so a
        // moved field fails as well as a renamed one.
        using var doc = JsonDocument.Parse(ToJson(sample));
        var written = doc.RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(RecordReflection.Fields(sample.GetType()).Select(f => f.Name), written);
    }

    /// <summary>
    /// A row gives JSON, a path into the parsed record and the expected text. For example,
    /// "Turntable_Weight.weights[1].weight" takes the second list element and finds 40.
    /// </summary>
    [Theory]
    [InlineData(typeof(LevelConfig), """{"Buff":{"blocks":30,"bullets":5,"delay":0.15},"cycle":[{"levels":[{"id":9,"bullet":11,"name":"奖励关卡","type":"bonus"}]}]}""", "cycle[0].levels[0].type", "bonus")]
    [InlineData(typeof(LevelConfig), """{"Buff":{"blocks":30,"bullets":5,"delay":0.15}}""", "Buff.delay", "0.15")]
    [InlineData(typeof(RedPackRewardConfig), """{"Addiction":{"rv":30,"reward":0.01,"toast":"明天再来"}}""", "Addiction.reward", "0.01")]
    [InlineData(typeof(RedPackRewardConfig), """{"Normal":{"max":0.2,"min":0.05,"baseMoney":0.30}}""", "Normal.baseMoney", "0.30")]
    [InlineData(typeof(TurnTableConfig), """{"Turntable_Weight":{"weights":[{"weight":10},{"weight":40}]}}""", "Turntable_Weight.weights[1].weight", "40")]
    [InlineData(typeof(TurnTableConfig), """{"Turntable_Puzzle":{"puzzles":[{"puzzle":3,"id":1}]}}""", "Turntable_Puzzle.puzzles[0].puzzle", "3")]
    [InlineData(typeof(PuzzleRewardConfig), """{"Boost":{"boosts":[{"id":1,"day":7}]}}""", "Boost.boosts[0].day", "7")]
    [InlineData(typeof(PigRewardConfig), """{"Puzzle":{"puzzles":[{"puzzle":6,"id":4}]}}""", "Puzzle.puzzles[0].puzzle", "6")]
    [InlineData(typeof(PigRewardConfig), """{"RedPack":{"rewards":[{"reward":"0.30","type":"normal","id":1}]}}""", "RedPack.rewards[0].reward", "0.30")]
    [InlineData(typeof(WithDrawConfig), """{"Withdraw":{"withdraw":[{"denom":100,"rv":10,"day":30}]}}""", "Withdraw.withdraw[0].day", "30")]
    [InlineData(typeof(EventLineConfig), """{"cycle_3":{"levels":[{"type":"rain","name":"红包雨"}]}}""", "cycle_3.levels[0].name", "红包雨")]
    public void Members_are_read_under_their_exact_names(Type type, string json, string path, string expected)
    {
        // The invariant culture gives a double such as 0.15 a decimal point on any machine, and a
        // decimal keeps its scale, so baseMoney 0.30 is expected as "0.30" and not "0.3".
        var value = RecordReflection.Read(Parse(type, json), path);
        Assert.Equal(expected, Convert.ToString(value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Names match by exact case. A row has one misspelt name at the root or deeper, and the path
    /// leads to the field that should have stayed null: in the third row "cycle" matches, but
    /// "Levels" does not fill levels.
    /// </summary>
    [Theory]
    [InlineData(typeof(LevelConfig), """{"buff":{"blocks":30}}""", "Buff")]
    [InlineData(typeof(LevelConfig), """{"Cycle":[{"levels":[]}]}""", "cycle")]
    [InlineData(typeof(LevelConfig), """{"cycle":[{"Levels":[{"id":1}]}]}""", "cycle[0].levels")]
    [InlineData(typeof(TurnTableConfig), """{"turntable_puzzle":{"puzzles":[]}}""", "Turntable_Puzzle")]
    [InlineData(typeof(WithDrawConfig), """{"Withdraw":{"withDraw":[{"denom":100}]}}""", "Withdraw.withdraw")]
    [InlineData(typeof(WithDrawConfig), """{"withdraw":{"withdraw":[{"denom":100}]}}""", "Withdraw")]
    [InlineData(typeof(RedPackRewardConfig), """{"normal":{"baseMoney":0.3}}""", "Normal")]
    public void A_member_in_another_case_is_skipped_and_leaves_the_field_absent(Type type, string json, string path)
    {
        // Read also returns null when an earlier step is null, so this alone does not prove that
        // the outer members were read.
        Assert.Null(RecordReflection.Read(Parse(type, json), path));
    }

    /// <summary>
    /// Number fields cannot be null, so a skipped member shows only as the initial zero. Neither
    /// "RV" nor "Rv" may reach rv, whatever their order.
    /// </summary>
    [Fact]
    public void A_number_member_in_another_case_leaves_the_initial_value()
    {
        var config = RecordJson.Parse<RedPackRewardConfig>("""{"Normal":{"BaseMoney":0.3,"RV":5,"Rv":6}}""")!;
        Assert.Equal(0m, config.Normal!.baseMoney);
        Assert.Equal(0, config.Normal.rv);
    }

    [Fact]
    public void Unknown_members_are_skipped_at_every_depth()
    {
        // Unknown members stand before, between and after known ones, and "extra" nests an array,
        // an object and a null. The reader must step over the complete value, or "bullets" right
        // behind it would be lost.
        const string json = """
            {
              "version": 3,
              "Buff": { "blocks": 30, "extra": { "deep": [1, 2, {"x": null}] }, "bullets": 5 },
              "cycle": [ { "levels": [ { "id": 1, "icon": "ip_normal", "bullet": 6, "type": "normal" } ], "note": "x" } ],
              "trailer": [true, false, null]
            }
            """;
        var config = RecordJson.Parse<LevelConfig>(json)!;

        Assert.Equal(30, config.Buff!.blocks);
        Assert.Equal(5, config.Buff.bullets);
        var entry = Assert.Single(Assert.Single(config.cycle!).levels!);
        Assert.Equal((1, 6, "normal"), (entry.id, entry.bullet, entry.type));
    }

    /// <summary>
    /// Null is accepted where the field is a reference type. For a number it is an error, as the
    /// row with "blocks":null in the malformed-text test shows.
    /// </summary>
    [Theory]
    [InlineData(typeof(LevelConfig), """{"Buff":null,"cycle":null}""", "Buff")]
    [InlineData(typeof(LevelConfig), """{"Buff":null,"cycle":null}""", "cycle")]
    [InlineData(typeof(LevelConfig), """{"cycle":[{"levels":null}]}""", "cycle[0].levels")]
    [InlineData(typeof(LevelConfig), """{"cycle":[{"levels":[{"id":1,"name":null,"type":null}]}]}""", "cycle[0].levels[0].name")]
    [InlineData(typeof(TurnTableConfig), """{"Spin":null}""", "Spin")]
    [InlineData(typeof(TurnTableConfig), """{"Spin":{"spin":1,"name":null}}""", "Spin.name")]
    [InlineData(typeof(RedPackRewardConfig), """{"Addiction":{"toast":null,"rv":30}}""", "Addiction.toast")]
    [InlineData(typeof(WithDrawConfig), """{"Withdraw":{"withdraw":null,"name":null}}""", "Withdraw.withdraw")]
    [InlineData(typeof(EventLineConfig), """{"cycle_1":null,"cycle_2":{"levels":null}}""", "cycle_2.levels")]
    public void Json_null_is_accepted_for_records_lists_and_texts(Type type, string json, string path)
    {
        Assert.Null(RecordReflection.Read(Parse(type, json), path));
    }

    /// <summary>
    /// The text "null" is valid JSON and does not throw, so a caller of Parse has to handle a null
    /// result as well as a JsonException.
    /// </summary>
    [Fact]
    public void The_literal_null_reads_as_no_record()
    {
        Assert.Null(RecordJson.Parse<LevelConfig>("null"));
    }

    /// <summary>
    /// The default of 2 stands in for an absent member only: an explicit 0 stays 0. In the last row
    /// the inner "Spin" differs in case from spin, so it counts as absent and leaves 2.
    /// </summary>
    [Theory]
    [InlineData("{}", 2)]
    [InlineData("""{"name":"每次视频转盘次数"}""", 2)]
    [InlineData("""{"spin":3}""", 3)]
    [InlineData("""{"spin":0}""", 0)]
    [InlineData("""{"Spin":5}""", 2)]
    public void Spins_per_video_default_to_two_when_the_member_is_absent(string spinJson, int expected)
    {
        var config = RecordJson.Parse<TurnTableConfig>($$"""{"Spin":{{spinJson}}}""")!;
        Assert.Equal(expected, config.Spin!.spin);
    }

    /// <summary>
    /// Covers both ways to an untouched record, by constructor and by parsing an empty object.
    /// Nested records stay null and are not created on demand, so code that uses them must check
    /// first.
    /// </summary>
    [Fact]
    public void A_new_record_has_its_initial_values()
    {
        Assert.Equal(2, new Spinee().spin);
        var pig = RecordJson.Parse<PigRewardConfig>("{}")!;
        Assert.Null(pig.Puzzle);
        Assert.Null(pig.RedPack);
        var item = new Item();
        Assert.Equal((0d, 0d, 0m, 0, 0m, null, null), (item.max, item.min, item.baseMoney, item.rv, item.reward, item.name, item.toast));
    }

    /// <summary>
    /// The long amounts need more digits than a double can carry: 123456789012345678.90 has twenty.
    /// They would come back altered if money passed through floating point at some step.
    /// </summary>
    [Theory]
    [InlineData("0.50")]
    [InlineData("1.5")]
    [InlineData("66")]
    [InlineData("0.010")]
    [InlineData("0.30000000000000004")]
    [InlineData("123456789012345678.90")]
    public void Money_amounts_keep_their_digits_and_scale(string amount)
    {
        // With three dollar signs, three braces mark the inserted amount and the shorter runs of
        // braces remain plain JSON.
        var config = RecordJson.Parse<RedPackRewardConfig>($$$"""{"Normal":{"baseMoney":{{{amount}}},"reward":{{{amount}}}}}""")!;

        Assert.Equal(amount, config.Normal!.baseMoney.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(amount, config.Normal.reward.ToString(CultureInfo.InvariantCulture));
        // The comma after the amount ends the number, so "1.5" would not be satisfied by a written
        // 1.50.
        Assert.Contains($"\"baseMoney\":{amount},", RecordJson.ToJson(config));
    }

    [Fact]
    public void Reading_and_writing_ignore_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Proves that the culture just set really uses a decimal comma. Without that, the
            // assertions below would pass even for code that depends on the culture.
            Assert.Equal("0,5", 0.5.ToString(CultureInfo.CurrentCulture));

            // Under German rules the point separates groups, so a culture-bound decimal parse of
            // 1234.50 would give 123450.
            var level = RecordJson.Parse<LevelConfig>("""{"Buff":{"delay":0.15}}""")!;
            var red = RecordJson.Parse<RedPackRewardConfig>("""{"Normal":{"max":0.2,"min":0.05,"baseMoney":1234.50}}""")!;

            Assert.Equal(0.15, level.Buff!.delay);
            Assert.Equal((0.2, 0.05, 1234.50m), (red.Normal!.max, red.Normal.min, red.Normal.baseMoney));
            Assert.Contains("\"delay\":0.15", RecordJson.ToJson(level));
            Assert.Contains("\"baseMoney\":1234.50", RecordJson.ToJson(red));
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // inherit the German culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Chinese_labels_are_written_as_text_and_markup_stays_escaped()
    {
        // Chinese characters stay readable while the angle brackets are written as escapes.
        // Escaping changes only the text, so reading it back yields the same name.
        var json = RecordJson.ToJson(new BuffConfig { name = "能量炮<b>" });
        Assert.Contains("能量炮", json);
        Assert.DoesNotContain("<b>", json);
        Assert.Equal("能量炮<b>", RecordJson.Parse<BuffConfig>(json)!.name);
    }

    /// <summary>
    /// The rows cover empty and cut-off text, a string, a fraction and null for an integer, an
    /// object where a list belongs, and an array where the record belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"Buff":{"blocks":"30"}}""")]
    [InlineData("""{"Buff":{"blocks":30.5}}""")]
    [InlineData("""{"Buff":{"blocks":null}}""")]
    [InlineData("""{"cycle":{"levels":[]}}""")]
    [InlineData("[]")]
    public void Text_that_is_not_a_record_throws_a_json_error_for_the_caller_to_log(string json)
    {
        // ThrowsAny also accepts subclasses of JsonException, which the JSON reader raises for
        // broken syntax.
        Assert.ThrowsAny<JsonException>(() => RecordJson.Parse<LevelConfig>(json));
    }
}
