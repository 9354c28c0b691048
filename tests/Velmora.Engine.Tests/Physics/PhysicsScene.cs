/*
 * Builds the bodies that the physics tests share and records the collisions they report. The
 * builders return nodes already fitted with a collider; those for blocks and balls add a RigidBody
 * too, while grounds and stands go without one and so stay static. CollisionLog is added by a test
 * to the nodes whose reports it wants to read.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>Builds grounds, stands, blocks and balls in a test world.</summary>
public static class PhysicsScene
{
    public static Node Ground(float y = 0, string name = "Plane")
    {
        var n = new Node(name);
        // The box is 1 thick, so its centre lies half a unit below the wanted surface: y = 0 puts
        // it at -0.5.
        n.Position = new Vector3(0, y - 0.5f, 0);
        n.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return n;
    }

    /// <summary>A static stand whose top face is at <paramref name="top"/>.</summary>
    public static Node Stand(Vector3 topCentre, Vector3 size, Node? parent = null)
    {
        var n = new Node("Stand");
        if (parent is not null) n.SetParent(parent);
        // The node sits at the box's centre, so a top at 2 with height 2 gives a centre at 1.
        n.Position = topCentre - new Vector3(0, size.Y / 2, 0);
        n.AddComponent<BoxCollider>().Size = size;
        return n;
    }

    public static Node Block(Vector3 position, string tag = "Obstacles", string name = "Obstacles", float mass = 1f, Node? parent = null)
    {
        var n = new Node(name) { Tag = tag };
        if (parent is not null) n.SetParent(parent);
        n.Position = position;
        // Keeps the collider's default size, a unit cube, on which the spacing in Stack relies.
        n.AddComponent<BoxCollider>();
        n.AddComponent<RigidBody>().Mass = mass;
        return n;
    }

    /// <summary>A column of unit blocks standing on <paramref name="baseY"/>.</summary>
    public static List<Node> Stack(float x, float z, float baseY, int height, string tag = "Obstacles")
    {
        var list = new List<Node>();
        // Block i has its centre at baseY + 0.5 + i, so the faces just touch: from baseY 2 the
        // centres are 2.5, 3.5 and so on. Index 0 is the lowest.
        for (int i = 0; i < height; i++) list.Add(Block(new Vector3(x, baseY + 0.5f + i, z), tag));
        return list;
    }

    public static Node Ball(Vector3 position, float mass = 1f, float radius = 0.5f, string tag = "Ball")
    {
        var n = new Node("Ball") { Tag = tag };
        n.Position = position;
        n.AddComponent<SphereCollider>().Radius = radius;
        n.AddComponent<RigidBody>().Mass = mass;
        return n;
    }
}

/// <summary>Notes every collision report its node receives.</summary>
public sealed class CollisionLog : Component
{
    /// <summary>
    /// Kept in order of arrival and not cleared between contacts, so counts are totals since the
    /// log was added.
    /// </summary>
    public List<Collision> Hits = new();

    protected internal override void OnCollisionEnter(Collision collision) => Hits.Add(collision);

    public int CountWith(Node other) => Hits.Count(h => h.Node == other);
}
