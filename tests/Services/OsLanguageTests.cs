/*
 * Checks how locale strings and language names become a SystemLanguage, and which source decides
 * when several are set. Parse maps a single text; Detect picks the text from the environment
 * variables or the UI culture. The variables and the culture are passed in, so the results do not
 * depend on the machine running the tests.
 */
using System.Globalization;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Services;

public sealed class OsLanguageTests
{
    /// <summary>
    /// An encoding after the dot is ignored. For Chinese the script outranks the region: zh-HK is
    /// traditional, but zh-Hans-HK is simplified, and plain zh counts as simplified. Unknown
    /// languages fall back to English, and so does "3", which must not be taken as an enum number.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-CHT", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("en_GB.UTF-8", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("sr_RS@latin", SystemLanguage.English)]
    [InlineData("Korean", SystemLanguage.Korean)]
    [InlineData("chinesetraditional", SystemLanguage.ChineseTraditional)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("3", SystemLanguage.English)]
    public void LocalesAndNamesMapToLanguages(string text, SystemLanguage expected) =>
        Assert.Equal(expected, OsLanguage.Parse(text));

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and that before LANG; an empty value counts as unset. "C"
    /// is a real setting and gives English, so the Korean culture is used only when all three are
    /// null.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", "ja_JP.UTF-8", "en_US.UTF-8", SystemLanguage.Korean)]
    [InlineData(null, "ja_JP.UTF-8", "en_US.UTF-8", SystemLanguage.Japanese)]
    [InlineData("", null, "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, "C", SystemLanguage.English)]
    [InlineData(null, null, null, SystemLanguage.Korean)]
    public void LinuxLocaleVariablesComeBeforeTheUiCulture(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, OsLanguage.Detect(k => env.GetValueOrDefault(k), new CultureInfo("ko-KR"), linux: true));
        // Outside Linux the variables are ignored: even the row with a Korean LC_ALL gives
        // Japanese, from the culture.
        Assert.Equal(SystemLanguage.Japanese, OsLanguage.Detect(k => env.GetValueOrDefault(k), new CultureInfo("ja-JP"), linux: false));
    }

    [Fact]
    public void OverrideWinsAndInvariantCultureIsEnglish()
    {
        Assert.Equal(SystemLanguage.Japanese, new OsLanguage("ja-JP").Language);
        Assert.Equal(SystemLanguage.English, OsLanguage.Detect(_ => null, CultureInfo.InvariantCulture, linux: true));
    }
}
