using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws a primitive shape with a material. <see cref="Size"/> is the shape's extent along its local axes (a box's
/// edges, a sphere's or cylinder's diameter and height), on top of the node's own scale.
/// <see cref="SharedMaterial"/> may be shared by many renderers; reading <see cref="Material"/> gives this renderer
/// its own copy the first time, so changing it changes this renderer only.
/// </summary>
public sealed class MeshRenderer : Component
{
    Material? sharedMaterial;
    bool ownsMaterial;

    public MeshKind Mesh { get; set; } = MeshKind.Box;

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Renderers draw by sorting order first (lower first), then opaque before transparent.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Casts a soft contact shadow on the renderer below it.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Shows the contact shadows of renderers above it.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The material as assigned; several renderers may hold the same one. Setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first access (a new white one if none).</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                var copy = sharedMaterial is null ? new Material() : sharedMaterial.Clone();
                if (sharedMaterial is not null) copy.Name = sharedMaterial.Name + " (Instance)";
                sharedMaterial = copy;
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set { sharedMaterial = value; ownsMaterial = value is not null; }
    }

    /// <summary>Local-to-world matrix of the unit mesh (row vectors).</summary>
    public Matrix4x4 MeshMatrix => Matrix4x4.CreateScale(Size) * Node.WorldMatrix;

    /// <summary>The world-space box around the drawn shape.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var (lo, hi) = MeshData.Get(Mesh).Bounds;
            var m = MeshMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }
    }

    protected override void OnEnable() => RenderWorld.Of(Runtime).Renderers.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Renderers.Remove(this);

    protected internal override void OnCloned()
    {
        // A copy of a renderer with its own material gets its own material too, not the original's.
        if (ownsMaterial && sharedMaterial is not null) sharedMaterial = sharedMaterial.Clone();
    }
}
