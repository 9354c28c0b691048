using System.Numerics;
using Velmora.Engine.Core;

/// <summary>The light behind flying money: turns a fixed step every frame while its parent is shown.</summary>
public sealed class MoneyLight : Component
{
    /// <summary>Degrees per frame about the local axes.</summary>
    public Vector3 rotateSpeed = new(0, 0, 0.1f);

    protected override void Update(float dt)
    {
        if (Node.Parent?.ActiveInHierarchy != true) return;
        Node.LocalRotation = Node.LocalRotation * Euler.ToQuaternion(rotateSpeed);
    }
}
