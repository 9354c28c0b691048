/// <summary>The configuration copies under assets/file, read the way the game reads them.</summary>
sealed class ShippedConfig
{
    public required LevelConfig Level { get; init; }
    public required RedPackRewardConfig RedPack { get; init; }
    public required TurnTableConfig TurnTable { get; init; }
    public required PuzzleRewardConfig Puzzle { get; init; }
    public required WithDrawConfig WithDraw { get; init; }
    public required PigRewardConfig Pig { get; init; }
    public required EventLineConfig EventLine { get; init; }

    /// <summary>File name under assets/file and record type of every copy.</summary>
    public static readonly (string File, Type Record)[] Files =
    [
        ("LevelConfig.json", typeof(LevelConfig)),
        ("PuzzleRewardConfig.json", typeof(PuzzleRewardConfig)),
        ("RedPackRewardConfig.json", typeof(RedPackRewardConfig)),
        ("TurnTableConfig.json", typeof(TurnTableConfig)),
        ("WithdrawConfig.json", typeof(WithDrawConfig)),
        ("PigRewardConfig.json", typeof(PigRewardConfig)),
        ("EventLineConfig.json", typeof(EventLineConfig)),
    ];

    /// <summary>
    /// Goes to the disk on each call and hands back the raw text, which the member test needs
    /// beside the parsed record; a missing file throws here.
    /// </summary>
    public static string Text(string file) => File.ReadAllText(RepoFiles.Path("assets", "file", file));

    /// <summary>
    /// The file names stand both here and in Files. A new configuration needs its property, its
    /// line here and its entry in Files; without that entry the test that looks for misspelt
    /// members passes it by.
    /// </summary>
    public static ShippedConfig Load() => new()
    {
        Level = Read<LevelConfig>("LevelConfig.json"),
        RedPack = Read<RedPackRewardConfig>("RedPackRewardConfig.json"),
        TurnTable = Read<TurnTableConfig>("TurnTableConfig.json"),
        Puzzle = Read<PuzzleRewardConfig>("PuzzleRewardConfig.json"),
        WithDraw = Read<WithDrawConfig>("WithdrawConfig.json"),
        Pig = Read<PigRewardConfig>("PigRewardConfig.json"),
        EventLine = Read<EventLineConfig>("EventLineConfig.json"),
    };

    /// <summary>
    /// Turns a null parse result into an exception that names the file, so the required properties
    /// are not null after Load. Members inside a record may still be null, which is why the tests
    /// unwrap them with an exclamation mark.
    /// </summary>
    static T Read<T>(string file) =>
        RecordJson.Parse<T>(Text(file)) ?? throw new InvalidDataException(file + " holds no record");
}
