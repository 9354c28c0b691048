/// <summary>The lucky wheel: fragments from wheel videos, sector odds and spins per video.</summary>
public class TurnTableConfig
{
    public TurnTablePuzzle? Turntable_Puzzle;
    public TurnTableWeight? Turntable_Weight;
    public Spinee? Spin;
}

public class TurnTablePuzzle
{
    public List<PuzzleInfo>? puzzles;
    public string? name;
}

public class TurnTableWeight
{
    /// <summary>Entry i weighs the wheel's sector i, in percent.</summary>
    public List<WeightItem>? weights;
    public string? name;
}

public class WeightItem
{
    public string? type;
    public string? name;
    public int weight;
}

public class Spinee
{
    /// <summary>Spins granted by one video; a record without the member keeps 2.</summary>
    public int spin = 2;
    public string? name;
}

/// <summary>Entry n of a fragment list is the fragment given by the (n+1)-th video of its source.</summary>
public class PuzzleInfo
{
    /// <summary>Fragment id, 1–6.</summary>
    public int puzzle;
    public int id;
}
