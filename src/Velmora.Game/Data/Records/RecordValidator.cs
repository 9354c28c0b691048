/*
 * Turns configuration JSON, or an already parsed record, into a list of problems instead of
 * stopping at the first one. Read looks the type up by name, parses with the options of RecordJson
 * and passes the result to Check, which can also be called directly. Check creates one Found
 * collector per call, and the record's type picks the collector method that walks it. Those
 * methods share the collector's list and the limits it was given, and after a bad part they go on
 * with whatever can still be judged on its own.
 */
using System.Globalization;
using Velmora.Wire;

/// <summary>One thing wrong with a configuration record: the record, the field's path in it and what is wrong.</summary>
public sealed record RecordProblem(string Record, string Field, string Message);

/// <summary>What a record is checked against: the balance cap and the level layouts that exist.</summary>
public sealed record RecordLimits(decimal MaxMoney, Func<int, bool> LevelExists);

/// <summary>
/// The checks a configuration record must pass before it is used: the game runs them on every downloaded record and
/// the server on every draft, so that a record the server would refuse to publish is also one the game refuses.
/// A record that passes can be drawn from, spun and counted without falling back to any default.
/// </summary>
public static class RecordValidator
{
    /// <summary>The record names, as the shipped files under file/ are named (without ".json"), with their types.</summary>
    public static readonly IReadOnlyDictionary<string, Type> Records = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["LevelConfig"] = typeof(LevelConfig),
        ["PigRewardConfig"] = typeof(PigRewardConfig),
        ["PuzzleRewardConfig"] = typeof(PuzzleRewardConfig),
        ["TurnTableConfig"] = typeof(TurnTableConfig),
        ["WithdrawConfig"] = typeof(WithDrawConfig),
        ["RedPackRewardConfig"] = typeof(RedPackRewardConfig),
        ["EventLineConfig"] = typeof(EventLineConfig),
    };

    /// <summary>The event kinds a level entry may name.</summary>
    public static readonly IReadOnlySet<string> EventKinds =
        new HashSet<string>(StringComparer.Ordinal) { "normal", "boss", "big", "super", "rain", "bonus", "puzzle", "turntable" };

    /// <summary>
    /// The weight list must have exactly this many entries, so a different number of sectors needs
    /// every stored record to change with it.
    /// </summary>
    public const int WheelSectors = 6;
    public const int LevelsPerCycle = 9;

    /// <summary>The record's name in <see cref="Records"/>, from its type.</summary>
    public static string NameOf(Type type) => Records.First(r => r.Value == type).Key;

    /// <summary>Parses the JSON text of the named record and checks it; an unreadable text is one problem naming where.</summary>
    public static (object? Record, List<RecordProblem> Problems) Read(string name, string json, RecordLimits limits)
    {
        // The lookup is ordinal, so "levelconfig" is not found. An empty field in a problem means
        // the record as a whole.
        if (!Records.TryGetValue(name, out var type)) return (null, [new(name, "", "there is no configuration record of this name")]);
        object? record;
        // Unknown members are skipped and absent ones keep their defaults without an exception, so
        // a missing section or a zero only comes to light in Check.
        try { record = System.Text.Json.JsonSerializer.Deserialize(json, type, RecordJson.SerializerOptions); }
        catch (System.Text.Json.JsonException e)
        {
            // The parser's path "$.Buff.blocks" becomes "Buff.blocks", the same form Check uses
            // for its fields; a missing path becomes an empty field.
            return (null, [new(name, (e.Path ?? "$").TrimStart('$', '.'), "not readable as this record: " + FirstSentence(e.Message))]);
        }
        // The JSON literal null parses without an exception, and Check would fail on it when
        // asking for its type.
        if (record is null) return (null, [new(name, "", "the record is null")]);
        return (record, Check(record, limits));
    }

    /// <summary>
    /// Keeps the text before the first ". ", dropping the path and position the parser appends.
    /// "System.Int32" survives because no space follows its dot; TrimEnd removes the full stop of a
    /// message with a single sentence.
    /// </summary>
    static string FirstSentence(string message) => message.Split(". ", 2)[0].TrimEnd('.');

    /// <summary>Every problem of the record; none when it may be used.</summary>
    public static List<RecordProblem> Check(object record, RecordLimits limits)
    {
        // NameOf matches the exact type and throws for one that is not in Records, so an unlisted
        // type never reaches the switch. A new record type needs both an entry there and a case
        // here.
        var found = new Found(NameOf(record.GetType()), limits);
        switch (record)
        {
            case LevelConfig c: found.Level(c); break;
            case RedPackRewardConfig c: found.RedPack(c); break;
            case TurnTableConfig c: found.Wheel(c); break;
            case PuzzleRewardConfig c: found.Puzzle(c); break;
            case WithDrawConfig c: found.Withdraw(c); break;
            case PigRewardConfig c:
                // An absent list is accepted here, but an empty one is reported. A null entry
                // becomes 0, which the range check in Fragments refuses.
                if (c.Puzzle?.puzzles is { } pig) found.Fragments("Puzzle.puzzles", pig.Select(p => p?.puzzle ?? 0).ToList());
                break;
            case EventLineConfig: break; // cached only: nothing in the game reads it
        }
        return found.Problems;
    }

    sealed class Found(string record, RecordLimits limits)
    {
        public readonly List<RecordProblem> Problems = [];

        void Add(string field, string message) => Problems.Add(new RecordProblem(record, field, message));

        /// <summary>
        /// At most two decimals and no trailing zeros, with a point in every culture: 0.50 gives
        /// "0.5" and 200.00 gives "200".
        /// </summary>
        static string Yuan(decimal amount) => amount.ToString("0.##", CultureInfo.InvariantCulture);

        public void Level(LevelConfig c)
        {
            if (c.Buff is not { } buff) Add("Buff", "is missing");
            else
            {
                if (buff.blocks < 1) Add("Buff.blocks", "must be at least 1");
                if (buff.bullets < 1) Add("Buff.bullets", "must be at least 1");
                // NaN is not below 0, so only the IsFinite test catches it.
                if (buff.delay < 0 || !double.IsFinite(buff.delay)) Add("Buff.delay", "must be 0 seconds or more");
            }
            if (c.cycle is not { Count: > 0 } cycles)
            {
                Add("cycle", "needs at least one cycle of levels");
                return;
            }
            for (int i = 0; i < cycles.Count; i++)
            {
                var levels = cycles[i]?.levels;
                // A null cycle counts as 0 levels. Entries of a cycle with the wrong length are
                // not examined, but the following cycles still are, because their numbers depend
                // on the cycle index alone.
                if (levels is null || levels.Count != LevelsPerCycle)
                {
                    Add($"cycle[{i}].levels", $"must hold {LevelsPerCycle} levels, not {levels?.Count ?? 0}");
                    continue;
                }
                for (int p = 0; p < levels.Count; p++)
                {
                    var field = $"cycle[{i}].levels[{p}]";
                    // Level numbers start at 1 and run on across cycles: i = 1, p = 0 gives 9 * 1
                    // + 0 + 1 = 10, and p = 8 gives 18.
                    int number = LevelsPerCycle * i + p + 1;
                    if (levels[p] is not { } entry)
                    {
                        Add(field, "is missing");
                        continue;
                    }
                    // The layout is looked up only once the id is right, so an entry gets at most
                    // one problem for its id.
                    if (entry.id != number) Add(field + ".id", $"must be {number}, the level this entry belongs to, not {entry.id}");
                    else if (!limits.LevelExists(number)) Add(field + ".id", $"level {number} has no layout in this build");
                    if (entry.bullet < 1) Add(field + ".bullet", "must be at least 1 ball");
                    if (entry.type is null || !EventKinds.Contains(entry.type))
                        Add(field + ".type", $"'{entry.type}' is not an event kind (one of {string.Join(", ", EventKinds)})");
                }
            }
        }

        public void RedPack(RedPackRewardConfig c)
        {
            Packet("Big", c.Big);
            Packet("Super", c.Super);
            Packet("Rain", c.Rain);
            Packet("Normal", c.Normal);
            // Addiction may be absent, unlike the four packet kinds above, and only its rv and
            // reward are checked.
            if (c.Addiction is { } limit)
            {
                if (limit.rv < 0) Add("Addiction.rv", "must not be negative");
                Amount("Addiction.reward", limit.reward);
            }
        }

        void Packet(string kind, Item? item)
        {
            if (item is null)
            {
                Add(kind, "is missing");
                return;
            }
            bool boundsOk = true;
            // A bound of 1 is refused because the base amount less 100 % would be nothing. Both
            // bounds are tested before either is compared with the other.
            foreach (var (name, bound) in new[] { ("min", item.min), ("max", item.max) })
                if (!double.IsFinite(bound) || bound < 0 || bound >= 1)
                {
                    Add($"{kind}.{name}", "must be a fraction from 0 to below 1");
                    boundsOk = false;
                }
            if (boundsOk && item.min > item.max)
                Add($"{kind}.min", $"must not be above {kind}.max ({item.min.ToString(CultureInfo.InvariantCulture)} > {item.max.ToString(CultureInfo.InvariantCulture)})");
            // Amount stands first so that a bad base amount is reported even when the bounds are
            // bad too. Past this line max is finite and below 1, which the conversion to decimal
            // needs: it throws on NaN or a huge value.
            if (!Amount($"{kind}.baseMoney", item.baseMoney) || !boundsOk) return;
            var spread = (decimal)item.max;
            // The largest spread is taken downwards here and upwards below. With a base of 0.01, a
            // max of 0.2 leaves 0.008, which rounds to 0.01 and passes; a max of 0.6 leaves 0.004,
            // which rounds to 0.00 and is reported.
            if (decimal.Round(item.baseMoney * (1 - spread), 2) < 0.01m)
                Add($"{kind}.max", $"lets the amount fall below 0.01 yuan ({Yuan(item.baseMoney)} less {spread:P0})");
            if (item.baseMoney * (1 + spread) > limits.MaxMoney)
                Add($"{kind}.max", $"lets the amount rise above the balance cap of {Yuan(limits.MaxMoney)} yuan");
        }

        /// <summary>
        /// Returns true only for a usable amount and otherwise adds exactly one problem. The last
        /// test compares by value, so 1.5 and 1.50 both pass while 0.015 does not.
        /// </summary>
        bool Amount(string field, decimal yuan)
        {
            if (yuan < 0.01m) Add(field, "must be at least 0.01 yuan");
            else if (yuan > limits.MaxMoney) Add(field, $"must not be above the balance cap of {Yuan(limits.MaxMoney)} yuan");
            else if (yuan != decimal.Round(yuan, 2)) Add(field, "must be whole fen (two decimals)");
            else return true;
            return false;
        }

        public void Wheel(TurnTableConfig c)
        {
            var weights = c.Turntable_Weight?.weights;
            if (weights is null || weights.Count != WheelSectors)
                Add("Turntable_Weight.weights", $"must hold {WheelSectors} weights, one per sector, not {weights?.Count ?? 0}");
            else
            {
                // The sum alone would not do: 110 and -10 also make 100. A null entry counts as -1
                // here, so it is reported, and as 0 in the sum.
                for (int i = 0; i < weights.Count; i++)
                    if ((weights[i]?.weight ?? -1) < 0) Add($"Turntable_Weight.weights[{i}].weight", "must not be negative");
                // Summed as long because adding up large weights as int would throw on overflow.
                long sum = weights.Sum(w => (long)(w?.weight ?? 0));
                if (sum != 100) Add("Turntable_Weight.weights", $"must sum to 100 (percent), not {sum}");
            }
            // A record without Spin passes; the pattern matches only a Spin that is present with a
            // value below 1.
            if (c.Spin is { spin: < 1 }) Add("Spin.spin", "must be at least 1 spin per video");
            Fragments("Turntable_Puzzle.puzzles", c.Turntable_Puzzle?.puzzles?.Select(p => p?.puzzle ?? 0).ToList());
        }

        public void Puzzle(PuzzleRewardConfig c)
        {
            // A missing section or list arrives in Fragments as null and is reported like an empty
            // one.
            Fragments("Puzzle.puzzles", c.Puzzle?.puzzles?.Select(p => p?.puzzle ?? 0).ToList());
            var boosts = c.Boost?.boosts;
            if (boosts is not { Count: > 0 }) Add("Boost.boosts", "needs at least one entry");
            else
                for (int i = 0; i < boosts.Count; i++)
                    if ((boosts[i]?.day ?? -1) < 0) Add($"Boost.boosts[{i}].day", "must not be negative");
        }

        /// <summary>A fragment list: pieces 1–6, ending on a piece from 4 to 6 (the last one repeats for ever, and
        /// pieces 1 to 3 only from the lists keep the pictures few enough that the days never reach zero).</summary>
        public void Fragments(string field, List<int>? pieces)
        {
            if (pieces is not { Count: > 0 })
            {
                Add(field, "needs at least one fragment");
                return;
            }
            for (int i = 0; i < pieces.Count; i++)
                if (pieces[i] is < 1 or > 6) Add($"{field}[{i}].puzzle", $"must be a piece from 1 to 6, not {pieces[i]}");
            // Starting the range at 1 keeps a last piece such as 0 from being reported twice, as
            // the loop has already refused it. The list 1, 2, 5 passes; 5, 2 fails at index 1.
            if (pieces[^1] is >= 1 and < 4) Add($"{field}[{pieces.Count - 1}].puzzle", "the last fragment repeats for ever: it must be a piece from 4 to 6");
        }

        public void Withdraw(WithDrawConfig c)
        {
            var tiers = c.Withdraw?.withdraw;
            if (tiers is not { Count: > 0 })
            {
                Add("Withdraw.withdraw", "needs at least one tier");
                return;
            }
            for (int i = 0; i < tiers.Count; i++)
            {
                var field = $"Withdraw.withdraw[{i}]";
                if (tiers[i] is not { } tier)
                {
                    Add(field, "is missing");
                    continue;
                }
                // A tier must match one of the panel's own amounts, so changing those amounts can
                // make a record that used to pass fail.
                if (!FrameWork.Panel_WithDraw.Amounts.Contains(tier.denom))
                    Add(field + ".denom", $"{tier.denom} is not an amount of the withdrawal panel ({string.Join(", ", FrameWork.Panel_WithDraw.Amounts)})");
                if (tier.rv < 1) Add(field + ".rv", "must be at least 1 video a day");
                if (tier.day < 1) Add(field + ".day", "must be at least 1 day");
            }
        }
    }
}
