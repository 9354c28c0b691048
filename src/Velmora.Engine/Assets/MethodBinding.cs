using System.Reflection;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// A method of a component named in a layout, such as a button's click handler:
/// the node by relative path from the bound node ("." itself, ".." its parent), the component by type name, the method by name,
/// and an optional text or number argument for a method that takes one.
/// </summary>
public sealed class MethodBinding
{
    public string target { get; set; } = ".";
    public string component { get; set; } = "";
    public string method { get; set; } = "";
    public string? argument { get; set; }

    /// <summary>The bound call, or null (with an error in the log) when something it names is missing.</summary>
    public Action? Resolve(Node from)
    {
        var log = from.Runtime.Log;
        var node = target is "" or "." ? from : from.Find(target);
        if (node is null) { log.Error("Layout", $"'{from.Name}': binding target '{target}' not found"); return null; }
        var type = ComponentTypes.Find(component, out var problem);
        if (type is null) { log.Error("Layout", $"'{from.Name}': {problem}"); return null; }
        var c = node.GetComponent(type);
        if (c is null) { log.Error("Layout", $"'{node.Name}' has no {component} for '{method}'"); return null; }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var candidates = type.GetMethods(flags).Where(m => m.Name == method).ToArray();
        var none = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (argument is null && none is not null) return () => none.Invoke(c, null);
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            var pt = ps[0].ParameterType;
            object? arg = pt == typeof(string) ? argument
                : pt == typeof(int) && int.TryParse(argument, out var i) ? i
                : pt == typeof(float) && float.TryParse(argument, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f
                : pt == typeof(Node) ? from
                : null;
            if (arg is null && pt != typeof(string)) continue;
            return () => m.Invoke(c, [arg]);
        }
        log.Error("Layout", $"{component} has no method '{method}' that fits");
        return null;
    }
}
