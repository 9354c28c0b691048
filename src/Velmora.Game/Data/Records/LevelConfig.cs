/// <summary>Levels in cycles of nine and the buff gauge.</summary>
public class LevelConfig
{
    public BuffConfig? Buff;

    /// <summary>One entry per level cycle; its length is the number of cycles.</summary>
    public List<Level>? cycle;
}

/// <summary>One cycle: entry p belongs to the cycle's level p + 1, the ninth being the bonus level.</summary>
public class Level
{
    public List<Bullet>? levels;
}

public class Bullet
{
    /// <summary>The level number the entry belongs to.</summary>
    public int id;

    /// <summary>Balls given for the level; a bonus level ignores it.</summary>
    public int bullet;

    /// <summary>Display name of the event that follows a win.</summary>
    public string? name;

    /// <summary>Kind of that event: "normal", "boss", "big", "super", "rain", "bonus", "puzzle" or "turntable".</summary>
    public string? type;
}

public class BuffConfig
{
    /// <summary>Blocks knocked off to fill the gauge.</summary>
    public int blocks;

    /// <summary>Balls fired by one volley.</summary>
    public int bullets;

    /// <summary>Seconds between the shots of a volley.</summary>
    public double delay;

    public string? name;
}
