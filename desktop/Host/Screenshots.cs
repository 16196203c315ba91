using System.Globalization;
using Raylib_cs;

namespace Hushwick.Desktop.Host;

/// <summary>Window captures as PNG files, and the blank-image check the CI smoke test runs on them.</summary>
internal static unsafe class Screenshots
{
    /// <summary>
    /// Saves what has been drawn so far this frame (call between BeginDrawing and EndDrawing, after the renderer).
    /// The PNG is encoded in memory and written by .NET, so paths outside ANSI work.
    /// </summary>
    /// <param name="fresh">
    /// The file must be a new one (an F12 capture into the data folder): nothing already at the name, a link
    /// included, is written through.
    /// </param>
    public static bool Capture(string path, out string? error, bool fresh = false)
    {
        error = null;
        // Draw calls are batched; flush them so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                error = "the window's pixels could not be read";
                return false;
            }
            WritePng(image, path, fresh);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The one way the desktop side writes a PNG (captures, the authoring tool's maps): encoded by raylib in
    /// memory, written by .NET (so paths outside ANSI work), the folder made first. Needs no window.
    /// </summary>
    /// <param name="fresh">Write only a new file: nothing already at the name, a link included, is written through.</param>
    internal static void WritePng(Image image, string path, bool fresh = false)
    {
        byte[] png = Encode(image) ?? throw new IOException($"the image could not be encoded as PNG for {path}");
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (fresh) Hushwick.Engine.DataFile.WriteNew(path, png);
        else File.WriteAllBytes(path, png);
    }

    private static byte[]? Encode(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data is null || size <= 0) return null;
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>A fresh file name for an F12 capture in the data folder.</summary>
    public static string NextPath(string dataDir, DateTime now)
    {
        string dir = Path.Combine(dataDir, "screenshots");
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, $"hushwick-{stamp}.png");
        // Taken means anything at the name, a dangling link too.
        for (int n = 2; Hushwick.Engine.DataFile.KindOf(path) != Hushwick.Engine.FileKind.Missing; n++) path = Path.Combine(dir, $"hushwick-{stamp}-{n}.png");
        return path;
    }

    /// <summary>
    /// Whether the PNG at <paramref name="path"/> shows anything: false when unreadable or every pixel has one colour.
    /// Works without a window.
    /// </summary>
    public static bool HasContent(string path, out string description)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            description = $"cannot read {path}: {e.Message}";
            return false;
        }
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (!Raylib.IsImageValid(image))
        {
            description = $"{path} is not a PNG image";
            return false;
        }
        try
        {
            int n = image.Width * image.Height;
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var first = colors[0];
                int differing = 0;
                for (int i = 1; i < n; i++)
                {
                    var c = colors[i];
                    if (c.R != first.R || c.G != first.G || c.B != first.B || c.A != first.A) differing++;
                }
                description = differing == 0
                    ? $"{path} is blank: all {image.Width}x{image.Height} pixels are ({first.R}, {first.G}, {first.B}, {first.A})"
                    : $"{path}: {image.Width}x{image.Height}, {differing} pixels differ from the first";
                return differing > 0;
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
