/*
 * Parses one font held in memory so that tests can ask which characters it maps and which glyphs
 * have a shape. The constructor checks the header, records where each table lies, then has
 * ReadCmap pick a subtable and pass it to the reader for its format, so a malformed directory or
 * cmap fails there. Glyph counts and outlines are read later, on demand, from the same bytes.
 * Numbers go through U16 and U32, which reject reads past the end.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hushwick.Tests.Fonts;

/// <summary>
/// Reads what raylib's loader (stb_truetype) needs from one sfnt face: the table directory, the
/// Unicode cmap (formats 4 and 12) and, for TrueType outlines, which glyphs have any outline.
/// </summary>
internal sealed class CmapReader
{
    private const uint TrueTypeTag = 0x00010000, OttoTag = 0x4F54544F, AppleTrueTag = 0x74727565, CollectionTag = 0x74746366;

    /// <summary>
    /// Held by reference, so the caller must not change the array while the reader is in use.
    /// </summary>
    private readonly byte[] _data;
    private readonly Dictionary<string, (int Offset, int Length)> _tables = new(StringComparer.Ordinal);

    /// <exception cref="InvalidDataException">Not a single sfnt face, or a table lies outside the file.</exception>
    public CmapReader(byte[] data)
    {
        _data = data;
        if (data.Length < 12) throw new InvalidDataException("too short for an sfnt header");
        SfntVersion = U32(0);
        if (SfntVersion == CollectionTag)
            throw new InvalidDataException("a font collection ('ttcf'), not a single face");
        if (SfntVersion is not (TrueTypeTag or OttoTag or AppleTrueTag))
            throw new InvalidDataException($"unknown sfnt version 0x{SfntVersion:X8}");
        int count = U16(4);
        // The header takes 12 bytes and each record 16, so 10 tables need at least 172 bytes.
        if (12 + 16 * count > data.Length) throw new InvalidDataException("table directory runs past the end");
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(data, rec, 4);
            // Widened to long so the sum below cannot wrap. Once it passes, both values fit an
            // int.
            long offset = U32(rec + 8), length = U32(rec + 12);
            if (offset + length > data.Length) throw new InvalidDataException($"table '{tag}' runs past the end");
            _tables[tag] = ((int)offset, (int)length);
        }
        Map = ReadCmap();
    }

    public uint SfntVersion { get; }

    public bool HasTrueTypeOutlines => SfntVersion != OttoTag && HasTable("glyf") && HasTable("loca");

    /// <summary>Code point to glyph index, from the subtable stb_truetype picks; unmapped code points are absent.</summary>
    public IReadOnlyDictionary<int, int> Map { get; }

    /// <summary>
    /// Without maxp the count is 0, which makes HasOutline return false for any index.
    /// </summary>
    public int GlyphCount => HasTable("maxp") ? U16(_tables["maxp"].Offset + 4) : 0;

    public bool HasTable(string tag) => _tables.ContainsKey(tag);

    /// <summary>Where table <paramref name="tag"/> starts in the file.</summary>
    public int Table(string tag) => _tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException($"no '{tag}' table");

    /// <summary>Whether a TrueType glyph has any outline (its loca entry is not empty).</summary>
    public bool HasOutline(int glyph)
    {
        if (!HasTrueTypeOutlines) throw new NotSupportedException("outline check needs glyf and loca");
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)glyph >= (uint)GlyphCount) return false;
        int loca = _tables["loca"].Offset;
        bool longOffsets = U16(_tables["head"].Offset + 50) != 0;
        // Short entries store half the byte offset, hence the doubling. For glyph 5 they sit at
        // loca + 10 and loca + 12; if both hold 40, the range is 80 to 80 and the glyph is empty.
        long start = longOffsets ? U32(loca + 4 * glyph) : 2L * U16(loca + 2 * glyph);
        long end = longOffsets ? U32(loca + 4 * glyph + 4) : 2L * U16(loca + 2 * glyph + 2);
        return end > start;
    }

    private Dictionary<int, int> ReadCmap()
    {
        if (!_tables.TryGetValue("cmap", out var cmap)) throw new InvalidDataException("no cmap table");
        int baseAt = cmap.Offset;
        int count = U16(baseAt + 2);
        // stb_truetype keeps the last record that is Unicode-platform or Windows Unicode (BMP or full).
        int chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = baseAt + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = baseAt + (int)U32(rec + 4);
        }
        if (chosen < 0) throw new InvalidDataException("no Unicode cmap subtable");
        // The choice is final: an unsupported format here throws, even if an earlier matching
        // record had a readable one.
        int format = U16(chosen);
        return format switch
        {
            4 => ReadFormat4(chosen),
            12 => ReadFormat12(chosen),
            _ => throw new InvalidDataException($"the Unicode cmap subtable is format {format}; only 4 and 12 are read"),
        };
    }

    private Dictionary<int, int> ReadFormat4(int at)
    {
        var map = new Dictionary<int, int>();
        int segments = U16(at + 6) / 2;
        // Four parallel arrays, with two padding bytes after the first. With 3 segments and at = 0
        // they start at 14, 22, 28 and 34.
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
            int delta = U16(deltas + 2 * s), rangeAt = ranges + 2 * s, range = U16(rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The mask lets an unsigned delta act as a negative one: 65 + 65507 = 65572, which
                // wraps to glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range counts bytes from its own entry, not from the table start: rangeAt
                    // 100, range 8 and the fourth character read at 114.
                    glyph = U16(rangeAt + range + 2 * (c - start));
                    // Zero means no glyph and must stay zero, so delta is added only to real
                    // indices.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private Dictionary<int, int> ReadFormat12(int at)
    {
        var map = new Dictionary<int, int>();
        long groups = U32(at + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)(12 * g);
            long start = U32(rec), end = U32(rec + 4), first = U32(rec + 8);
            // Also bounds the loop below to valid code points, so the cast of c to int cannot
            // overflow.
            if (end > 0x10FFFF || start > end) throw new InvalidDataException($"bad format 12 group {start:X}-{end:X}");
            for (long c = start; c <= end; c++)
            {
                // Glyphs run in step with code points: if start maps to 500, start + 3 maps to
                // 503.
                long glyph = first + (c - start);
                if (glyph != 0) map[(int)c] = (int)glyph;
            }
        }
        return map;
    }

    /// <summary>
    /// Font numbers are big-endian whatever the machine. The check makes a truncated table surface
    /// as InvalidDataException.
    /// </summary>
    private int U16(int at) => at + 2 <= _data.Length
        ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at))
        : throw new InvalidDataException($"read past the end at {at}");

    private uint U32(int at) => at + 4 <= _data.Length
        ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at))
        : throw new InvalidDataException($"read past the end at {at}");
}
