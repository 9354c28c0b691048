/*
 * Deep-copies a node tree in two passes. CloneTree builds nodes and memberwise component copies,
 * recording each original with its copy in a map. Redirect then passes the copies' reference
 * fields through that map, so links within the tree lead to copies while links out of it stay
 * shared. OnCloned runs last, when the whole tree is wired.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine.Core;

/// <summary>Copies a node tree with its components for instantiation.</summary>
static class NodeCloner
{
    static readonly Func<object, object> memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Func<object, object>>();

    /// <summary>Per component type, the fields that may need redirecting or copying after a memberwise copy.</summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> referenceFields = new();

    public static Node Clone(Node original)
    {
        // Keys are compared by identity, so a component that overrides Equals cannot be taken for
        // another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CloneTree(original, map, copies);
        // Needs the finished map: a component on the first child may refer to the second child,
        // which is mapped only after the first child's subtree is done.
        foreach (var c in copies) Redirect(c, map);
        foreach (var c in copies) c.OnCloned();
        return root;
    }

    static Node CloneTree(Node source, Dictionary<object, object> map, List<Component> copies)
    {
        var copy = Node.CreateDetached(source.Name, source.Runtime);
        copy.CopyPlacementFrom(source);
        map[source] = copy;
        foreach (var c in source.components)
        {
            if (c.IsDestroyed) continue;
            // Until Redirect runs, the copy still shares its arrays and lists with the original.
            var cc = (Component)memberwiseClone(c);
            copy.AttachInert(cc);
            map[c] = cc;
            copies.Add(cc);
        }
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed) continue;
            copy.AddChildDetached(CloneTree(child, map, copies));
        }
        return copy;
    }

    static FieldInfo[] FieldsOf(Type type) => referenceFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields omits private fields of base types, hence the walk up with DeclaredOnly; it
        // ends before Component, whose own fields are left alone.
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                if (IsRedirectable(ft) || ft.IsArray || IsList(ft)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    static bool IsRedirectable(Type t) => typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static void Redirect(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            var ft = f.FieldType;
            if (IsRedirectable(ft))
            {
                // A miss means the target lies outside the copied tree, or was skipped as
                // destroyed, and the field keeps it.
                if (map.TryGetValue(value, out var mapped)) f.SetValue(c, mapped);
            }
            else if (value is Array array)
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null && map.TryGetValue(item, out var mapped)) copy.SetValue(mapped, i);
                }
                f.SetValue(c, copy);
            }
            else if (value is IList list)
            {
                // The count is only initial capacity, so Add fills from index 0: [a, x] with only
                // a in the tree becomes [copy of a, x].
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(item is not null && map.TryGetValue(item, out var mapped) ? mapped : item);
                f.SetValue(c, copy);
            }
        }
    }
}
