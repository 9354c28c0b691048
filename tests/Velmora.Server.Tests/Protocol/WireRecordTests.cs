/*
 * Reflects over the types in the namespace of LoginResponse and requires that JSON properties with
 * money or monty in their name are declared as decimal or string, which keeps binary rounding out
 * of amounts.
 */
using System.Reflection;
using System.Text.Json.Serialization;
using Velmora.Server.Protocol;

namespace Velmora.Server.Tests.Protocol;

public sealed class WireRecordTests
{
    [Fact]
    public void Money_on_the_wire_is_decimal_or_text_never_floating_point()
    {
        var money = typeof(LoginResponse).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(LoginResponse).Namespace)
            .SelectMany(t => t.GetProperties())
            .Select(p => (Name: p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? "", p.PropertyType, p.DeclaringType!.Name))
            .Where(p => p.Name.Contains("money") || p.Name.Contains("monty"))
            .ToList();

        // Proves that the filter found something, since Assert.All passes on an empty list.
        Assert.Contains(money, p => p.Name == "share_monty_total");
        Assert.All(money, p => Assert.True(p.PropertyType == typeof(decimal) || p.PropertyType == typeof(string),
            $"{p.Item3}.{p.Name} is {p.PropertyType.Name}"));
    }
}
