/*
 * Checks the lifetimes of three kinds of singleton. Singleton makes a plain object once per
 * runtime, SingletonGetMono answers with a component that somebody has placed, and SingletonMono
 * finds or makes its component on a root node named MonoSingletionRoot. The small classes at the
 * top are sample subclasses, two of which record their hooks so that the tests can see when and
 * how often they ran.
 */
using Velmora.Engine.Core;

public sealed class PlacedSingleton : SingletonGetMono<PlacedSingleton>
{
    public List<string> Calls = new();
    protected override void OnAwake() => Calls.Add("OnAwake");
    protected override void OnStart() => Calls.Add("OnStart");
}

public sealed class SharedService : SingletonMono<SharedService>
{
    public int Awakes;
    protected override void OnAwake() => Awakes++;
}

/// <summary>
/// A second type is needed to show that different services share one root node.
/// </summary>
public sealed class OtherSharedService : SingletonMono<OtherSharedService>
{
}

public sealed class PlainService : Singleton<PlainService>
{
}

public sealed class SingletonTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_plain_singleton_is_made_once_per_runtime()
    {
        var first = PlainService.Instance;
        Assert.Same(first, PlainService.Instance);

        // Starting another world starts another runtime, and Instance must then answer with a new
        // object.
        using var other = new GameWorld();
        Assert.NotSame(first, PlainService.Instance);
    }

    [Fact]
    public void A_placed_singleton_is_the_first_component_created_and_is_null_before_and_after_its_life()
    {
        Assert.Null(PlacedSingleton.Instance);

        var first = new Node("Config").AddComponent<PlacedSingleton>();
        var second = new Node("Config2").AddComponent<PlacedSingleton>();
        // The component created first wins; the second one exists and runs its hooks but does not
        // take over.
        Assert.Same(first, PlacedSingleton.Instance);
        // OnAwake has already run inside AddComponent, whereas OnStart waits for the next step of
        // the host.
        Assert.Equal(["OnAwake"], first.Calls);

        world.Host.Step();
        Assert.Equal(["OnAwake", "OnStart"], first.Calls);
        Assert.Equal(["OnAwake", "OnStart"], second.Calls);

        Node.DestroyImmediate(first.Node);
        // The second component is still alive, yet it does not move up: Instance is null until a
        // new component is created.
        Assert.Null(PlacedSingleton.Instance);
        var third = new Node("Config3").AddComponent<PlacedSingleton>();
        Assert.Same(third, PlacedSingleton.Instance);
    }

    [Fact]
    public void A_shared_singleton_lives_on_one_persistent_root_that_survives_a_scene_clear()
    {
        var service = SharedService.Instance;
        var other = OtherSharedService.Instance;

        var root = Node.FindInScene("MonoSingletionRoot");
        Assert.NotNull(root);
        Assert.True(root.Persistent);
        Assert.Same(root, service.Node);
        Assert.Same(root, other.Node);
        Assert.Same(service, SharedService.Instance);
        Assert.Equal(1, service.Awakes);
        Assert.Single(world.Runtime.Scene.Roots, r => r.Name == "MonoSingletionRoot");

        world.Runtime.Scene.Clear();
        // The persistent root is kept by the clear, so the same service is found again.
        Assert.Same(service, SharedService.Instance);
    }

    [Fact]
    public void A_shared_singleton_uses_an_existing_root_and_its_component_and_is_remade_when_the_root_is_gone()
    {
        // A root placed by hand under the expected name is used as it is, along with the component
        // already on it.
        var placed = new Node("MonoSingletionRoot");
        var existing = placed.AddComponent<SharedService>();
        Assert.Same(existing, SharedService.Instance);

        Node.DestroyImmediate(placed);
        var remade = SharedService.Instance;
        Assert.NotSame(existing, remade);
        Assert.True(remade.Node.IsAlive());
        Assert.Equal("MonoSingletionRoot", remade.Node.Name);
    }
}
