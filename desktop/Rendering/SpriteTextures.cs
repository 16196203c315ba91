using Hushwick.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// GPU textures of sprites. Drawn shapes are rasterised once at the sprite's pixel size, and again at
/// twice, four times… that size when they are shown bigger than their pixels, so edges stay sharp
/// on a large window. Picture files are read from the content folder once.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int MaxSide = 2048;

    private readonly Dictionary<Sprite, Entry> _entries = new();
    private readonly string _contentDir;
    private readonly ILogSink? _log;

    private sealed class Entry
    {
        public Texture2D texture;
        public float scale;
        public SpriteSource source;
        public int width, height;
        public bool failed;
    }

    public SpriteTextures(string contentDir, ILogSink? log)
    {
        _contentDir = contentDir;
        _log = log;
    }

    /// <summary>
    /// The texture of <paramref name="sprite"/>, rasterised for at least <paramref name="pixelScale"/>
    /// screen pixels per sprite pixel (drawn shapes only). Id 0 when it cannot be drawn.
    /// </summary>
    public Texture2D Get(Sprite sprite, float pixelScale = 1f)
    {
        if (!_entries.TryGetValue(sprite, out var e))
        {
            e = new Entry();
            _entries.Add(sprite, e);
            Build(sprite, e, 1f);
            return e.texture;
        }
        if (e.failed) return default;
        if (e.source != sprite.source || e.width != sprite.width || e.height != sprite.height)
        {
            Release(e);
            Build(sprite, e, 1f);
        }
        else if (!sprite.source.IsFile && pixelScale > e.scale * 1.05f)
        {
            float want = e.scale;
            while (want < pixelScale && Math.Max(sprite.width, sprite.height) * want * 2f <= MaxSide) want *= 2f;
            if (want > e.scale)
            {
                Release(e);
                Build(sprite, e, want);
            }
        }
        return e.texture;
    }

    private void Build(Sprite sprite, Entry e, float scale)
    {
        e.source = sprite.source;
        e.width = sprite.width;
        e.height = sprite.height;
        e.scale = scale;
        e.failed = false;
        if (sprite.source.IsFile)
        {
            e.texture = LoadFile(sprite.source.Path!);
            e.failed = e.texture.Id == 0;
            return;
        }
        int w = Math.Clamp((int)MathF.Round(Math.Max(sprite.width, 1) * scale), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Round(Math.Max(sprite.height, 1) * scale), 1, MaxSide);
        e.texture = Upload(ShapeRaster.Rasterise(sprite.source, w, h), w, h);
    }

    public static Texture2D Upload(byte[] rgba, int w, int h)
    {
        Image img;
        fixed (byte* p = rgba)
            img = Raylib.ImageCopy(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        return UploadWithMipmaps(img);
    }

    /// <summary>
    /// Uploads <paramref name="img"/> (raylib's, freed here) with its smaller levels made on the CPU: a driver
    /// without mipmap hardware (a software one) otherwise spends a visible moment the first time it makes them.
    /// </summary>
    public static Texture2D UploadWithMipmaps(Image img)
    {
        Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private Texture2D LoadFile(string relative)
    {
        string path = Path.Combine(_contentDir, relative);
        try
        {
            // Raylib's own loaders take file names through an ANSI conversion; bytes avoid that.
            byte[] bytes = File.ReadAllBytes(path);
            string ext = Path.GetExtension(path).ToLowerInvariant();
            var img = Raylib.LoadImageFromMemory(ext, bytes);
            if (img.Data == null)
            {
                _log?.Write(LogLevel.Warning, $"sprite picture {path} could not be decoded");
                return default;
            }
            return UploadWithMipmaps(img);
        }
        catch (IOException ex)
        {
            _log?.Write(LogLevel.Warning, $"sprite picture {path} could not be read: {ex.Message}");
            return default;
        }
        catch (UnauthorizedAccessException ex)
        {
            _log?.Write(LogLevel.Warning, $"sprite picture {path} could not be read: {ex.Message}");
            return default;
        }
    }

    private static void Release(Entry e)
    {
        if (e.texture.Id != 0) Raylib.UnloadTexture(e.texture);
        e.texture = default;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
