/*
 * Turns layout JSON into a tree of detached nodes in two passes. Parse first has BuildNode recurse
 * through the file, creating or cloning each node, attaching its components and queueing their
 * JSON in the Context. Once the root is finished, Parse runs SetMembers over that queue, because a
 * member may hold a path to a node that comes later in the file. Convert decides how to read a
 * value from the type of the member it goes to. Each method hands on the place it is reading, such
 * as $.children[0].rect.size, so that Context.Fail can name it in the error.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Assets;

/// <summary>A layout file that cannot be read: the message names the file and the place in it.</summary>
public sealed class LayoutException(string message) : Exception(message);

/// <summary>
/// Builds a detached node tree (a template) from a layout file. The format is written down in docs/layouts.md:
/// a node has "name", "tag", "active", "position", "rotation" (Euler degrees), "scale", "rect", "components",
/// "children", and may be a copy of another template ("template": "Prefabs/Block") with its own overrides.
/// Component members are set by their exact names; node references are paths from the component's node
/// ("../Label", "/" for the layout's root), resources are paths.
/// </summary>
public static class LayoutLoader
{
    static readonly JsonDocumentOptions documentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// For the plain data types at the end of Convert. System.Text.Json skips public fields unless
    /// IncludeFields is set.
    /// </summary>
    static readonly JsonSerializerOptions plainOptions = new() { IncludeFields = true };

    /// <summary>
    /// A component whose members wait for the second pass. Element is a view into the JsonDocument,
    /// so it must be read before the document is disposed.
    /// </summary>
    sealed record PendingMembers(Component Component, JsonElement Element, string Where);

    /// <summary>
    /// The state of one Parse call, handed through both passes.
    /// </summary>
    sealed class Context(Runtime runtime, string file)
    {
        public Runtime Runtime { get; } = runtime;
        public string File { get; } = file;
        public List<PendingMembers> Members { get; } = new();
        /// <summary>
        /// Null during the first pass. Paths that start with "/" read it, so they can be resolved
        /// only after Parse has set it.
        /// </summary>
        public Node Root = null!;
        public LayoutException Fail(string where, string message) => new($"{File}: {where}: {message}");
    }

    /// <summary>
    /// Takes the JSON text itself; fileName serves only the error messages.
    /// </summary>
    public static Node Parse(Runtime runtime, string json, string fileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, documentOptions); }
        catch (JsonException e)
        {
            throw new LayoutException($"{fileName}: line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}");
        }
        // Both passes stay inside this block, since the queued elements stop being readable once
        // the document is disposed.
        using (doc)
        {
            var ctx = new Context(runtime, fileName);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ctx.Fail("$", "a layout is a JSON object");
            var root = BuildNode(ctx, doc.RootElement, "$");
            ctx.Root = root;
            // The queue is in file order, a node's components before those of its children, so
            // setters run in that order too.
            foreach (var m in ctx.Members) SetMembers(ctx, m);
            return root;
        }
    }

    /// <summary>
    /// Cuts the tail that starts at " Path:", which deserialization errors carry; a message without
    /// it comes back whole.
    /// </summary>
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Builds one node and, by recursion, everything under it. The element must be a JSON object:
    /// Parse checks that for the root and the children loop for the rest.
    /// </summary>
    static Node BuildNode(Context ctx, JsonElement e, string where)
    {
        Node node;
        // The template is dealt with before the other properties, so the layout's own values win
        // wherever "template" stands in the object. They are applied to the clone, not to the node
        // that Resources returned.
        if (e.TryGetProperty("template", out var tpl))
        {
            var path = tpl.GetString() ?? throw ctx.Fail(where + ".template", "expected a resource path");
            var template = ctx.Runtime.Resources.Load<Node>(path) ?? throw ctx.Fail(where + ".template", $"template '{path}' not found");
            node = NodeCloner.Clone(template);
        }
        else node = Node.CreateDetached("Node", ctx.Runtime);

        // Applied in file order, so of two properties with the same name the later one stays. An
        // unknown name is an error, which makes a typing mistake show up at load.
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{where}.{p.Name}";
            switch (p.Name)
            {
                case "template": break;
                case "name": node.Name = p.Value.GetString() ?? ""; break;
                case "tag": node.Tag = p.Value.GetString() ?? "Untagged"; break;
                case "active": node.SetActiveDetached(ReadBool(ctx, p.Value, at)); break;
                case "persistent": node.Persistent = ReadBool(ctx, p.Value, at); break;
                // No node is passed as the start of a path, since a vector never needs one. A bare
                // number fills all three axes: "scale": 2 gives (2, 2, 2).
                case "position": node.LocalPosition = (Vector3)Convert(ctx, p.Value, typeof(Vector3), null, at)!; break;
                case "rotation": node.LocalEulerAngles = (Vector3)Convert(ctx, p.Value, typeof(Vector3), null, at)!; break;
                case "scale": node.LocalScale = (Vector3)Convert(ctx, p.Value, typeof(Vector3), null, at)!; break;
                case "rect": ReadRect(ctx, node, p.Value, at); break;
                // Listed with "children" and "template" only to keep them from the default case;
                // the code before and after this loop reads them.
                case "components": break;
                case "children": break;
                default: throw ctx.Fail(at, $"unknown node property '{p.Name}'");
            }
        }

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Fail(where + ".components", "expected an array");
            int i = 0;
            foreach (var ce in comps.EnumerateArray())
            {
                string at = $"{where}.components[{i++}]";
                if (!ce.TryGetProperty("type", out var typeName) || typeName.GetString() is not string tn)
                    throw ctx.Fail(at, "a component needs a \"type\"");
                // Find knows only concrete component classes with a public parameterless
                // constructor, which is what CreateInstance below relies on.
                var type = ComponentTypes.Find(tn, out var problem) ?? throw ctx.Fail(at, problem!);
                // A component that came with the template is reused, so the layout changes its
                // members instead of adding a second one. The exact type is compared because a
                // lookup by base class may return a derived component.
                var component = node.GetComponent(type);
                if (component is null || component.GetType() != type)
                {
                    component = (Component)Activator.CreateInstance(type)!;
                    node.AttachInert(component);
                }
                // Only queued here: the nodes its members refer to may not exist yet.
                ctx.Members.Add(new PendingMembers(component, ce, at));
            }
        }

        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw ctx.Fail(where + ".children", "expected an array");
            int i = 0;
            foreach (var ke in kids.EnumerateArray())
            {
                string at = $"{where}.children[{i++}]";
                if (ke.ValueKind != JsonValueKind.Object) throw ctx.Fail(at, "a child is a JSON object");
                // Added to whatever children a cloned template brought along; nothing here
                // replaces those.
                node.AddChildDetached(BuildNode(ctx, ke, at));
            }
        }
        return node;
    }

    /// <summary>
    /// Sets the rectangle at once instead of queueing it, because none of its values refers to
    /// another node.
    /// </summary>
    static void ReadRect(Context ctx, Node node, JsonElement e, string where)
    {
        // A template's rectangle is kept, so properties the layout leaves out hold their template
        // values.
        var rect = node.Rect;
        if (rect is null)
        {
            rect = new RectTransform();
            node.AttachInert(rect);
        }
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{where}.{p.Name}";
            // A local function, so the value is read as a vector only in the cases that want one;
            // "stretch" holds a boolean and would fail here.
            Vector2 V() => (Vector2)Convert(ctx, p.Value, typeof(Vector2), null, at)!;
            switch (p.Name)
            {
                case "anchorMin": rect.AnchorMin = V(); break;
                case "anchorMax": rect.AnchorMax = V(); break;
                // Both anchors meet in one point, so the rectangle does not grow with its parent.
                case "anchor": rect.AnchorMin = rect.AnchorMax = V(); break;
                case "pivot": rect.Pivot = V(); break;
                case "position": rect.AnchoredPosition = V(); break;
                case "size": rect.SizeDelta = V(); break;
                // Fills the parent by clearing the size. Order matters: a "size" written after
                // "stretch" is kept, one written before is overwritten. False changes nothing.
                case "stretch":
                    if (ReadBool(ctx, p.Value, at)) { rect.AnchorMin = Vector2.Zero; rect.AnchorMax = Vector2.One; rect.SizeDelta = Vector2.Zero; }
                    break;
                default: throw ctx.Fail(at, $"unknown rect property '{p.Name}'");
            }
        }
    }

    /// <summary>
    /// Second pass for one component. Names match case-sensitively, inherited public members count,
    /// and a field is tried before a property.
    /// </summary>
    static void SetMembers(Context ctx, PendingMembers m)
    {
        var type = m.Component.GetType();
        foreach (var p in m.Element.EnumerateObject())
        {
            // "type" names the class and was used in the first pass, so a member of that name
            // cannot be set from a layout.
            if (p.Name == "type") continue;
            string at = $"{m.Where}.{p.Name}";
            var field = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is not null)
            {
                // The component's own node goes along as the start for relative paths in the
                // value.
                field.SetValue(m.Component, Convert(ctx, p.Value, field.FieldType, m.Component.Node, at));
                continue;
            }
            var prop = type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public);
            // CanWrite is also true for a private setter; GetSetMethod returns only a public one.
            if (prop is not null && prop.CanWrite && prop.GetSetMethod() is not null)
            {
                prop.SetValue(m.Component, Convert(ctx, p.Value, prop.PropertyType, m.Component.Node, at));
                continue;
            }
            throw ctx.Fail(at, $"{type.Name} has no public member '{p.Name}' to set");
        }
    }

    /// <summary>
    /// Strict on purpose of the format: 0, 1 and "true" in quotes are errors.
    /// </summary>
    static bool ReadBool(Context ctx, JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw ctx.Fail(where, "expected true or false"),
    };

    static float ReadFloat(Context ctx, JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw ctx.Fail(where, "expected a number");

    /// <summary>
    /// A bare number stands for max equal numbers, so 0.5 for a colour gives 0.5 in all four
    /// channels, alpha included. An array must hold between min and max numbers.
    /// </summary>
    static float[] ReadFloats(Context ctx, JsonElement e, string where, int min, int max)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enumerable.Repeat(e.GetSingle(), max).ToArray();
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail(where, $"expected an array of {max} numbers");
        var values = e.EnumerateArray().Select((x, i) => ReadFloat(ctx, x, $"{where}[{i}]")).ToArray();
        if (values.Length < min || values.Length > max) throw ctx.Fail(where, $"expected {(min == max ? max.ToString() : $"{min} to {max}")} numbers, got {values.Length}");
        return values;
    }

    /// <summary>Turns a JSON value into a member value of type <paramref name="t"/>.</summary>
    static object? Convert(Context ctx, JsonElement e, Type t, Node? from, string where)
    {
        // Null suits reference types and nullable values. A node or component member is thereby
        // set to null without any path lookup.
        if (e.ValueKind == JsonValueKind.Null)
            return t.IsValueType && Nullable.GetUnderlyingType(t) is null ? throw ctx.Fail(where, $"null is not a {t.Name}") : null;
        // From here int? is read as int; reflection accepts the boxed int for either.
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null) t = underlying;

        // A value that is not a JSON string is kept as its raw text: 12 becomes "12" and true
        // becomes "true".
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (t == typeof(bool)) return ReadBool(ctx, e, where);
        if (t == typeof(float)) return ReadFloat(ctx, e, where);
        if (t == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw ctx.Fail(where, "expected a number");
        if (t == typeof(decimal))
        {
            if (e.ValueKind == JsonValueKind.Number) return e.GetDecimal();
            // The invariant culture makes the text read the same on every machine: "1,250.5" is
            // 1250.5 everywhere.
            if (e.ValueKind == JsonValueKind.String && decimal.TryParse(e.GetString(), NumberStyles.Number, CultureInfo.InvariantCulture, out var d)) return d;
            throw ctx.Fail(where, "expected a decimal number");
        }
        if (t == typeof(int) || t == typeof(long))
        {
            // TryGetInt64 refuses 1.5. The checked cast makes 3000000000 throw an
            // OverflowException for an int member instead of wrapping to -1294967296. The cast to
            // object matters as well: without it both branches would become long, and an int
            // member cannot take a boxed long.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l)) return t == typeof(int) ? (object)checked((int)l) : l;
            throw ctx.Fail(where, "expected a whole number");
        }
        if (t.IsEnum)
        {
            // A number is taken as the underlying value and not compared with the defined names.
            // Names are case-sensitive.
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, e.GetInt32());
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: false, out var ev)) return ev;
            throw ctx.Fail(where, $"'{e.GetRawText()}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2)) { var f = ReadFloats(ctx, e, where, 2, 2); return new Vector2(f[0], f[1]); }
        // Two numbers leave z at zero: [3, 4] becomes (3, 4, 0).
        if (t == typeof(Vector3)) { var f = ReadFloats(ctx, e, where, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (t == typeof(Vector4)) { var f = ReadFloats(ctx, e, where, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Written as three Euler angles, not as the four parts of a quaternion.
        if (t == typeof(Quaternion)) { var f = ReadFloats(ctx, e, where, 3, 3); return Euler.ToQuaternion(f[0], f[1], f[2]); }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(e.GetString(), out var c) ? c : throw ctx.Fail(where, $"'{e.GetString()}' is not a colour");
            // With three numbers the colour is opaque, since alpha defaults to 1.
            var f = ReadFloats(ctx, e, where, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
        }
        if (t == typeof(Node)) return ResolveNode(ctx, e, from, where);
        if (typeof(Component).IsAssignableFrom(t))
        {
            // The path leads to a node, and the member's type picks the component on it, so the
            // layout does not name the component again.
            var node = ResolveNode(ctx, e, from, where);
            return node.GetComponent(t) ?? throw ctx.Fail(where, $"'{node.Name}' has no {t.Name}");
        }
        if (t.IsArray)
        {
            var items = ConvertItems(ctx, e, t.GetElementType()!, from, where);
            // Created with the exact element type, because an object[] could not be assigned to a
            // member of type int[] or Node[].
            var array = Array.CreateInstance(t.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        // Matches List<T> itself only; a member declared as an interface such as IList<T> goes on
        // to the cases below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in ConvertItems(ctx, e, t.GetGenericArguments()[0], from, where)) list.Add(item);
            return list;
        }
        // Asked after the built-in readings above, so a type handled there never reaches the
        // resource loader.
        if (ctx.Runtime.Resources.CanLoad(t))
        {
            var path = e.GetString() ?? throw ctx.Fail(where, "expected a resource path");
            return ctx.Runtime.Resources.Load(t, path) ?? throw ctx.Fail(where, $"{t.Name} '{path}' not found");
        }
        // Plain data classes are left to System.Text.Json, so a node path inside one stays text.
        // The error's Path tail is cut because it would count from this value and not from the
        // layout's root.
        try { return e.Deserialize(t, plainOptions); }
        catch (JsonException x) { throw ctx.Fail(where, $"not a {t.Name}: {FirstSentence(x.Message)}"); }
    }

    /// <summary>
    /// Items go back through Convert, so nested lists work, and a bad item is reported with its
    /// index. Paths in items start from the same node as the list's.
    /// </summary>
    static List<object?> ConvertItems(Context ctx, JsonElement e, Type itemType, Node? from, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail(where, "expected an array");
        var items = new List<object?>();
        int i = 0;
        foreach (var x in e.EnumerateArray()) items.Add(Convert(ctx, x, itemType, from, $"{where}[{i++}]"));
        return items;
    }

    /// <summary>A node by path from <paramref name="from"/>; "/" starts at the layout's root; {"resource": path} is a template.</summary>
    static Node ResolveNode(Context ctx, JsonElement e, Node? from, string where)
    {
        // Gives what Resources returns, with no clone made here, so the node is not part of this
        // layout's tree.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("resource", out var res))
        {
            var path = res.GetString() ?? "";
            return ctx.Runtime.Resources.Load<Node>(path) ?? throw ctx.Fail(where, $"template '{path}' not found");
        }
        var text = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw ctx.Fail(where, "expected a node path");
        if (from is null) throw ctx.Fail(where, "a node reference needs a node");
        // "/" is the root and "/Panel/Label" looks up "Panel/Label" from it. Empty text or "." is
        // the starting node, and "../Label" is looked up from there.
        Node? hit = text.StartsWith('/') ? (text.Length == 1 ? ctx.Root : ctx.Root.Find(text[1..])) : text is "" or "." ? from : from.Find(text);
        return hit ?? throw ctx.Fail(where, $"no node at '{text}' from '{from.Name}'");
    }
}
