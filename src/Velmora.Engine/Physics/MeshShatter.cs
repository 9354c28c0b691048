using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// Breaks its node's box into a grid of small cubes when a contact hits it hard enough. The pieces are new nodes under
/// the node's parent, each with a box collider, a rigid body and copies of the node's renderer components (those
/// whose type name ends in "Renderer", so they keep the look and material); the original is then hidden.
/// </summary>
public sealed class MeshShatter : Component
{
    int piecesPerAxis = 2;
    float requiredForce = 400f;

    /// <summary>Impact force (newtons) a single contact must reach to break the box.</summary>
    public float RequiredForce
    {
        get => requiredForce;
        set => requiredForce = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(RequiredForce), value, "force is 0 or more");
    }

    /// <summary>Cubes along each axis: 2 gives 8 pieces, 3 gives 27.</summary>
    public int PiecesPerAxis
    {
        get => piecesPerAxis;
        set => piecesPerAxis = value is >= 2 and <= 5 ? value : throw new ArgumentOutOfRangeException(nameof(PiecesPerAxis), value, "2 to 5 pieces per axis");
    }

    /// <summary>Outward speed given to each piece, in units per second.</summary>
    public float Scatter { get; set; } = 1.5f;

    /// <summary>The node this block treats as its parent (its level container); its node's parent when not set.</summary>
    public Node? Parent;

    public bool IsShattered { get; private set; }

    /// <summary>The pieces made by <see cref="Shatter"/>.</summary>
    public IReadOnlyList<Node> Pieces => pieces;

    List<Node> pieces = new();

    protected override void Awake() => Parent ??= Node.Parent;

    protected internal override void OnCloned() => pieces = new List<Node>();

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (!IsShattered && collision.ImpactForce >= requiredForce) Shatter();
    }

    /// <summary>Breaks the box now (at most once).</summary>
    public void Shatter()
    {
        if (IsShattered || !Node.ActiveInHierarchy) return;
        IsShattered = true;
        var box = GetComponent<BoxCollider>();
        var size = box?.Size ?? Vector3.One;
        var center = box?.Center ?? Vector3.Zero;
        var body = GetComponent<RigidBody>();
        var velocity = body?.Velocity ?? Vector3.Zero;
        float pieceMass = (body?.Mass ?? 1f) / (piecesPerAxis * piecesPerAxis * piecesPerAxis);
        var cell = size / piecesPerAxis;
        var container = Node.Parent;

        for (int x = 0; x < piecesPerAxis; x++)
        for (int y = 0; y < piecesPerAxis; y++)
        for (int z = 0; z < piecesPerAxis; z++)
        {
            var local = center - size / 2 + cell * (new Vector3(x, y, z) + new Vector3(0.5f));
            var piece = MakePiece($"{Node.Name}_piece{pieces.Count}");
            piece.SetParent(container, worldPositionStays: false);
            piece.Position = Node.TransformPoint(local);
            piece.Rotation = Node.Rotation;
            var parentScale = container?.LossyScale ?? Vector3.One;
            piece.LocalScale = Node.LossyScale * cell / parentScale;
            piece.AddComponent<BoxCollider>().Material = box?.Material;
            var rb = piece.AddComponent<RigidBody>();
            rb.Mass = pieceMass;
            var outward = Node.TransformDirection(local - center);
            rb.Velocity = velocity + (outward.LengthSquared() > 0 ? Vector3.Normalize(outward) * Scatter : Vector3.Zero);
            pieces.Add(piece);
        }
        Node.SetActive(false);
    }

    /// <summary>A fresh node holding copies of this node's renderer components and nothing else.</summary>
    Node MakePiece(string name)
    {
        var copy = NodeCloner.Clone(Node);
        foreach (var child in copy.Children.ToArray()) child.SetParent(null, worldPositionStays: false);
        foreach (var c in copy.Components.ToArray())
            if (!c.GetType().Name.EndsWith("Renderer", StringComparison.Ordinal)) copy.RemoveComponent(c);
        copy.Name = name;
        copy.Tag = "Untagged";
        copy.Activate(null);
        return copy;
    }
}
