namespace Velmora.Engine.Rendering;

/// <summary>
/// The scene's directional light: it shines along its node's forward axis. Ambient light comes from a sky colour
/// above and a ground colour below, blended by the surface's facing. Without a light a soft default is used.
/// </summary>
public sealed class Light : Core.Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    public Color AmbientSky { get; set; } = new(0.62f, 0.68f, 0.80f);

    public Color AmbientGround { get; set; } = new(0.42f, 0.38f, 0.36f);

    protected override void OnEnable() => RenderWorld.Of(Runtime).Lights.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Lights.Remove(this);
}
