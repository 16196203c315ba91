/*
 * Checks that the shipped font files can draw the captions in ScriptCSV.csv. One path reads the
 * table with the small parser here, so a mistake in the game's own reader cannot hide a missing
 * character; another takes the character list that FontFiles builds for the host. Both go through
 * Undrawable, which looks each code point up in a CmapReader and returns those without a usable
 * glyph. The remaining tests pin how columns map to slots and files. The real content folder is
 * needed, and is found by walking up from the test output.
 */
using System.Globalization;
using System.Text;
using Hushwick.Desktop.Fonts;
using Hushwick.Game;

namespace Hushwick.Tests.Fonts;

public sealed class CaptionFontTests
{
    /// <summary>
    /// Static initialisers run in textual order, so Root must stay above the two paths built from
    /// it.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static readonly string FontDir = Path.Combine(Root, "content", "fonts");
    private static readonly string TablePath = Path.Combine(Root, "content", "Resources", "ScriptCSV.csv");
    /// <summary>
    /// Parsed fonts kept by file name, so the many theory cases share one read of each file. Access
    /// it through Font, which takes the lock.
    /// </summary>
    private static readonly Dictionary<string, CmapReader> Fonts = new(StringComparer.Ordinal);

    private static string FindRoot()
    {
        // Starts at the output folder itself and stops at the nearest one holding content, so a
        // copy beside the test binaries would be used before the repository's.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no folder with content/ above {AppContext.BaseDirectory}");
    }

    private static CmapReader Font(string file)
    {
        lock (Fonts)
        {
            // Reading happens inside the lock, so a file is parsed once. If that throws, nothing
            // is stored and the next call tries again.
            if (!Fonts.TryGetValue(file, out var font))
                Fonts[file] = font = new CmapReader(File.ReadAllBytes(Path.Combine(FontDir, file)));
            return font;
        }
    }

    /// <summary>Every code point of one column, read the plain way: commas outside double quotes split cells, quotes dropped.</summary>
    private static SortedSet<int> ColumnCodepoints(string column)
    {
        var lines = File.ReadAllLines(TablePath, Encoding.UTF8);
        // The match is exact, including case. ReadAllLines has already removed any byte order
        // mark, which would otherwise cling to the first header.
        int index = Array.IndexOf(SplitCells(lines[0]), column);
        Assert.True(index >= 0, $"ScriptCSV.csv has no '{column}' column");
        var set = new SortedSet<int>();
        foreach (var line in lines.Skip(1))
        {
            var cells = SplitCells(line);
            // Skips lines too short to reach the column and lines with an empty first cell.
            // SplitCells returns at least one cell, so cells[0] exists even for a blank line.
            if (cells.Length <= index || cells[0].Length == 0) continue;
            // Runes join surrogate pairs, so an emoji counts as one code point and not as two
            // halves that no font maps.
            foreach (var rune in cells[index].EnumerateRunes())
            {
                if (!Rune.IsControl(rune)) set.Add(rune.Value);
            }
        }
        return set;
    }

    /// <summary>
    /// Example: a,"b,c",d gives the cells a, then b,c, then d. The last cell is added after the
    /// loop, so a trailing comma yields an empty cell.
    /// </summary>
    private static string[] SplitCells(string line)
    {
        var cells = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        foreach (char ch in line)
        {
            if (ch == '"') quoted = !quoted;
            else if (ch == ',' && !quoted) { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(ch);
        }
        cells.Add(cell.ToString());
        return [.. cells];
    }

    private static string Describe(IEnumerable<int> codepoints) =>
        string.Join(", ", codepoints.Select(c => string.Create(CultureInfo.InvariantCulture, $"U+{c:X4} '{char.ConvertFromUtf32(c)}'")));

    /// <summary>Code points with no glyph, or whose glyph has no outline (spaces excepted): both draw as blanks or boxes.</summary>
    private static List<int> Undrawable(CmapReader font, IEnumerable<int> codepoints)
    {
        var bad = new List<int>();
        foreach (int c in codepoints)
        {
            bool blank = Rune.IsWhiteSpace(new Rune(c));
            // The order matters: the glyph index is checked against GlyphCount before HasOutline
            // is asked about it. Whitespace may lack an outline but must still be mapped.
            if (!font.Map.TryGetValue(c, out int glyph) || glyph >= font.GlyphCount || (!blank && !font.HasOutline(glyph)))
                bad.Add(c);
        }
        return bad;
    }

    [Theory]
    [InlineData("Eng", "eng.ttf")]
    [InlineData("Kor", "kor.ttf")]
    [InlineData("Jap", "jap.ttf")]
    [InlineData("Chi", "chi.ttf")]
    [InlineData("Tai", "chi.ttf")]
    // Latin words turn up inside CJK captions, so the CJK fonts carry the English column too.
    [InlineData("Eng", "kor.ttf")]
    [InlineData("Eng", "jap.ttf")]
    [InlineData("Eng", "chi.ttf")]
    public void FontDrawsEveryCharacterOfItsColumn(string column, string file)
    {
        var chars = ColumnCodepoints(column);
        // Without this, an empty column would pass, since nothing would be missing.
        Assert.NotEmpty(chars);
        var missing = Undrawable(Font(file), chars);
        Assert.True(missing.Count == 0,
            $"{file} cannot draw {missing.Count} character(s) of the {column} captions: {Describe(missing)}. Run tools/make-fonts.sh.");
    }

    [Theory]
    [InlineData("eng.ttf")]
    [InlineData("kor.ttf")]
    [InlineData("jap.ttf")]
    [InlineData("chi.ttf")]
    public void EachFileIsOneTrueTypeFaceWithPrintableAscii(string file)
    {
        var font = Font(file);   // throws on a 'ttcf' collection
        // This version number marks TrueType outlines; the glyf and loca tables required below
        // hold them.
        Assert.Equal(0x00010000u, font.SfntVersion);
        foreach (var table in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "glyf", "loca" })
            Assert.True(font.HasTable(table), $"{file} has no '{table}' table");
        // The second argument is a count: 0x5F characters from 0x20 end at 0x7E, so space to tilde
        // without the delete control.
        var missing = Undrawable(font, Enumerable.Range(0x20, 0x5F));
        Assert.True(missing.Count == 0, $"{file} lacks ASCII {Describe(missing)}");
        Assert.False(font.HasOutline(font.Map[' ']));   // the outline check reads loca, not just the cmap
        Assert.True(font.HasOutline(font.Map['A']));
    }

    [Theory]
    [InlineData("Eng", 0, "eng.ttf")]
    [InlineData("Kor", 1, "kor.ttf")]
    [InlineData("Jap", 2, "jap.ttf")]
    [InlineData("Chi", 3, "chi.ttf")]
    [InlineData("Tai", 3, "chi.ttf")]
    public void ColumnPicksSlotAndFile(string column, int slot, string file)
    {
        // Tai and Chi both map to slot 3, so they share one font and one character list.
        Assert.Equal(slot, FontFiles.SlotFor(column));
        Assert.Equal(file, FontFiles.FileName(slot));
        Assert.Equal(file, FontFiles.FileNameFor(column));
        Assert.True(File.Exists(FontFiles.PathFor(Path.Combine(Root, "content"), slot)), $"{file} is missing from content/fonts");
    }

    [Fact]
    public void UnknownColumnsAndSlotsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFiles.SlotFor("Key"));
        // Column names are case-sensitive: "Eng" is accepted and "eng" refused. "Key" is a real
        // column of the table but holds no captions.
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFiles.SlotFor("eng"));
        // Slots count from zero, so SlotCount is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFiles.FileName(FontFiles.SlotCount));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFiles.ColumnsFor(-1));
    }

    [Fact]
    public void EveryCodepointTheHostLoadsIsInItsFont()
    {
        // The host reads the table through the game's reader and hands raylib this list per slot.
        var table = CSVReader.Parse(File.ReadAllText(TablePath, Encoding.UTF8));
        for (int slot = 0; slot < FontFiles.SlotCount; slot++)
        {
            var charset = FontFiles.CharsetFor(slot, table);
            var missing = Undrawable(Font(FontFiles.FileName(slot)), charset);
            Assert.True(missing.Count == 0,
                $"slot {slot} ({string.Join("/", FontFiles.ColumnsFor(slot))}) asks {FontFiles.FileName(slot)} for {Describe(missing)}");
        }
    }

    [Fact]
    public void CharsetIsAsciiPlusTheCaptionsInOrder()
    {
        IReadOnlyDictionary<string, object>[] table =
        [
            new Dictionary<string, object> { ["Key"] = "a", ["Kor"] = "가\n나", ["Eng"] = "Ünï", ["Jap"] = "ね" },
            new Dictionary<string, object> { ["Key"] = "b", ["Kor"] = 7, ["Eng"] = "😀" },   // numeric cell, astral character
            new Dictionary<string, object> { ["Key"] = "c" },                              // short line
        ];
        var charset = FontFiles.CharsetFor(1, table);

        // Slot 1 merges the Kor and Eng cells: 0xDC and 0xEF come from "Ünï", 0xAC00 and 0xB098
        // from the Korean cell, 0x1F600 from the emoji. The n and the numeric 7 are already in the
        // ASCII range and must not appear twice.
        var expected = Enumerable.Range(0x20, 0x5F).Concat([0xDC, 0xEF, 0xAC00, 0xB098, 0x1F600]).ToArray();
        Assert.Equal(expected, charset);   // ascending, no '\n', nothing from the Jap column
        // 0x306D is the character in the Jap cell, which slot 0 must leave out as well.
        Assert.DoesNotContain(0x306D, FontFiles.CharsetFor(0, table));
    }
}
