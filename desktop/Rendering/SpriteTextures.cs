using Hushwick.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// GPU textures of sprites. Drawn shapes are rasterised once at the sprite's pixel size, and again at
/// twice, four times… that size when they are shown bigger than their pixels, so edges stay sharp
/// on a large window. Picture files are read from the content folder once. Shapes a frame meets for
/// the first time are drawn together across the cores (<see cref="Want"/>, <see cref="RasteriseWanted"/>);
/// a sharper copy is drawn on a worker while the current one stays in use, and swapped in once done.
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
        public Task<Pixels>? sharper;
        public float sharperScale;
    }

    /// <summary>RGBA pixels and their smaller levels, one after the other, as a texture takes them.</summary>
    internal sealed record Pixels(byte[] Data, int Width, int Height, int Levels);

    private readonly List<(Sprite Sprite, float Scale)> _wanted = new();
    private readonly HashSet<Sprite> _wantedSet = new();
    private Pixels[] _drawn = new Pixels[16];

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
            if (!Patient && AheadUnderWay(sprite)) return default;
            e = new Entry();
            _entries.Add(sprite, e);
            Build(sprite, e, 1f);
            return e.texture;
        }
        if (e.failed) return default;
        if (e.source != sprite.source || e.width != sprite.width || e.height != sprite.height)
        {
            Release(e);
            e.sharper = null;
            Build(sprite, e, 1f);
        }
        else if (!sprite.source.IsFile)
        {
            if (e.sharper is { IsCompleted: true } done && _swapsLeft > 0)
            {
                _swapsLeft--;
                Release(e);
                e.texture = Upload(done.GetAwaiter().GetResult());
                e.scale = e.sharperScale;
                e.sharper = null;
            }
            // A vignette is smooth everywhere: a sharper copy would look the same and cost a large upload.
            if (e.sharper is null && pixelScale > e.scale * 1.05f && sprite.source.Shape != SpriteShape.Vignette)
            {
                float want = e.scale;
                while (want < pixelScale && Math.Max(sprite.width, sprite.height) * want * 2f <= MaxSide) want *= 2f;
                if (want > e.scale)
                {
                    var (source, w, h) = (sprite.source, Side(sprite.width, want), Side(sprite.height, want));
                    e.sharperScale = want;
                    e.sharper = Task.Run(() => Raster(source, w, h));
                }
            }
        }
        return e.texture;
    }

    private int _swapsLeft = 1;

    /// <summary>
    /// False while frames nobody sees are drawn (the launch's rehearsal): a picture still being drawn ahead is then
    /// left out rather than waited for, and shown by the first frame that is seen once it is ready.
    /// </summary>
    public bool Patient { get; set; } = true;

    private static bool AheadUnderWay(Sprite s) => RasterAhead.UnderWay(s.source, Side(s.width, 1f), Side(s.height, 1f));

    /// <summary>
    /// Starts a frame in which at most <paramref name="swaps"/> sharper copies drawn on workers are uploaded and swapped
    /// in (a large one costs milliseconds); the others wait, shown as they are, for a later frame.
    /// </summary>
    public void BeginFrame(int swaps) => _swapsLeft = swaps;

    /// <summary>
    /// Notes a sprite this frame will draw at <paramref name="pixelScale"/> (as <see cref="Get"/> takes it); the ones
    /// never drawn before are rasterised by <see cref="RasteriseWanted"/>.
    /// </summary>
    public void Want(Sprite? sprite, float pixelScale = 1f)
    {
        if (sprite is null || !IsNew(sprite) || !_wantedSet.Add(sprite)) return;
        float scale = 1f;
        // Drawn ahead at its own size, it shows that at once; Get then has a sharper copy drawn on a worker.
        if (!RasterAhead.Has(sprite.source, Side(sprite.width, 1f), Side(sprite.height, 1f)))
            while (scale < pixelScale * 0.95f && Math.Max(sprite.width, sprite.height) * scale * 2f <= MaxSide) scale *= 2f;
        _wanted.Add((sprite, scale));
    }

    /// <summary>
    /// Uploads the game's own pictures drawn ahead at launch, as many as fit in <paramref name="budgetMs"/> (at least
    /// one), so that no later frame pays for the first showing of one. False once all are uploaded.
    /// </summary>
    public bool UploadAhead(double budgetMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool any = false;
        do
        {
            Sprite sprite;
            if (_heldAhead is { } held) (sprite, _heldAhead) = (held, null);
            else if (!RasterAhead.TryNextReady(out sprite)) return RasterAhead.Pending;
            if (_entries.ContainsKey(sprite)) continue;
            // An upload's cost follows its pixels (a 1024-square picture takes about 4 ms here): one that would run
            // past the budget waits for the next frame, where it goes first.
            double estimate = Side(sprite.width, 1f) * (double)Side(sprite.height, 1f) * UploadMsPerPixel;
            if (any && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds + estimate > budgetMs)
            {
                _heldAhead = sprite;
                return true;
            }
            var e = new Entry();
            _entries.Add(sprite, e);
            Build(sprite, e, 1f);
            any = true;
        }
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
        return true;
    }

    private const double UploadMsPerPixel = 4e-6;
    private Sprite? _heldAhead;

    /// <summary>A drawn shape not yet rasterised: only these need a scale worked out for <see cref="Want"/>.</summary>
    public bool IsNew(Sprite sprite) => !sprite.source.IsFile && !_entries.ContainsKey(sprite);

    /// <summary>Rasterises every wanted sprite at once, spread over the cores, and uploads them.</summary>
    public void RasteriseWanted()
    {
        if (!Patient) _wanted.RemoveAll(static w => AheadUnderWay(w.Sprite));
        int n = _wanted.Count;
        if (n == 0) _wantedSet.Clear();
        if (n == 0) return;
        if (_drawn.Length < n) _drawn = new Pixels[Math.Max(n, _drawn.Length * 2)];
        var drawn = _drawn;
        var wanted = _wanted;
        if (n == 1) drawn[0] = Raster(wanted[0]);
        else RasteriseAll(drawn, wanted, n);
        for (int i = 0; i < n; i++)
        {
            var (sprite, scale) = wanted[i];
            var e = new Entry { source = sprite.source, width = sprite.width, height = sprite.height, scale = scale };
            e.texture = Upload(drawn[i]);
            _entries[sprite] = e;
            drawn[i] = null!;
        }
        _wanted.Clear();
        _wantedSet.Clear();
    }

    // Apart, so that the lambda's captures are allocated only when there is something to draw, not every frame.
    private static void RasteriseAll(Pixels[] drawn, List<(Sprite Sprite, float Scale)> wanted, int n)
        => Parallel.For(0, n, i => drawn[i] = Raster(wanted[i]));

    private static Pixels Raster((Sprite Sprite, float Scale) w)
        => Ahead(w.Sprite.source, Side(w.Sprite.width, w.Scale), Side(w.Sprite.height, w.Scale));

    /// <summary>The pixels drawn ahead at launch, or drawn now.</summary>
    private static Pixels Ahead(SpriteSource source, int w, int h) => RasterAhead.Take(source, w, h) ?? Raster(source, w, h);

    internal static int Side(int pixels, float scale) => Math.Clamp((int)MathF.Round(Math.Max(pixels, 1) * scale), 1, MaxSide);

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
        e.texture = Upload(Ahead(sprite.source, Side(sprite.width, scale), Side(sprite.height, scale)));
    }

    /// <summary>A shape's pixels with every smaller level, each the average of four pixels of the one above (as a GPU makes them).</summary>
    internal static Pixels Raster(SpriteSource source, int w, int h)
    {
        var top = ShapeRaster.Rasterise(source, w, h);
        int levels = 1, total = top.Length;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * 4;
        }
        var data = new byte[total];
        Buffer.BlockCopy(top, 0, data, 0, top.Length);
        int from = 0, at = top.Length, pw = w, ph = h;
        for (int level = 1; level < levels; level++)
        {
            int cw = Math.Max(1, pw / 2), ch = Math.Max(1, ph / 2);
            for (int y = 0; y < ch; y++)
            {
                int y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                for (int x = 0; x < cw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1);
                    int a = from + (y0 * pw + x0) * 4, b = from + (y0 * pw + x1) * 4, c = from + (y1 * pw + x0) * 4, d = from + (y1 * pw + x1) * 4;
                    int o = at + (y * cw + x) * 4;
                    for (int k = 0; k < 4; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            from = at;
            at += cw * ch * 4;
            pw = cw;
            ph = ch;
        }
        return new Pixels(data, w, h, levels);
    }

    private static Texture2D Upload(Pixels p)
    {
        Texture2D tex;
        fixed (byte* data = p.Data)
            tex = Raylib.LoadTextureFromImage(new Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = p.Levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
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
