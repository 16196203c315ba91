/*
 * Turns RGBA8 pixels into a complete PNG file in memory. Encode compresses the rows first, because
 * a chunk states its length ahead of its data, then has Chunk write the header, pixel and end
 * chunks in that order. Chunk closes each one with a checksum from Crc, which reads a table built
 * once when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hushwick.Desktop.Showcase;

/// <summary>A minimal PNG writer for RGBA8 pictures (one IDAT, no filtering beyond "none").</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <param name="rgba">rows from the top, 4 bytes a pixel</param>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        using var raw = new MemoryStream();
        // Disposing the compressor writes its last block, so this scope must end before raw is
        // read; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // PNG wants a filter byte before each row, so a row of 2 pixels goes in as 9
                // bytes.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        for (int i = 0; i < 4; i++) buf[4 + i] = (byte)type[i];
        s.Write(buf);
        s.Write(data);
        // The checksum covers the type and data but not the length, so the running value passes
        // through both calls and is inverted only at the end.
        uint crc = Crc(0xFFFFFFFFu, buf[4..]);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf[..4]);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit, using the bit-reversed CRC-32 polynomial to match the right shift
            // in Crc.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
