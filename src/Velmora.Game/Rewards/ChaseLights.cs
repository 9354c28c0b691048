using System.Numerics;
using Velmora.Engine.Core;

/// <summary>
/// Makes a ring of bulbs chase: the picture of every other bulb lit is turned by one bulb's spacing at each beat,
/// so the lit and the dark bulbs swap places.
/// </summary>
public sealed class ChaseLights : Component
{
    /// <summary>Degrees between two neighbouring bulbs.</summary>
    public float step = 15;

    /// <summary>Seconds between two beats.</summary>
    public float interval = 0.35f;

    float time;

    protected override void Update(float dt)
    {
        time += dt;
        if (time < interval) return;
        time = 0;
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathF.PI / 180f);
    }
}
