using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Tweening;

/// <summary>
/// An obstacle block of a level. A block that lands on the ground is spent: it loses its tag and its body and
/// shrinks away where it lies (the result checkers judge blocks by position, so it stays in the level).
/// </summary>
public sealed class ObstaclesClass : Component
{
    public const string GroundName = "Plane";

    /// <summary>Seconds a grounded block takes to shrink to nothing.</summary>
    public const float ShrinkSeconds = 1f;

    static readonly HashSet<string> groundedTags = ["Untagged", "Obstacles", "Bridge", "TNT", "Glass"];

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Name != GroundName || !groundedTags.Contains(Tag)) return;
        Tag = "Untagged";
        var body = GetComponent<RigidBody>();
        if (body is not null) Destroy(body);
        Tweens.Scale(Node, 0f, ShrinkSeconds);
    }
}
