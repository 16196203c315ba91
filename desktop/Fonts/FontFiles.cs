using System.Globalization;
using System.Text;

namespace Hushwick.Desktop.Fonts;

/// <summary>
/// The caption font files under <c>content/fonts/</c>. Slots follow the caption binder's font
/// array: 0 Eng, 1 Kor, 2 Jap, 3 Chi and Tai (one font covers both Chinese columns).
/// </summary>
public static class FontFiles
{
    public const string Folder = "fonts";
    public const int SlotCount = 4;

    private static readonly string[] Files = ["eng.ttf", "kor.ttf", "jap.ttf", "chi.ttf"];

    // Every CJK font also carries the English captions, so mixed text never shows boxes.
    private static readonly string[][] Columns = [["Eng"], ["Kor", "Eng"], ["Jap", "Eng"], ["Chi", "Tai", "Eng"]];

    public static string FileName(int slot)
    {
        CheckSlot(slot);
        return Files[slot];
    }

    /// <summary>Full path of a slot's file under the content folder.</summary>
    public static string PathFor(string contentRoot, int slot) => Path.Combine(contentRoot, Folder, FileName(slot));

    /// <summary>The font slot of a caption table language column.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not one of "Eng", "Kor", "Jap", "Chi", "Tai".</exception>
    public static int SlotFor(string column) => column switch
    {
        "Eng" => 0,
        "Kor" => 1,
        "Jap" => 2,
        "Chi" or "Tai" => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(column), column, "not a caption language column"),
    };

    public static string FileNameFor(string column) => Files[SlotFor(column)];

    /// <summary>The caption columns whose characters the slot's font is built to hold.</summary>
    public static IReadOnlyList<string> ColumnsFor(int slot)
    {
        CheckSlot(slot);
        return Columns[slot];
    }

    /// <summary>
    /// Code points to rasterise for a slot (raylib only draws what it was asked to load): printable
    /// ASCII plus every character of the slot's columns in the caption table, ascending.
    /// </summary>
    public static int[] CharsetFor(int slot, IEnumerable<IReadOnlyDictionary<string, object>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var columns = ColumnsFor(slot);
        var texts = new List<string>();
        foreach (var record in table)
        {
            foreach (var column in columns)
            {
                // The table reader turns numeric cells into numbers; they are drawn as text all the same.
                if (record.TryGetValue(column, out var value))
                    texts.Add(value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
            }
        }
        return CharsetFor(texts);
    }

    /// <summary>Printable ASCII plus every code point of <paramref name="texts"/> (control characters left out), ascending.</summary>
    public static int[] CharsetFor(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune)) set.Add(rune.Value);
            }
        }
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    private static void CheckSlot(int slot)
    {
        if ((uint)slot >= SlotCount)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "font slots are 0 to 3");
    }
}
