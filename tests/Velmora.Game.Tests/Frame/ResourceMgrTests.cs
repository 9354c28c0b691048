/*
 * Checks how ResourceMgr loads assets, keeps them in its hashtable and makes nodes from templates.
 * Each test writes files into its own GameWorld, loads them by path without extension, and tells
 * kept answers from new reads by changing or deleting the files between calls. The cache argument
 * decides whether a result, even a null one, is kept; an entry already kept is used whatever that
 * argument says.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

public sealed class ResourceMgrTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_manager_is_made_once_on_its_own_node()
    {
        var mgr = ResourceMgr.GetInstance;
        Assert.Same(mgr, ResourceMgr.GetInstance);
        Assert.Equal("_ResourceMgr", mgr.Node.Name);

        // Once its node is gone, the next GetInstance must build another manager instead of
        // returning the destroyed one.
        Node.DestroyImmediate(mgr.Node);
        Assert.NotSame(mgr, ResourceMgr.GetInstance);
    }

    [Fact]
    public void A_kept_miss_stays_a_miss_while_an_unkept_miss_asks_the_store_again()
    {
        var mgr = ResourceMgr.GetInstance;
        Assert.Null(mgr.Load<TextAsset>("file/Late", cache: true));
        Assert.Null(mgr.Load<TextAsset>("file/Other", cache: false));
        // Both files appear only after the first misses, so a later null must come from the kept
        // entry and a later text from asking the store again.
        world.WriteAsset("file/Late.txt", "late");
        world.WriteAsset("file/Other.txt", "other");

        Assert.Null(mgr.Load<TextAsset>("file/Late", cache: true));
        Assert.Equal("other", mgr.Load<TextAsset>("file/Other", cache: false)?.Text);
        // The key is present with a null value; that is how a kept miss differs from a path not
        // asked for yet.
        Assert.True(mgr.hashtable.ContainsKey("file/Late"));
        Assert.Null(mgr.hashtable["file/Late"]);

        var lines = world.Lines();
        Assert.Contains("[Resources中找不到资源：] file/Late", world.Lines(LogLevel.Warning));
        Assert.Contains("[Asset对象被缓存,Resource'path=] file/Late", world.Lines(LogLevel.Info));
        Assert.DoesNotContain("[Asset对象被缓存,Resource'path=] file/Other", lines);
    }

    [Fact]
    public void A_kept_entry_answers_its_path_and_another_type_gets_null()
    {
        world.WriteAsset("Panel/Skin.json", """{ "name": "Skin" }""");
        var mgr = ResourceMgr.GetInstance;
        var text = mgr.Load<TextAsset>("Panel/Skin", cache: true);
        Assert.NotNull(text);

        // The file now reads as a layout too, but the kept entry is a text.
        Assert.Null(mgr.Load<Node>("Panel/Skin", cache: true));
        Assert.Null(mgr.Load<Node>("Panel/Skin", cache: false));
        // With the file gone, only the kept entry can answer, even though these loads pass cache:
        // false. Asking for object works because the text is one.
        File.Delete(Path.Combine(world.Assets, "Panel/Skin.json"));
        Assert.Same(text, mgr.Load<TextAsset>("Panel/Skin", cache: false));
        Assert.Same(text, mgr.Load<object>("Panel/Skin", cache: false));
    }

    [Fact]
    public void Creating_a_node_copies_the_template_at_its_own_placement_with_no_parent()
    {
        world.WriteAsset("PanelMask.json", """{ "name": "PanelMask", "position": [1, 2, 3], "children": [ { "name": "Img" } ] }""");
        var mgr = ResourceMgr.GetInstance;

        var copy = mgr.CreateNode("PanelMask", cache: true);
        var again = mgr.CreateTransform("PanelMask", cache: true);

        Assert.NotNull(copy);
        Assert.NotNull(again);
        Assert.NotSame(copy, again);
        // The copy's name is the template's plus "(Clone)", unlike pooled copies, which keep the
        // plain name.
        Assert.Equal("PanelMask(Clone)", copy.Name);
        Assert.Null(copy.Parent);
        Assert.True(copy.InScene);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.NotNull(copy.Find("Img"));
        // The hashtable holds the template itself, not one of the copies.
        Assert.Same(mgr.hashtable["PanelMask"], mgr.Load<Node>("PanelMask", cache: false));
    }

    [Fact]
    public void Creating_from_a_missing_template_gives_null_and_two_warnings()
    {
        Assert.Null(ResourceMgr.GetInstance.CreateNode("Panel/Nope", cache: false));
        Assert.Null(ResourceMgr.GetInstance.CreateTransform("Panel/Nope", cache: false));

        var warnings = world.Lines(LogLevel.Warning);
        // The first warning reports the failed load, the second the creation that depended on it.
        Assert.Contains("[Resources中找不到资源：] Panel/Nope", warnings);
        Assert.Contains("[从Resource创建对象失败：] Panel/Nope", warnings);
    }
}
