/*
 * Keeps binary floating point out of the money fields of the login and sync records: reflection
 * checks their declared types, and parsing checks one balance digit for digit.
 */
namespace Velmora.Game.Tests.Net;

public sealed class WireRecordTests
{
    [Fact]
    public void Money_on_the_wire_is_decimal_or_text_never_floating_point()
    {
        var money = new[] { typeof(LoginResponse), typeof(SynRequest), typeof(SynResponse) }
            .SelectMany(t => t.GetFields())
            .Where(f => f.Name.Contains("money") || f.Name.Contains("monty"))
            .ToList();

        // The exact count also keeps Assert.All from passing on an empty list.
        Assert.Equal(7, money.Count);
        Assert.All(money, f => Assert.True(f.FieldType == typeof(decimal) || f.FieldType == typeof(string),
            $"{f.DeclaringType!.Name}.{f.Name} is {f.FieldType.Name}"));
    }

    [Fact]
    public void A_login_balance_is_read_exactly()
    {
        var user = RecordJson.Parse<LoginResponse>("{\"money\":0.30000000000000004,\"share_monty_total\":12.3}")!;
        // Converting a double to decimal rounds to about 15 significant digits, so a detour
        // through double would give 0.3.
        Assert.Equal(0.30000000000000004m, user.money);
        Assert.Equal(12.3m, user.share_monty_total);
    }
}
