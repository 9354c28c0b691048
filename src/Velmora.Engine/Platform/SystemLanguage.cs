using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>The languages a device can be set to; the names are the ones localised tables use for their columns.</summary>
public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish,
    Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Unknown,
}

/// <summary>
/// The language of the desktop: the one set for the run (the app's --language), else the first of LC_ALL,
/// LC_MESSAGES and LANG that names one (as POSIX locales do), else English when the locale is "C" or "POSIX".
/// </summary>
public static class DeviceLanguage
{
    static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    sealed class Holder { public SystemLanguage? Chosen; }

    public static SystemLanguage Get(Runtime runtime) =>
        runtime.Singletons.GetOrCreate(() => new Holder()).Chosen ?? ForRunsChoosingNone ?? FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The language of every run in this process that sets none of its own, over the locale (tests pin one).</summary>
    public static SystemLanguage? ForRunsChoosingNone { get; set; }

    /// <summary>Sets the language for this run, whatever the locale says.</summary>
    public static void Set(Runtime runtime, SystemLanguage language) => runtime.Singletons.GetOrCreate(() => new Holder()).Chosen = language;

    /// <summary>Reads a language name as tables spell it ("English", "chinesesimplified"); null for anything else.</summary>
    public static SystemLanguage? ParseName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        foreach (var l in Enum.GetValues<SystemLanguage>())
            if (string.Equals(l.ToString(), name.Trim(), StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    internal static SystemLanguage FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in LocaleVariables)
        {
            var value = variable(name);
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return SystemLanguage.English;
    }

    /// <summary>A POSIX locale such as "zh_CN.UTF-8", "zh_TW", "pt_BR@euro" or "C" to the language it names.</summary>
    public static SystemLanguage FromLocale(string locale)
    {
        var name = locale.Split('.', '@')[0];
        var parts = name.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        if (lang is "c" or "posix" or "") return SystemLanguage.English;
        if (lang == "zh")
            return region is "TW" or "HK" or "MO" || name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" or "iw" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" or "in" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
