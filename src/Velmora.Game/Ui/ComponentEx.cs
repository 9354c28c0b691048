/*
 * Finds components by node name and sets or reads node placement in a style that allows calls to
 * be chained. The class holds no state: each setter writes straight to the node and hands back its
 * receiver, while the overload of the same name without arguments reads the value. Number
 * overloads pack their arguments into a vector and call the vector overload, and component
 * overloads go through the component's node, so the assignment itself is written once per
 * property, in a node method. World and local placement use properties of the node, whereas the
 * anchored and size members need a RectTransform and throw on a node without one.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// Scene-graph helpers: find a component by node name in a subtree, get-or-add, and chainable placement setters
/// (each returns what it was given). On a component they work on its node.
/// </summary>
public static class ComponentEx
{
    /// <summary>
    /// The first component T, depth first through the subtree (this node and inactive nodes included), on a node
    /// named exactly <paramref name="name"/>; nodes of that name without a T are passed over.
    /// </summary>
    public static T? SeachTrs<T>(this Node node, string name) where T : class
    {
        // Inactive nodes are searched too, so a hidden panel or button can be found before it is
        // shown.
        foreach (var n in node.Subtree(includeInactive: true))
        {
            // The comparison is exact and case-sensitive: "Btn_Close" does not match "btn_close"
            // or "Btn_Close2".
            if (n.Name != name) continue;
            var found = n.GetComponent<T>();
            // A name match alone does not end the search. If two nodes are called "Icon" and only
            // the second carries a T, the first gives null here and the loop goes on to the
            // second.
            if (found is not null) return found;
        }
        // Null covers both a missing name and a name whose nodes all lack a T, so callers can't
        // tell the two apart.
        return null;
    }

    /// <summary>
    /// The search starts at the component's own node, not its children, so it can return a
    /// component from that node, even this one, when the name fits.
    /// </summary>
    public static T? SeachTrs<T>(this Component component, string name) where T : class => component.Node.SeachTrs<T>(name);

    /// <summary>
    /// Without "this" on the parameter this is a plain static method, so the call in its body can't
    /// bind back to it and recurse.
    /// </summary>
    public static T GetOrAddComponent<T>(Node node) where T : Component, new() => node.GetOrAddComponent<T>();

    public static T GetOrAddComponent<T>(Component component) where T : Component, new() => component.Node.GetOrAddComponent<T>();

    // ------------------------------------------------------------ world placement

    public static Node position(this Node n, Vector3 value) { n.Position = value; return n; }
    public static Node position(this Node n, float x, float y, float z) => n.position(new Vector3(x, y, z));
    public static Vector3 position(this Node n) => n.Position;
    public static Node rotation(this Node n, Quaternion value) { n.Rotation = value; return n; }
    public static Quaternion rotation(this Node n) => n.Rotation;

    /// <summary>
    /// Being generic in C, the component setters return the caller's own type: after position(...)
    /// on a Text, the chain still offers the members of Text.
    /// </summary>
    public static C position<C>(this C c, Vector3 value) where C : Component { c.Node.position(value); return c; }
    public static C position<C>(this C c, float x, float y, float z) where C : Component { c.Node.position(x, y, z); return c; }
    public static Vector3 position(this Component c) => c.Node.Position;
    public static C rotation<C>(this C c, Quaternion value) where C : Component { c.Node.rotation(value); return c; }
    public static Quaternion rotation(this Component c) => c.Node.Rotation;

    // ------------------------------------------------------------ local placement

    public static Node localScale(this Node n, float xyz) => n.localScale(new Vector3(xyz));
    public static Node localScale(this Node n, float x, float y, float z) => n.localScale(new Vector3(x, y, z));
    public static Node localScale(this Node n, Vector3 value) { n.LocalScale = value; return n; }
    public static Node localPosition(this Node n, Vector3 value) { n.LocalPosition = value; return n; }
    public static Node localPosition(this Node n, float x, float y, float z) => n.localPosition(new Vector3(x, y, z));
    public static Vector3 localPosition(this Node n) => n.LocalPosition;
    public static Node localRotation(this Node n, Quaternion value) { n.LocalRotation = value; return n; }
    public static Quaternion localRotation(this Node n) => n.LocalRotation;
    /// <summary>
    /// The angles are in degrees, unlike the quaternion taken by localRotation; both set the node's
    /// local rotation, so the later call in a chain wins.
    /// </summary>
    public static Node localEulerAngles(this Node n, Vector3 degrees) { n.LocalEulerAngles = degrees; return n; }
    public static Node localEulerAngles(this Node n, float x, float y, float z) => n.localEulerAngles(new Vector3(x, y, z));
    public static Vector3 localEulerAngles(this Node n) => n.LocalEulerAngles;

    /// <summary>
    /// One number scales the three axes alike: 2 becomes (2, 2, 2).
    /// </summary>
    public static C localScale<C>(this C c, float xyz) where C : Component { c.Node.localScale(xyz); return c; }
    public static C localScale<C>(this C c, float x, float y, float z) where C : Component { c.Node.localScale(x, y, z); return c; }
    public static C localScale<C>(this C c, Vector3 value) where C : Component { c.Node.localScale(value); return c; }
    public static C localPosition<C>(this C c, Vector3 value) where C : Component { c.Node.localPosition(value); return c; }
    public static C localPosition<C>(this C c, float x, float y, float z) where C : Component { c.Node.localPosition(x, y, z); return c; }
    public static Vector3 localPosition(this Component c) => c.Node.LocalPosition;
    public static C localRotation<C>(this C c, Quaternion value) where C : Component { c.Node.localRotation(value); return c; }
    public static Quaternion localRotation(this Component c) => c.Node.LocalRotation;
    public static C localEulerAngles<C>(this C c, Vector3 degrees) where C : Component { c.Node.localEulerAngles(degrees); return c; }
    public static C localEulerAngles<C>(this C c, float x, float y, float z) where C : Component { c.Node.localEulerAngles(x, y, z); return c; }
    public static Vector3 localEulerAngles(this Component c) => c.Node.LocalEulerAngles;

    // ------------------------------------------------------------ rectangles of user-interface nodes

    public static Node anchoredPosition3D(this Node n, Vector3 value) { RectOf(n).AnchoredPosition3D = value; return n; }
    public static Node anchoredPosition3D(this Node n, float x, float y, float z) => n.anchoredPosition3D(new Vector3(x, y, z));
    public static Vector3 anchoredPosition3D(this Node n) => RectOf(n).AnchoredPosition3D;
    public static Node anchoredPosition(this Node n, Vector2 value) { RectOf(n).AnchoredPosition = value; return n; }
    public static Node anchoredPosition(this Node n, float x, float y) => n.anchoredPosition(new Vector2(x, y));
    public static Vector2 anchoredPosition(this Node n) => RectOf(n).AnchoredPosition;
    public static Node sizeDelta(this Node n, Vector2 value) { RectOf(n).SizeDelta = value; return n; }
    public static Node sizeDelta(this Node n, float x, float y) => n.sizeDelta(new Vector2(x, y));
    public static Vector2 sizeDelta(this Node n) => RectOf(n).SizeDelta;

    public static C anchoredPosition3D<C>(this C c, Vector3 value) where C : Component { c.Node.anchoredPosition3D(value); return c; }
    public static C anchoredPosition3D<C>(this C c, float x, float y, float z) where C : Component { c.Node.anchoredPosition3D(x, y, z); return c; }
    /// <summary>
    /// Reads through the node overload rather than a node property, so the RectTransform check
    /// applies to components as well.
    /// </summary>
    public static Vector3 anchoredPosition3D(this Component c) => c.Node.anchoredPosition3D();
    public static C anchoredPosition<C>(this C c, Vector2 value) where C : Component { c.Node.anchoredPosition(value); return c; }
    public static C anchoredPosition<C>(this C c, float x, float y) where C : Component { c.Node.anchoredPosition(x, y); return c; }
    public static Vector2 anchoredPosition(this Component c) => c.Node.anchoredPosition();
    public static C sizeDelta<C>(this C c, Vector2 value) where C : Component { c.Node.sizeDelta(value); return c; }
    public static C sizeDelta<C>(this C c, float x, float y) where C : Component { c.Node.sizeDelta(x, y); return c; }
    public static Vector2 sizeDelta(this Component c) => c.Node.sizeDelta();

    /// <summary>
    /// Every rectangle getter and setter reaches its RectTransform here. A node without one raises
    /// an exception that names it, before anything is written by that call; earlier calls in the
    /// same chain have already taken effect.
    /// </summary>
    static RectTransform RectOf(Node n) =>
        n.Rect ?? throw new InvalidOperationException($"'{n.Name}' is not a user-interface node (it has no RectTransform)");
}
