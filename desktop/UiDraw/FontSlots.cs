using Hushwick.Engine;

namespace Hushwick.Desktop.UiDraw;

/// <summary>
/// Which caption font a text uses: the font named on the text when it names a language slot
/// ("eng", "Kor", "jap.ttf", "1"…), otherwise the device language's.
/// </summary>
internal static class FontSlots
{
    public const int SlotCount = 4;
    private static readonly string[] Files = ["eng.ttf", "kor.ttf", "jap.ttf", "chi.ttf"];

    // Every CJK font also carries the English captions, so mixed text never shows boxes.
    private static readonly string[][] Columns = [["Eng"], ["Kor", "Eng"], ["Jap", "Eng"], ["Chi", "Tai", "Eng"]];

    public static IReadOnlyList<string> ColumnsFor(int slot) => Columns[slot];

    public static string PathFor(string contentDir, int slot) => Path.Combine(contentDir, "fonts", Files[slot]);

    public static int ForLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Korean => 1,
        SystemLanguage.Japanese => 2,
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => 3,
        _ => 0,
    };

    /// <summary>The slot a font key names, or −1.</summary>
    public static int ForName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        ReadOnlySpan<char> n = name.AsSpan().Trim();
        if (n.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) n = n[..^4];
        if (n.Length == 1 && n[0] is >= '0' and <= '3') return n[0] - '0';
        if (n.StartsWith("eng", StringComparison.OrdinalIgnoreCase)) return 0;
        if (n.StartsWith("kor", StringComparison.OrdinalIgnoreCase)) return 1;
        if (n.StartsWith("jap", StringComparison.OrdinalIgnoreCase) || n.StartsWith("jpn", StringComparison.OrdinalIgnoreCase)) return 2;
        if (n.StartsWith("chi", StringComparison.OrdinalIgnoreCase) || n.StartsWith("tai", StringComparison.OrdinalIgnoreCase)
            || n.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return 3;
        return -1;
    }
}
