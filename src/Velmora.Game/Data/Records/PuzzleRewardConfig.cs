/// <summary>Fragments from the event line, and the days a completed picture takes off the withdrawal target.</summary>
public class PuzzleRewardConfig
{
    public PuzzlePuzzleInfo? Puzzle;
    public BoostInfo? Boost;
}

public class PuzzlePuzzleInfo
{
    public List<PuzzlePuzzleItemInfo>? puzzles;
    public string? name;
}

public class PuzzlePuzzleItemInfo
{
    /// <summary>Fragment id, 1–6.</summary>
    public int puzzle;
    public int id;
}

public class BoostInfo
{
    /// <summary>Entry n applies to the (n+1)-th completed picture; the last one to every later picture.</summary>
    public List<BoostItem>? boosts;
    public string? name;
}

public class BoostItem
{
    public int id;
    public int day;
}
