/*
 * Checks how DeviceLanguage finds the player's language: from a locale string, from the
 * environment variables in their order of precedence, or from a language set on a runtime, which
 * wins over both. Names written in tables go through ParseName, which returns null for what it
 * does not accept. The lookup of variables is passed in as a function, so the precedence test
 * leaves the process's environment alone.
 */
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class DeviceLanguageTests
{
    /// <summary>
    /// For Chinese the region decides the script. The encoding after the dot and the modifier after
    /// the @ do not count, C and POSIX mean English, and an unlisted language gives Unknown, not
    /// English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("tlh_QO", SystemLanguage.Unknown)]
    public void A_locale_names_its_language(string locale, SystemLanguage language) =>
        Assert.Equal(language, DeviceLanguage.FromLocale(locale));

    /// <summary>
    /// An empty variable counts as unset: with LC_ALL "" the French of LC_MESSAGES is used. With
    /// none set the answer is English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "fr_FR.UTF-8", "en_US.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("", "fr_FR.UTF-8", "en_US.UTF-8", SystemLanguage.French)]
    [InlineData(null, null, "ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData(null, null, null, SystemLanguage.English)]
    public void LC_ALL_comes_before_LC_MESSAGES_before_LANG(string? all, string? messages, string? lang, SystemLanguage language)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(language, DeviceLanguage.FromEnvironment(name => variables.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_language_set_for_the_run_wins_over_the_locale()
    {
        using var world = new TestWorld();
        DeviceLanguage.Set(world.Runtime, SystemLanguage.Korean);
        Assert.Equal(SystemLanguage.Korean, DeviceLanguage.Get(world.Runtime));
        // A second runtime shows that Set holds for one runtime only. The expected value is read
        // from the machine, so the test passes under any locale.
        using var other = new TestWorld();
        Assert.Equal(DeviceLanguage.FromEnvironment(Environment.GetEnvironmentVariable), DeviceLanguage.Get(other.Runtime));
    }

    /// <summary>
    /// Case and outer spaces are ignored. "3" and "English,German" must be refused explicitly,
    /// because Enum.TryParse accepts numbers and comma lists.
    /// </summary>
    [Theory]
    [InlineData("English", SystemLanguage.English)]
    [InlineData(" chinesesimplified ", SystemLanguage.ChineseSimplified)]
    [InlineData("3", null)]
    [InlineData("English,German", null)]
    [InlineData("Klingon", null)]
    [InlineData("", null)]
    public void Language_names_are_read_as_tables_spell_them(string name, SystemLanguage? language) =>
        Assert.Equal(language, DeviceLanguage.ParseName(name));
}
