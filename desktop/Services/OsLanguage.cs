using System.Globalization;
using System.Runtime.InteropServices;
using Hushwick.Engine;

namespace Hushwick.Desktop.Services;

/// <summary>
/// The device language from the operating system's locale, or from an override (a --lang option). Read once, at
/// construction: the game takes the language at launch.
/// </summary>
public sealed class OsLanguage : IDeviceLanguage
{
    /// <param name="overrideLanguage">A locale ("ko-KR", "zh_TW.UTF-8") or a language name ("Korean"); null or empty reads the OS.</param>
    public OsLanguage(string? overrideLanguage = null)
    {
        Overridden = !string.IsNullOrWhiteSpace(overrideLanguage);
        Language = Overridden
            ? Parse(overrideLanguage!)
            : Detect(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture, RuntimeInformation.IsOSPlatform(OSPlatform.Linux));
    }

    public SystemLanguage Language { get; }

    public bool Overridden { get; }

    /// <summary>A language name as the enumeration spells it, or else a locale.</summary>
    public static SystemLanguage Parse(string text) =>
        Enum.TryParse(text.Trim(), ignoreCase: true, out SystemLanguage named) && Enum.IsDefined(named) && !char.IsDigit(text.Trim()[0])
            ? named
            : FromLocale(text) ?? SystemLanguage.English;

    /// <summary>
    /// On Linux the locale variables come first, in the order the C library gives them (LC_ALL, LC_MESSAGES, LANG);
    /// then the UI culture (the only source on Windows and macOS, where a terminal's LANG is not the user's choice); English when neither names a language.
    /// </summary>
    internal static SystemLanguage Detect(Func<string, string?> env, CultureInfo uiCulture, bool linux)
    {
        if (linux)
        {
            foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                string? value = env(name);
                if (string.IsNullOrWhiteSpace(value)) continue;
                // A set variable wins even when it is "C": that is the user asking for the untranslated program.
                return FromLocale(value) ?? SystemLanguage.English;
            }
        }
        return FromLocale(uiCulture.Name) ?? SystemLanguage.English;
    }

    /// <summary>
    /// The language of a locale name in either the BCP 47 form ("zh-Hant-TW") or the POSIX form ("zh_TW.UTF-8@x");
    /// null for no locale at all ("", "C", "POSIX"). Languages the enumeration lacks read as English.
    /// </summary>
    public static SystemLanguage? FromLocale(string locale)
    {
        string s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s.Equals("C", StringComparison.OrdinalIgnoreCase) || s.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
            return null;

        string[] parts = s.Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        return parts[0] switch
        {
            "en" => SystemLanguage.English,
            "ko" => SystemLanguage.Korean,
            "ja" => SystemLanguage.Japanese,
            "zh" => IsTraditionalChinese(parts) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" or "in" => SystemLanguage.Indonesian,
            "tr" => SystemLanguage.Turkish,
            "ar" => SystemLanguage.Arabic,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            _ => SystemLanguage.English,
        };
    }

    // The script subtag decides when present (zh-Hant-CN, zh-Hans-HK); otherwise the regions that write
    // traditional characters. "cht" is Windows' old name for traditional Chinese (zh-CHT).
    private static bool IsTraditionalChinese(string[] parts)
    {
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i] is "hant" or "cht") return true;
            if (parts[i] is "hans" or "chs") return false;
        }
        for (int i = 1; i < parts.Length; i++)
            if (parts[i] is "tw" or "hk" or "mo") return true;
        return false;
    }
}
