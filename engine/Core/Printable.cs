using System.Globalization;

namespace Hushwick.Engine;

/// <summary>Text from outside (arguments, files, saved values) made safe to echo to a terminal or a log.</summary>
public static class Printable
{
    /// <summary>
    /// The text with every control character as <c>\xNN</c> (or <c>\uNNNN</c>), so that nothing echoed can drive a
    /// terminal (ESC, BEL, an OSC title) or hide in a log (NUL). With <paramref name="keepLineBreaks"/> line breaks
    /// and tabs stay, for log lines that span several.
    /// </summary>
    public static string Escape(string text, bool keepLineBreaks = false)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i], keepLineBreaks)) i++;
        if (i == text.Length) return text;
        var b = new System.Text.StringBuilder(text.Length + 16);
        b.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c, keepLineBreaks)) b.Append(c);
            else if (c <= 0xFF) b.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            else b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c, bool keepLineBreaks) =>
        char.IsControl(c) && !(keepLineBreaks && c is '\n' or '\t');
}
