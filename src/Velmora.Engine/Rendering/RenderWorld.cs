using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>The cameras, lights, renderers and particle systems that are enabled in one runtime, in enable order.</summary>
internal sealed class RenderWorld
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<ParticleSystem> Particles = new();

    public static RenderWorld Of(Runtime runtime) => runtime.Singletons.GetOrCreate(() => new RenderWorld());
}
