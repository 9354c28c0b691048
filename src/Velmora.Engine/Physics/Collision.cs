using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>What a component learns when its node starts touching another.</summary>
public sealed class Collision(Node other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, float impactForce)
{
    /// <summary>The other node.</summary>
    public Node Node { get; } = other;

    public string Name => Node.Name;

    public string Tag => Node.Tag;

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>The contact normal, pointing from the other body towards this one.</summary>
    public Vector3 Normal { get; } = normal;

    public Vector3 RelativeVelocity { get; } = relativeVelocity;

    /// <summary>The impulse that stops the approach along the normal, divided by the fixed step, in newtons.</summary>
    public float ImpactForce { get; } = impactForce;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
}
