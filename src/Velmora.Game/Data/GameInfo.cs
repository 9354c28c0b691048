using System.Text.Json.Serialization;

/// <summary>
/// The player's level, fragment inventory and withdrawal progress; stored as JSON and mirrored on the server
/// unchanged.
/// </summary>
public class GameInfo
{
    public int userId;

    /// <summary>The current level; a stored 0 reads as 1.</summary>
    public int level = 1;

    public List<GamePuzzle>? totalPuzzle = GamePuzzle.EmptySet();

    /// <summary>Active days credited so far.</summary>
    public int loginTime;

    /// <summary>Active days the current withdrawal requires; 0 until set.</summary>
    public int targetTime;

    /// <summary>Yuan of the current withdrawal target.</summary>
    public int targetMoney = 100;

    /// <summary>Complete fragment sets exchanged so far.</summary>
    public int speedPage;

    public int interstitialAdCount;

    /// <summary>1 once the newcomer red packet has been given.</summary>
    public int NewcomerRedEnvelope;
}

public class GamePuzzle
{
    public int index;

    /// <summary>Fragment id, 1–6.</summary>
    public int id;

    /// <summary>Fragments of this id held.</summary>
    public int num;

    [JsonIgnore]
    public bool has => num > 0;

    /// <summary>Six entries, ids 1–6, none held.</summary>
    public static List<GamePuzzle> EmptySet() => Enumerable.Range(1, 6).Select(id => new GamePuzzle { id = id }).ToList();
}
