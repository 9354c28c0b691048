using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.App.Sandbox;

/// <summary>
/// Turns the barrel towards the point 50 units in front of the camera under a tap, puffs smoke from the muzzle
/// and raises <see cref="Fired"/> with the muzzle's position and the shot's velocity, so that a ball with a rigid
/// body can be launched by whoever listens.
/// </summary>
public sealed class SandboxCannon : Component
{
    public const float AimDepth = 50f;

    public float ShotSpeed { get; set; } = 45f;

    public event Action<Vector3, Vector3>? Fired;

    protected override void Update(float dt)
    {
        foreach (var e in Runtime.Input.FrameEvents)
            if (e.Action == PointerAction.Press && e.Button == PointerButton.Left) Fire(e.Position);
    }

    public void Fire(Vector2 screenPoint)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var target = camera.ScreenToWorldPoint(new Vector3(screenPoint, AimDepth));
        Node.LookAt(target);
        var muzzle = Node.Find("Muzzle");
        muzzle?.GetComponent<ParticleSystem>()?.Play();
        var origin = muzzle?.Position ?? Node.Position;
        Fired?.Invoke(origin, Vector3.Normalize(target - origin) * ShotSpeed);
    }
}
