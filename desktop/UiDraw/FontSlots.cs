/*
 * Turns a text's font name or the device language into a slot number of FontFiles, which also
 * supplies the slot count, paths and columns. UiRenderer tries ForName first and uses the
 * ForLanguage slot when that gives −1.
 */
using Hushwick.Desktop.Fonts;
using Hushwick.Engine;

namespace Hushwick.Desktop.UiDraw;

/// <summary>
/// Which caption font a text uses: the font named on the text when it names a language slot
/// ("eng", "Kor", "jap.ttf", "1"…), otherwise the device language's.
/// </summary>
internal static class FontSlots
{
    public const int SlotCount = FontFiles.SlotCount;

    public static string PathFor(string contentDir, int slot) => FontFiles.PathFor(contentDir, slot);

    public static IReadOnlyList<string> ColumnsFor(int slot) => FontFiles.ColumnsFor(slot);

    /// <summary>
    /// Plain Chinese shares the Simplified slot, and a language without its own arm gets the Eng
    /// slot.
    /// </summary>
    public static int ForLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Korean => FontFiles.SlotFor("Kor"),
        SystemLanguage.Japanese => FontFiles.SlotFor("Jap"),
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => FontFiles.SlotFor("Chi"),
        SystemLanguage.ChineseTraditional => FontFiles.SlotFor("Tai"),
        _ => FontFiles.SlotFor("Eng"),
    };

    /// <summary>The slot a font key names, or −1.</summary>
    public static int ForName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        ReadOnlySpan<char> n = name.AsSpan().Trim();
        // The extension must go before the one-character test, so that "1.ttf" is read as "1".
        if (n.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) n = n[..^4];
        // A lone digit is the slot number itself ('1' - '0' = 1); one at or above SlotCount falls
        // through to −1.
        if (n.Length == 1 && n[0] >= '0' && n[0] < '0' + SlotCount) return n[0] - '0';
        // Only the start of the name counts from here on, so "Korean-Bold" gives the Kor slot.
        if (n.StartsWith("eng", StringComparison.OrdinalIgnoreCase)) return FontFiles.SlotFor("Eng");
        if (n.StartsWith("kor", StringComparison.OrdinalIgnoreCase)) return FontFiles.SlotFor("Kor");
        if (n.StartsWith("jap", StringComparison.OrdinalIgnoreCase) || n.StartsWith("jpn", StringComparison.OrdinalIgnoreCase)) return FontFiles.SlotFor("Jap");
        if (n.StartsWith("chi", StringComparison.OrdinalIgnoreCase) || n.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return FontFiles.SlotFor("Chi");
        if (n.StartsWith("tai", StringComparison.OrdinalIgnoreCase)) return FontFiles.SlotFor("Tai");
        // A name of only spaces also ends here, since trimming leaves nothing to match.
        return -1;
    }
}
