/*
 * Builds small fonts in memory and checks what CmapReader makes of them. The helpers nest from the
 * inside out: Format4 or Format12 makes a subtable, Cmap wraps subtables in records, and Sfnt
 * wraps tables in a directory. The two wrappers work out offsets from the lengths of the parts
 * they are given, so a test can change a part without touching any numbers around it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hushwick.Tests.Fonts;

/// <summary>The reader on hand-built fonts, so a reader bug cannot make the caption checks pass.</summary>
public sealed class CmapReaderTests
{
    /// <summary>
    /// Appends big-endian values, the byte order the reader expects, and returns itself so that
    /// calls can be chained in field order.
    /// </summary>
    private sealed class Writer
    {
        private readonly List<byte> _bytes = new();
        public int Length => _bytes.Count;
        public Writer U16(int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v); _bytes.AddRange(b.ToArray()); return this; }
        public Writer U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); _bytes.AddRange(b.ToArray()); return this; }
        public Writer Bytes(byte[] data) { _bytes.AddRange(data); return this; }
        public byte[] ToArray() => [.. _bytes];
    }

    private static byte[] Sfnt(uint version, params (string Tag, byte[] Data)[] tables)
    {
        // The three zeros fill header fields that the reader skips.
        var w = new Writer().U32(version).U16(tables.Length).U16(0).U16(0).U16(0);
        // The first table starts right after the directory, at byte 28 when there is one table.
        int offset = 12 + 16 * tables.Length;
        foreach (var (tag, data) in tables)
        {
            // The tag must be four ASCII characters, or the fields after it shift. The zero is the
            // checksum, which the reader does not look at.
            w.Bytes(Encoding.ASCII.GetBytes(tag)).U32(0).U32((uint)offset).U32((uint)data.Length);
            offset += data.Length;
        }
        // The bodies must follow in the order of the records, since the offsets were summed in
        // that order.
        foreach (var (_, data) in tables) w.Bytes(data);
        return w.ToArray();
    }

    private static byte[] Cmap(params (int Platform, int Encoding, byte[] Subtable)[] records)
    {
        var w = new Writer().U16(0).U16(records.Length);
        // Subtable offsets count from the start of the cmap table, not of the file; with four
        // records the first is 36.
        int offset = 4 + 8 * records.Length;
        foreach (var (platform, encoding, sub) in records)
        {
            w.U16(platform).U16(encoding).U32((uint)offset);
            offset += sub.Length;
        }
        foreach (var (_, _, sub) in records) w.Bytes(sub);
        return w.ToArray();
    }

    /// <summary>A..C by a wrapping delta; U+4E00..U+4E02 through the glyph array (middle entry unmapped) plus a delta.</summary>
    private static byte[] Format4()
    {
        int[] ends = [0x43, 0x4E02, 0xFFFF], starts = [0x41, 0x4E00, 0xFFFF];
        // 1 - 0x41 wraps to 0xFFC0, which takes 0x41 to glyph 1. The range of 4 in the second
        // segment steps over its own entry and the one after it, two bytes each, and lands on the
        // first item of the glyph array.
        int[] deltas = [unchecked((ushort)(1 - 0x41)), 5, 1], ranges = [0, 4, 0];
        // With the delta of 5 these become glyphs 15, unmapped and 17.
        int[] glyphArray = [10, 0, 12];
        var body = new Writer();
        foreach (var e in ends) body.U16(e);
        // The padding word between the end codes and the start codes.
        body.U16(0);
        foreach (var s in starts) body.U16(s);
        foreach (var d in deltas) body.U16(d);
        foreach (var r in ranges) body.U16(r);
        foreach (var g in glyphArray) body.U16(g);
        var data = body.ToArray();
        // The header is 14 bytes and stores the segment count doubled, here 6. The three values
        // after it are search hints the reader ignores.
        return new Writer().U16(4).U16(14 + data.Length).U16(0).U16(2 * ends.Length).U16(4).U16(1).U16(2).Bytes(data).ToArray();
    }

    private static byte[] Format12(params (uint Start, uint End, uint Glyph)[] groups)
    {
        var w = new Writer().U16(12).U16(0).U32((uint)(16 + 12 * groups.Length)).U32(0).U32((uint)groups.Length);
        foreach (var (start, end, glyph) in groups) w.U32(start).U32(end).U32(glyph);
        return w.ToArray();
    }

    [Fact]
    public void Format4MapsThroughDeltaAndGlyphArray()
    {
        var font = new CmapReader(Sfnt(0x00010000, ("cmap", Cmap((3, 1, Format4())))));
        var expected = new Dictionary<int, int> { [0x41] = 1, [0x42] = 2, [0x43] = 3, [0x4E00] = 15, [0x4E02] = 17 };
        Assert.Equal(expected, font.Map);
    }

    [Fact]
    public void UsesTheLastUnicodeRecordAsRaylibDoes()
    {
        var astral = Format12((0x1F600, 0x1F602, 20), (0, 0, 0));   // glyph 0 is .notdef: not a mapping
        // Three records qualify and the third must win. The record after it has platform 1, which
        // is not Unicode, so coming last must not help it.
        var font = new CmapReader(Sfnt(0x4F54544F,
            ("cmap", Cmap((0, 3, Format4()), (3, 1, Format4()), (3, 10, astral), (1, 0, Format4())))));
        Assert.Equal(new Dictionary<int, int> { [0x1F600] = 20, [0x1F601] = 21, [0x1F602] = 22 }, font.Map);
        Assert.False(font.HasTrueTypeOutlines);
    }

    [Theory]
    [InlineData("collection")]
    [InlineData("no Unicode")]
    [InlineData("format 14")]
    [InlineData("no cmap")]
    public void RefusesWhatRaylibCannotUse(string problem)
    {
        // The case name is also the text the exception message must contain. In "format 14" a
        // readable format 4 record comes first, yet the later record is the one chosen, so the
        // font is refused.
        byte[] data = problem switch
        {
            "collection" => new Writer().U32(0x74746366).U32(0x00010000).U32(1).U32(12).ToArray(),
            "no Unicode" => Sfnt(0x00010000, ("cmap", Cmap((1, 0, Format4())))),
            "format 14" => Sfnt(0x00010000, ("cmap", Cmap((3, 1, Format4()), (0, 5, new Writer().U16(14).U32(10).U32(0).ToArray())))),
            _ => Sfnt(0x00010000, ("head", new byte[54])),
        };
        var ex = Assert.Throws<InvalidDataException>(() => new CmapReader(data));
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }
}
