/*
 * Checks how JSON layouts, text files and missing paths behave when loaded through
 * Runtime.Resources. The tests write files into a TestWorld's asset folder, load them by path
 * without the extension, then inspect the nodes or the log. A loaded layout is a template that
 * stays out of the scene, so tests call Node.Instantiate before looking at live nodes. Failed
 * loads come back as null with a log entry, while LayoutLoader.Parse, called directly, throws a
 * LayoutException. Widget is the component the layouts fill in.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Assets;

/// <summary>
/// The fields cover the kinds of value a layout must convert: text, numbers, colour, vector, enum,
/// references to nodes and components, a list and method bindings. JSON keys are matched to these
/// public member names, so renaming one breaks both the layouts and the expected error texts.
/// </summary>
public sealed class Widget : Component
{
    public string label = "";
    public int count;
    public float speed;
    public decimal money;
    public Color tint = Color.White;
    public Vector3 offset;
    public Node? target;
    public Widget? buddy;
    public List<Node> items = new();
    public List<MethodBinding> onTap = new();
    public DayOfWeek day;
    public int Taps;
    public string LastArgument = "";

    /// <summary>
    /// Counts calls instead of setting a flag, so a binding that fires twice fails the test as
    /// surely as one that never fires.
    /// </summary>
    public void Tap() => Taps++;
    public void TapWith(string text) => LastArgument = text;
}

public class ResourceTests
{
    /// <summary>
    /// Title refers to Body and Deep, which come later in the text, so references can only be
    /// resolved once the nodes exist. Three path forms appear: "." is the node itself, ".." climbs
    /// to its parent, and a leading "/" starts at the layout's root. The component type is given
    /// once by its short name and once with its namespace.
    /// </summary>
    const string Layout = """
    {
      "name": "Panel", "tag": "UI",
      "children": [
        { "name": "Title", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
          "components": [ { "type": "Widget", "label": "恭喜", "count": 3, "speed": 1.5, "money": 2.50,
                            "tint": "#ff000080", "offset": [1, 2], "target": "../Body/Deep", "buddy": "/Body",
                            "items": [".", "/Body"], "day": "Friday",
                            "onTap": [ { "target": "../Body", "component": "Widget", "method": "Tap" },
                                       { "target": "../Body", "component": "Widget", "method": "TapWith", "argument": "hi" } ] } ] },
        { "name": "Body", "active": false, "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-20, -40] },
          "components": [ { "type": "Velmora.Engine.Tests.Assets.Widget" } ],
          "children": [ { "name": "Deep" } ] }
      ]
    }
    """;

    [Fact]
    public void ALayoutBuildsNodesComponentsFieldsReferencesAndBindings()
    {
        using var w = new TestWorld();
        w.WriteAsset("Panel/Test.json", Layout);
        var template = w.Runtime.Resources.Load<Node>("Panel/Test")!;
        Assert.False(template.InScene);
        var panel = Node.Instantiate(template);
        var title = panel.Find("Title")!;
        var widget = title.GetComponent<Widget>()!;
        var body = panel.Find("Body")!;

        Assert.Equal(("UI", "恭喜", 3, 1.5f, 2.50m), (panel.Tag, widget.label, widget.count, widget.speed, widget.money));
        // Decimal equality ignores trailing zeros (2.5m equals 2.50m), so only the text form
        // proves that the scale written in the JSON survives.
        Assert.Equal("2.50", widget.money.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The last two hex digits are alpha: 80 is 128, giving 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), widget.tint);
        // Two numbers fill X and Y and leave Z at 0. In the same way, the single number given for
        // "scale" below applies to all three axes.
        Assert.Equal(new Vector3(1, 2, 0), widget.offset);
        Assert.Equal(new Vector3(2), title.LocalScale);
        Assert.Equal(90f, title.LocalEulerAngles.Y, 3);
        // The expected nodes are looked up under the instantiated panel, so these checks fail if a
        // reference still points into the template.
        Assert.Same(body.Find("Deep"), widget.target);
        Assert.Same(body.GetComponent<Widget>(), widget.buddy);
        Assert.Equal([title, body], widget.items);
        Assert.Equal(DayOfWeek.Friday, widget.day);
        Assert.False(body.ActiveSelf);
        Assert.NotNull(body.Rect);
        Assert.Equal(new Vector2(-20, -40), body.Rect!.SizeDelta);

        // Resolve takes the node that "../Body" is relative to and returns a delegate, which is
        // invoked at once. The first binding raises Taps to 1 and the second passes "hi" to
        // TapWith.
        foreach (var b in widget.onTap) b.Resolve(title)!();
        Assert.Equal((1, "hi"), (body.GetComponent<Widget>()!.Taps, body.GetComponent<Widget>()!.LastArgument));
    }

    [Fact]
    public void ResourcesAreReadOnceAndKept()
    {
        using var w = new TestWorld();
        w.WriteAsset("file/Config.json", "{\"a\":1}");
        var first = w.Runtime.Resources.Load<TextAsset>("file/Config");
        // The file changes on disk after the first load. The second load must still return the
        // same object with the old text, which shows that it does not go back to the file.
        File.WriteAllText(Path.Combine(w.Assets, "file/Config.json"), "{\"a\":2}");
        Assert.Same(first, w.Runtime.Resources.Load<TextAsset>("file/Config"));
        Assert.Equal("{\"a\":1}", first!.Text);
    }

    /// <summary>
    /// A path that climbs out of the asset folder is answered just like one that does not exist:
    /// null and a warning, with no exception.
    /// </summary>
    [Theory]
    [InlineData("Missing/Thing")]
    [InlineData("../outside")]
    public void AMissingPathIsNullWithAWarning(string path)
    {
        using var w = new TestWorld();
        Assert.Null(w.Runtime.Resources.Load<Node>(path));
        Assert.Contains(w.Runtime.Log.Of(LogLevel.Warning), e => e.Message.Contains("not found"));
    }

    /// <summary>
    /// Broken JSON syntax is located by line number. Text that parses but does not fit is located
    /// by a path from the root "$", so "$.children[0].components[0]" is the first component of the
    /// first child.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"A\", ", "line 1")]
    [InlineData("{ \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", "$.children[0].components[0]: unknown component type 'NoSuchThing'")]
    [InlineData("{ \"components\": [ { \"type\": \"Widget\", \"count\": \"three\" } ] }", "$.components[0].count: expected a whole number")]
    [InlineData("{ \"components\": [ { \"type\": \"Widget\", \"colour\": 1 } ] }", "$.components[0].colour: Widget has no public member 'colour'")]
    [InlineData("{ \"components\": [ { \"type\": \"Widget\", \"target\": \"Nowhere\" } ] }", "$.components[0].target: no node at 'Nowhere'")]
    [InlineData("{ \"position\": [1] }", "$.position: expected 2 to 3 numbers, got 1")]
    [InlineData("{ \"colour\": 1 }", "$.colour: unknown node property 'colour'")]
    public void AMalformedLayoutNamesTheFileAndThePlace(string json, string expected)
    {
        using var w = new TestWorld();
        // The third argument only labels the message here: the JSON comes from the string, and no
        // such file has been written yet.
        var ex = Assert.Throws<LayoutException>(() => LayoutLoader.Parse(w.Runtime, json, "assets/Panel/Bad.json"));
        Assert.StartsWith("assets/Panel/Bad.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);

        // The same text read through Resources must not throw. The failure turns into null plus an
        // error that names the file.
        w.WriteAsset("Panel/Bad.json", json);
        Assert.Null(w.Runtime.Resources.Load<Node>("Panel/Bad"));
        Assert.Contains(w.Runtime.Log.Of(LogLevel.Error), e => e.Message.Contains("Bad.json"));
    }

    [Fact]
    public void ALayoutCanBuildOnAnotherTemplateWithOverrides()
    {
        using var w = new TestWorld();
        w.WriteAsset("Prefabs/Block.json", """{ "name": "Block", "tag": "Obstacles", "components": [ { "type": "Widget", "count": 1, "label": "wood" } ] }""");
        // The first child overrides one component field and keeps the template's name and tag; the
        // second overrides name and tag and leaves the component alone. Whatever is not overridden
        // has to come from Prefabs/Block.
        w.WriteAsset("Level/Level_1.json", """
            { "name": "Level_1", "children": [
              { "template": "Prefabs/Block", "position": [0, 1, 0], "components": [ { "type": "Widget", "count": 5 } ] },
              { "template": "Prefabs/Block", "name": "Top", "tag": "Glass" } ] }
            """);
        var level = Node.Instantiate(w.Runtime.Resources.Load<Node>("Level/Level_1")!);
        var blocks = level.Children;
        Assert.Equal(["Block", "Top"], blocks.Select(b => b.Name));
        Assert.Equal(["Obstacles", "Glass"], blocks.Select(b => b.Tag));
        Assert.Equal([5, 1], blocks.Select(b => b.GetComponent<Widget>()!.count));
        Assert.All(blocks, b => Assert.Equal("wood", b.GetComponent<Widget>()!.label));
        // An override naming a component type the template already has is merged into that
        // component: count becomes 5, "wood" stays, and no second Widget appears.
        Assert.All(blocks, b => Assert.Single(b.GetComponents<Widget>()));
    }
}
