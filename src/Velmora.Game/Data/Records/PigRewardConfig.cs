/// <summary>The piggy bank's configuration; downloaded and cached for the fragment list.</summary>
public class PigRewardConfig
{
    public RedPackConfig? RedPack;
    public PuzzleConfig? Puzzle;
}

public class RedPackConfig
{
    public string? name;
    public List<RedPackReward>? rewards;
}

public class RedPackReward
{
    public string? reward;
    public string? type;
    public int id;
}

public class PuzzleConfig
{
    public string? name;
    public List<Puzzle>? puzzles;
}

public class Puzzle
{
    /// <summary>Fragment id, 1–6.</summary>
    public int puzzle;
    public int id;
}
