using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Kicks the main camera once when its node wakes: a short, hard shake that dies away (an explosion's punch).
/// Put on an effect; the kick is the camera's, so it outlives the effect.
/// </summary>
public sealed class CameraKick : Component
{
    /// <summary>Furthest the camera is pushed from where it is, in world units.</summary>
    public float Distance { get; set; } = 0.3f;

    public float Seconds { get; set; } = 0.3f;

    protected override void OnEnable() =>
        Camera.MainOf(Runtime)?.Node.GetOrAddComponent<CameraShake>().Shake(Distance, Seconds);
}
