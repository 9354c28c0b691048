using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// The rectangle of a user-interface node. Its size and position follow from the parent's rectangle through the
/// anchors: size = parent size × (anchorMax − anchorMin) + sizeDelta, and the pivot sits at
/// <see cref="AnchoredPosition"/> from the anchor reference point. The node's local position is derived from
/// these, so a window of another shape re-lays the interface out.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f), anchoredPosition, sizeDelta = new(100, 100);
    float z;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, z);
        set { anchoredPosition = new Vector2(value.X, value.Y); z = value.Z; Changed(); }
    }

    void Changed() => Node.Touch();

    /// <summary>A new child of <paramref name="parent"/> with a rectangle of <paramref name="size"/> centred at
    /// <paramref name="position"/> from the parent's centre.</summary>
    public static Node AddChild(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent.Runtime, inScene: true);
        node.SetParent(parent, worldPositionStays: false);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return node;
    }

    RectTransform? ParentRect => Node.Parent?.Rect;

    /// <summary>The size of the rectangle in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? sizeDelta : parent.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size by changing sizeDelta with the anchors as they are.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        SizeDelta = parent is null ? size : size - parent.Size * (anchorMax - anchorMin);
    }

    /// <summary>The rectangle in the node's own space: its lower-left corner and its size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var size = Size;
            return (-pivot * size, size);
        }
    }

    Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var (pMin, pSize) = parent.LocalRect;
        return pMin + pSize * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    internal Vector3 ComputeLocalPosition() => new(AnchorReference() + anchoredPosition, z);

    internal void SetFromLocalPosition(Vector3 local)
    {
        anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
        z = local.Z;
    }

    /// <summary>Takes over a plain node's local position when the rect is added.</summary>
    internal void Adopt(Vector3 rawLocal)
    {
        anchoredPosition = new Vector2(rawLocal.X, rawLocal.Y);
        z = rawLocal.Z;
    }

    /// <summary>The four corners in world (canvas) space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] WorldCorners()
    {
        var (min, size) = LocalRect;
        var m = Node.WorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(min.X, min.Y, 0), m),
            Vector3.Transform(new Vector3(min.X, min.Y + size.Y, 0), m),
            Vector3.Transform(new Vector3(min.X + size.X, min.Y + size.Y, 0), m),
            Vector3.Transform(new Vector3(min.X + size.X, min.Y, 0), m),
        ];
    }

    /// <summary>Whether a world (canvas) point lies inside the rectangle.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        var local = Node.InverseTransformPoint(new Vector3(worldPoint, 0));
        var (min, size) = LocalRect;
        return local.X >= min.X && local.X <= min.X + size.X && local.Y >= min.Y && local.Y <= min.Y + size.Y;
    }
}
