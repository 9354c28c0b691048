using System.Collections;
using System.Globalization;
using System.Reflection;

/// <summary>Field-by-field access to records, so tests see every public field without naming each one.</summary>
static class RecordReflection
{
    /// <summary>Follows a path such as "Turntable_Weight.weights[1].weight"; an absent step gives null.</summary>
    public static object? Read(object root, string path)
    {
        object? current = root;
        foreach (var step in path.Split('.'))
        {
            if (current is null) return null;
            var name = step;
            int? index = null;
            var bracket = step.IndexOf('[');
            if (bracket >= 0)
            {
                name = step[..bracket];
                index = int.Parse(step[(bracket + 1)..^1], CultureInfo.InvariantCulture);
            }
            var field = current.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new ArgumentException($"{current.GetType().Name} has no field {name}");
            current = field.GetValue(current);
            if (index is int i && current is IList list) current = list[i];
        }
        return current;
    }

    public static FieldInfo[] Fields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Names of the fields, at any depth, that differ between two records (empty when equal).</summary>
    public static List<string> Differences(object? expected, object? actual, string path = "")
    {
        var found = new List<string>();
        if (expected is null || actual is null)
        {
            if (!Equals(expected, actual)) found.Add(path);
            return found;
        }
        if (expected is IList expectedList && actual is IList actualList)
        {
            if (expectedList.Count != actualList.Count) found.Add(path + ".Count");
            else
                for (var i = 0; i < expectedList.Count; i++)
                    found.AddRange(Differences(expectedList[i], actualList[i], $"{path}[{i}]"));
            return found;
        }
        if (IsLeaf(expected.GetType()))
        {
            // Decimals compare by value and by scale, since the scale is part of the amount's text form.
            if (!Equals(expected, actual) || expected.ToString() != actual.ToString()) found.Add(path);
            return found;
        }
        foreach (var field in Fields(expected.GetType()))
            found.AddRange(Differences(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}"));
        return found;
    }

    /// <summary>Fields, at any depth, still at their type's zero value, so a sample cannot hide a dropped field.</summary>
    public static List<string> DefaultFields(object record, string path = "")
    {
        var found = new List<string>();
        foreach (var field in Fields(record.GetType()))
        {
            var value = field.GetValue(record);
            var fieldPath = $"{path}.{field.Name}";
            if (value is null || (field.FieldType.IsValueType && value.Equals(Activator.CreateInstance(field.FieldType))))
                found.Add(fieldPath);
            else if (value is IList list)
            {
                if (list.Count == 0) found.Add(fieldPath);
                for (var i = 0; i < list.Count; i++)
                    if (list[i] is { } element && !IsLeaf(element.GetType()))
                        found.AddRange(DefaultFields(element, $"{fieldPath}[{i}]"));
            }
            else if (!IsLeaf(field.FieldType))
                found.AddRange(DefaultFields(value, fieldPath));
        }
        return found;
    }

    static bool IsLeaf(Type type) => type.IsPrimitive || type == typeof(string) || type == typeof(decimal);
}
