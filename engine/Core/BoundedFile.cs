using System.Text;

namespace Hushwick.Engine;

/// <summary>
/// Reads a file the game did not write itself, or cannot trust: only a non-empty regular file, only up to a size
/// cap, and (as text) only valid UTF-8. Every refusal is an <see cref="IOException"/> that says what was wrong,
/// so readers that already treat an unreadable file as damaged need nothing more.
/// </summary>
public static class BoundedFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes; a UTF-8 byte order mark at the start is kept.</summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        // FIFOs and devices report a length of 0 without being opened; opening a FIFO would wait for a writer and
        // a device like /dev/zero never ends. An empty regular file has nothing in it to read either.
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"{path} does not exist", path);
        long length = info.Length;
        if (length == 0) throw new IOException($"{path} is empty or not a regular file");
        if (length > maxBytes) throw new IOException($"{path} is {length} bytes, more than the {maxBytes} allowed");

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // The length can change between the look and the read: never read past the cap.
        var buffer = new byte[(int)Math.Min(length, maxBytes) + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new IOException($"{path} grew past the {maxBytes} bytes allowed while it was read");
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>The file as text; invalid UTF-8 is refused rather than silently replaced, and a byte order mark is dropped.</summary>
    public static string ReadText(string path, int maxBytes) => DecodeUtf8(ReadAllBytes(path, maxBytes), path);

    /// <summary>Strict UTF-8 decoding of bytes read from <paramref name="path"/> (named in the error), without a byte order mark.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes, string path)
    {
        try
        {
            return StrictUtf8.GetString(WithoutBom(bytes));
        }
        catch (DecoderFallbackException e)
        {
            throw new IOException($"{path} is not valid UTF-8 text (byte {e.Index} of the text)", e);
        }
    }

    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
}
