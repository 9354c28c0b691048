/// <summary>A fragment reward: the number (1-based) of the puzzle piece to add to the inventory.</summary>
public sealed class PuzzleReward
{
    public int number;

    public PuzzleReward() { }

    public PuzzleReward(int number) => this.number = number;

    public override string ToString() => "获得碎片奖励:" + number;
}
