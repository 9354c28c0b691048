using System.Numerics;
using Velmora.Engine.Core;

/// <summary>The footprint of one stand on the ground plane, in world x and z; height plays no part.</summary>
public sealed class ObjectContainerModel
{
    public float minX;
    public float maxX;
    public float minZ;
    public float maxZ;

    public ObjectContainerModel(float minX, float maxX, float minZ, float maxZ)
    {
        this.minX = minX;
        this.maxX = maxX;
        this.minZ = minZ;
        this.maxZ = maxZ;
    }

    /// <summary>The footprint of a stand top at world position <paramref name="position"/> whose local scale is its size.</summary>
    public static ObjectContainerModel OfStand(Vector3 position, Vector3 topScale) => new(
        position.X - topScale.X / 2, position.X + topScale.X / 2,
        position.Z - topScale.Z / 2, position.Z + topScale.Z / 2);

    /// <summary>True when the node's world position lies over the footprint, edges included.</summary>
    public bool isInModel(Node node)
    {
        var p = node.Position;
        return p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ;
    }

    public override string ToString() => $"x {minX}..{maxX}, z {minZ}..{maxZ}";
}
