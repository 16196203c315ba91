using System.Text;

namespace Hushwick.Desktop.UiDraw;

/// <summary>How wide a character is, in pixels at the size being laid out.</summary>
public interface IGlyphAdvance
{
    float Advance(int codepoint);
}

/// <summary>One laid-out line: UTF-16 range of the text and its width without trailing spaces.</summary>
public struct TextLine
{
    public int start;
    public int end;
    public float width;
}

/// <summary>
/// Breaks a text into lines that fit a width: at newlines, at spaces, after any Han or kana character
/// (those scripts run without spaces), and inside a word only when the word alone is too wide.
/// Fills a caller-owned array, growing it only when the text has more lines than ever before.
/// </summary>
public static class TextLayout
{
    public static int Wrap(string text, IGlyphAdvance glyphs, float maxWidth, ref TextLine[] lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(glyphs);
        int count = 0;
        int lineStart = 0;
        float width = 0f;
        int breakAt = -1;     // where the line may end
        int nextStart = -1;   // where the next line starts when it does
        bool wrap = maxWidth > 0f && float.IsFinite(maxWidth);
        int i = 0;
        while (i < text.Length)
        {
            int len = 1;
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                len = 2;
            }
            if (cp == '\n')
            {
                Add(ref lines, ref count, text, glyphs, lineStart, i);
                lineStart = i + 1;
                width = 0f;
                breakAt = nextStart = -1;
                i += len;
                continue;
            }
            if (cp == '\r')
            {
                i += len;
                continue;
            }
            float adv = glyphs.Advance(cp);
            if (wrap && width + adv > maxWidth && width > 0f && cp != ' ')
            {
                if (breakAt > lineStart)
                {
                    Add(ref lines, ref count, text, glyphs, lineStart, breakAt);
                    lineStart = nextStart;
                }
                else
                {
                    Add(ref lines, ref count, text, glyphs, lineStart, i);
                    lineStart = i;
                }
                width = Measure(text, glyphs, lineStart, i);
                breakAt = nextStart = -1;
            }
            width += adv;
            if (cp == ' ')
            {
                breakAt = i;
                nextStart = i + 1;
            }
            else if (BreaksAfter(cp))
            {
                breakAt = i + len;
                nextStart = i + len;
            }
            i += len;
        }
        Add(ref lines, ref count, text, glyphs, lineStart, text.Length);
        return count;
    }

    /// <summary>Width of text[start..end) without trailing spaces.</summary>
    public static float Measure(string text, IGlyphAdvance glyphs, int start, int end)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(glyphs);
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r')) end--;
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            w += glyphs.Advance(cp);
        }
        return w;
    }

    /// <summary>The width of the widest piece <see cref="Wrap"/> would rather not break (a word; one Han or kana character).</summary>
    /// <summary>Steps by which a caption gives up some of the player's text size when all of it does not fit.</summary>
    public const float ScaleStep = 0.125f;

    /// <summary>
    /// The size a caption of <paramref name="px"/> pixels is drawn at under the player's <paramref name="textScale"/>: as
    /// large as the scale allows while no word is wider than its box and it is no taller than its box (or than it already
    /// was at its own size), stepping down by <see cref="ScaleStep"/>; <paramref name="px"/> when nothing larger fits.
    /// </summary>
    public static float FitSize(string text, float px, float textScale, float boxW, float boxH, float lineSpacing,
        Func<float, IGlyphAdvance> faceAt, ref TextLine[] lines)
    {
        ArgumentNullException.ThrowIfNull(faceAt);
        if (textScale <= 1f) return px;
        float Height(int n, float size) => size * 1.2f * lineSpacing * (n - 1) + size * 1.2f;
        float limit = MathF.Max(boxH, Height(Wrap(text, faceAt(px), boxW, ref lines), px)) + 0.5f;
        for (float k = textScale; k > 1f + 1e-3f; k -= ScaleStep)
        {
            float size = px * k;
            var f = faceAt(size);
            if (WidestWord(text, f) > boxW || Height(Wrap(text, f, boxW, ref lines), size) > limit) continue;
            return size;
        }
        return px;
    }

    public static float WidestWord(string text, IGlyphAdvance glyphs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(glyphs);
        float widest = 0f, w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp is ' ' or '\n')
            {
                w = 0f;
                continue;
            }
            if (cp == '\r') continue;
            w += glyphs.Advance(cp);
            if (w > widest) widest = w;
            if (BreaksAfter(cp)) w = 0f;
        }
        return widest;
    }

    /// <summary>Han ideographs, kana and full-width punctuation: a line may end after any of them.</summary>
    public static bool BreaksAfter(int cp)
        => cp is >= 0x3000 and <= 0x30FF      // CJK punctuation, hiragana, katakana
            or >= 0x3400 and <= 0x4DBF        // Han extension A
            or >= 0x4E00 and <= 0x9FFF        // Han
            or >= 0xF900 and <= 0xFAFF        // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF;       // full-width forms

    private static void Add(ref TextLine[] lines, ref int count, string text, IGlyphAdvance glyphs, int start, int end)
    {
        if (count == lines.Length) Array.Resize(ref lines, Math.Max(4, lines.Length * 2));
        lines[count++] = new TextLine { start = start, end = end, width = Measure(text, glyphs, start, end) };
    }

    /// <summary>Every code point of <paramref name="text"/> (no control characters), for font loading.</summary>
    public static void CollectCodepoints(string text, ISet<int> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        foreach (var r in text.EnumerateRunes())
            if (!Rune.IsControl(r)) into.Add(r.Value);
    }
}
