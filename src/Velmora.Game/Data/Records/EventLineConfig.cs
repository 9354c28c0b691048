/// <summary>The event line of the first three cycles, as the server describes it; cached only.</summary>
public class EventLineConfig
{
    public Cycle? cycle_1;
    public Cycle? cycle_2;
    public Cycle? cycle_3;
}

public class Cycle
{
    public List<LevelData>? levels;
}

public class LevelData
{
    public string? type;
    public string? name;
}
