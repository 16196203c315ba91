using Hushwick.Desktop.UiDraw;
using Hushwick.Engine;

namespace Hushwick.Tests.Rendering;

/// <summary>Line breaking and which caption font a text is drawn with.</summary>
public sealed class DesktopTextTests
{
    /// <summary>Every character 10 px wide, spaces 5.</summary>
    private sealed class Mono : IGlyphAdvance
    {
        public float Advance(int codepoint) => codepoint == ' ' ? 5f : 10f;
    }

    private static string[] Lines(string text, float width)
    {
        // Starts with room for one line and goes in by ref, so that Wrap can replace it with a
        // larger array; "Unbreakable" needs three entries.
        var lines = new TextLine[1];
        int n = TextLayout.Wrap(text, new Mono(), width, ref lines);
        var result = new string[n];
        for (int i = 0; i < n; i++) result[i] = text[lines[i].start..lines[i].end].TrimEnd();
        return result;
    }

    /// <summary>
    /// At 75 px, "Tap to" takes 30 + 5 + 20 = 55; the next space and "start" would make 110, so the
    /// line ends after "to".
    /// </summary>
    [Theory]
    [InlineData("Tap to start", 1000f, new[] { "Tap to start" })]
    [InlineData("Tap to start", 75f, new[] { "Tap to", "start" })]            // breaks at the space, not inside a word
    [InlineData("Hide in the bush", 80f, new[] { "Hide in", "the bush" })]
    [InlineData("Unbreakable", 50f, new[] { "Unbre", "akabl", "e" })]       // a word wider than the line is cut
    [InlineData("Yes\nskip", 1000f, new[] { "Yes", "skip" })]
    [InlineData("点击开始游戏", 40f, new[] { "点击开始", "游戏" })]              // Han runs without spaces
    [InlineData("タップしてスタート", 50f, new[] { "タップして", "スタート" })]
    [InlineData("탭하여 시작", 40f, new[] { "탭하여", "시작" })]               // Hangul breaks at its spaces
    [InlineData("", 100f, new[] { "" })]
    public void WrapsWhereTheScriptAllows(string text, float width, string[] expected) => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void LineWidthsLeaveOutTrailingSpaces()
    {
        var lines = new TextLine[1];
        int n = TextLayout.Wrap("ab cd", new Mono(), 30f, ref lines);
        Assert.Equal(2, n);
        // With its space the first line would be 25 px, which still fits in 30, so 20 shows that
        // the space is left out of the width and not merely cut off.
        Assert.Equal(20f, lines[0].width);
        Assert.Equal(20f, lines[1].width);
        Assert.Equal(20f, TextLayout.Measure("ab  ", new Mono(), 0, 4));
    }

    /// <summary>
    /// Case and a file extension do not matter, and a digit names its slot directly. An unknown
    /// name or null gives -1.
    /// </summary>
    [Theory]
    [InlineData("eng", 0)]
    [InlineData("Kor", 1)]
    [InlineData("jap.ttf", 2)]
    [InlineData("Chi", 3)]
    [InlineData("Tai", 3)]
    [InlineData("2", 2)]
    [InlineData("Comic Sans", -1)]
    [InlineData(null, -1)]
    public void FontKeysNameTheirSlot(string? name, int slot) => Assert.Equal(slot, FontSlots.ForName(name));

    [Theory]
    [InlineData(SystemLanguage.English, 0)]
    [InlineData(SystemLanguage.Korean, 1)]
    [InlineData(SystemLanguage.Japanese, 2)]
    [InlineData(SystemLanguage.ChineseTraditional, 3)]
    [InlineData(SystemLanguage.French, 0)]
    public void UnnamedTextsUseTheDeviceLanguagesFont(SystemLanguage language, int slot) => Assert.Equal(slot, FontSlots.ForLanguage(language));
}
