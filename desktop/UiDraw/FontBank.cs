using System.Numerics;
using Hushwick.Engine;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Hushwick.Desktop.UiDraw;

/// <summary>
/// One font rasterised at one pixel size: raylib's atlas plus a code point → glyph table, so drawing
/// a character is a dictionary look-up rather than raylib's linear search.
/// </summary>
internal sealed unsafe class FontFace : IGlyphAdvance
{
    private readonly Dictionary<int, int> _index = new();

    public FontFace(RlFont font, int pixelSize, bool builtIn, bool owned)
    {
        Font = font;
        PixelSize = pixelSize;
        BuiltIn = builtIn;
        Owned = owned;
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _index.TryGetValue('?', out int fallback);
        FallbackGlyph = fallback;
    }

    public RlFont Font { get; }
    /// <summary>The size the atlas was rasterised at.</summary>
    public int PixelSize { get; }
    /// <summary>Raylib's own font stands in (the file was missing or unreadable).</summary>
    public bool BuiltIn { get; }
    public bool Owned { get; }
    public int FallbackGlyph { get; }

    /// <summary>Scale from atlas pixels to the size being drawn or laid out.</summary>
    public float Scale { get; set; } = 1f;

    public bool TryGlyph(int codepoint, out int index) => _index.TryGetValue(codepoint, out index);

    public float Advance(int codepoint)
    {
        if (!_index.TryGetValue(codepoint, out int i)) i = FallbackGlyph;
        int adv = Font.Glyphs[i].AdvanceX;
        return (adv != 0 ? adv : Font.Recs[i].Width) * (Scale * PixelSize / Font.BaseSize);
    }
}

/// <summary>
/// The caption fonts, one per language slot, each rasterised on demand at a few sizes (16, 32, 64 and
/// 128 pixels) so that text drawn at any window size comes from an atlas at least as large as
/// it is shown, or from the largest one. Fonts are read as bytes and handed to raylib from memory
/// with exactly the code points the captions use; a character that turns up later is added and
/// that slot rasterised again. A font raylib could not open (it silently substitutes its own) is
/// reported once.
/// </summary>
internal sealed unsafe class FontBank : IDisposable
{
    public static readonly int[] Tiers = [16, 32, 64, 128];

    private readonly string _contentDir;
    private readonly ILogSink? _log;
    private readonly SortedSet<int>[] _charsets;
    private readonly byte[]?[] _bytes;
    private readonly bool[] _loadedBytes;
    private readonly FontFace?[,] _faces;
    private readonly bool[] _dirty;
    private readonly bool[] _reported;
    private FontFace? _builtIn;

    /// <param name="table">the caption table's rows; each slot takes the characters of its own columns</param>
    public FontBank(string contentDir, ILogSink? log, IEnumerable<IReadOnlyDictionary<string, object>>? table = null)
    {
        _contentDir = contentDir;
        _log = log;
        int n = FontSlots.SlotCount;
        _charsets = new SortedSet<int>[n];
        _bytes = new byte[n][];
        _loadedBytes = new bool[n];
        _faces = new FontFace[n, Tiers.Length];
        _dirty = new bool[n];
        _reported = new bool[n];
        for (int s = 0; s < n; s++)
        {
            _charsets[s] = new SortedSet<int>();
            for (int c = 0x20; c <= 0x7E; c++) _charsets[s].Add(c);
        }
        if (table is null) return;
        foreach (var row in table)
            for (int s = 0; s < n; s++)
                foreach (var column in FontSlots.ColumnsFor(s))
                    if (row.TryGetValue(column, out var value) && value is string text) TextLayout.CollectCodepoints(text, _charsets[s]);
    }

    /// <summary>Rasterises again the slots that met new characters since the last frame.</summary>
    public void BeginFrame()
    {
        for (int s = 0; s < _dirty.Length; s++)
        {
            if (!_dirty[s]) continue;
            _dirty[s] = false;
            for (int t = 0; t < Tiers.Length; t++)
            {
                var f = _faces[s, t];
                if (f is null) continue;
                if (f.Owned) Raylib.UnloadFont(f.Font);
                _faces[s, t] = null;
            }
        }
    }

    /// <summary>The face to draw <paramref name="pixelSize"/>-pixel text of a slot with.</summary>
    public FontFace Face(int slot, float pixelSize)
    {
        slot = Math.Clamp(slot, 0, FontSlots.SlotCount - 1);
        int tier = Tiers.Length - 1;
        for (int t = 0; t < Tiers.Length; t++)
            if (Tiers[t] >= pixelSize) { tier = t; break; }
        var face = _faces[slot, tier] ??= Load(slot, Tiers[tier]);
        face.Scale = pixelSize / face.PixelSize;
        return face;
    }

    /// <summary>Notes a character the slot's atlas lacks; it is added from the next frame on.</summary>
    public void Missing(int slot, int codepoint)
    {
        slot = Math.Clamp(slot, 0, FontSlots.SlotCount - 1);
        if (_loadedBytes[slot] && _bytes[slot] is null) return; // the built-in font has what it has
        if (_charsets[slot].Add(codepoint)) _dirty[slot] = true;
    }

    /// <summary>An atlas drawn on the CPU, waiting for its upload.</summary>
    private struct Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Image;
        public int Count;
    }

    private readonly Atlas?[,] _ahead = new Atlas?[FontSlots.SlotCount, Tiers.Length];

    /// <summary>
    /// Draws the atlases of <paramref name="slot"/> at every size now (no window needed), so that the frames that
    /// first show text of that size only upload them. Call before the first frame.
    /// </summary>
    public void PrepareAhead(int slot)
    {
        slot = Math.Clamp(slot, 0, FontSlots.SlotCount - 1);
        if (ReadBytes(slot) is not { } bytes) return;
        var codepoints = Codepoints(slot);
        for (int t = 0; t < Tiers.Length; t++)
            if (_ahead[slot, t] is null && TryRasterise(bytes, Tiers[t], codepoints, out var atlas)) _ahead[slot, t] = atlas;
    }

    /// <summary>
    /// Uploads one atlas drawn ahead that no frame has asked for yet; false once none is left. Frames with time to
    /// spare (the splash's) call it, so that the frame that first shows text of that size does not upload it.
    /// </summary>
    public bool UploadOneAhead()
    {
        for (int s = 0; s < FontSlots.SlotCount; s++)
            for (int t = 0; t < Tiers.Length; t++)
                if (_ahead[s, t] is not null && _faces[s, t] is null)
                {
                    _faces[s, t] = Load(s, Tiers[t]);
                    return true;
                }
        return false;
    }

    private int[] Codepoints(int slot)
    {
        var set = _charsets[slot];
        var codepoints = new int[set.Count];
        set.CopyTo(codepoints);
        return codepoints;
    }

    private byte[]? ReadBytes(int slot)
    {
        if (!_loadedBytes[slot])
        {
            _loadedBytes[slot] = true;
            string path = FontSlots.PathFor(_contentDir, slot);
            try
            {
                // Raylib converts file names to ANSI; reading the bytes ourselves keeps any folder name working.
                _bytes[slot] = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Write(LogLevel.Warning, $"font {path} could not be read ({e.Message}); text in that language uses raylib's built-in font");
            }
        }
        return _bytes[slot];
    }

    private FontFace Load(int slot, int px)
    {
        var bytes = ReadBytes(slot);
        if (bytes is null) return BuiltIn();

        var codepoints = Codepoints(slot);
        int tier = Array.IndexOf(Tiers, px);
        Atlas atlas;
        bool drawn;
        if (tier >= 0 && _ahead[slot, tier] is { } ahead)
        {
            _ahead[slot, tier] = null;
            drawn = true;
            atlas = ahead;
            // Characters met since it was drawn: draw it again with them.
            if (ahead.Count != codepoints.Length)
            {
                Free(ahead);
                drawn = TryRasterise(bytes, px, codepoints, out atlas);
            }
        }
        else drawn = TryRasterise(bytes, px, codepoints, out atlas);
        if (!drawn || !TryUpload(atlas, px, out var font))
        {
            if (!_reported[slot])
            {
                _reported[slot] = true;
                _log?.Write(LogLevel.Error, $"font {FontSlots.PathFor(_contentDir, slot)} could not be opened by raylib, which fell back to its built-in font; captions in that language will be missing characters");
            }
            _bytes[slot] = null;
            return BuiltIn();
        }
        return new FontFace(font, px, builtIn: false, owned: true);
    }

    /// <summary>
    /// What raylib's LoadFontFromMemory does, in two halves: the glyphs and their atlas (with its smaller levels)
    /// drawn on the CPU, on any thread; then the upload (see <see cref="Rendering.SpriteTextures.UploadWithMipmaps"/>).
    /// </summary>
    private static bool TryRasterise(byte[] bytes, int px, int[] codepoints, out Atlas atlas)
    {
        atlas = default;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, px, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, px, Padding, 0);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return false;
        }
        Raylib.ImageMipmaps(ref image);
        atlas = new Atlas { Glyphs = glyphs, Recs = recs, Image = image, Count = codepoints.Length };
        return true;
    }

    private const int Padding = 4;

    private static bool TryUpload(in Atlas atlas, int px, out RlFont font)
    {
        font = default;
        var texture = Raylib.LoadTextureFromImage(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
            Raylib.MemFree(atlas.Recs);
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = new RlFont { BaseSize = px, GlyphCount = atlas.Count, GlyphPadding = Padding, Texture = texture, Recs = atlas.Recs, Glyphs = atlas.Glyphs };
        return true;
    }

    private static void Free(in Atlas atlas)
    {
        Raylib.UnloadImage(atlas.Image);
        Raylib.UnloadFontData(atlas.Glyphs, atlas.Count);
        Raylib.MemFree(atlas.Recs);
    }

    private FontFace BuiltIn()
        => _builtIn ??= new FontFace(Raylib.GetFontDefault(), Raylib.GetFontDefault().BaseSize, builtIn: true, owned: false);

    public void Dispose()
    {
        for (int s = 0; s < _ahead.GetLength(0); s++)
            for (int t = 0; t < Tiers.Length; t++)
                if (_ahead[s, t] is { } a)
                {
                    Free(a);
                    _ahead[s, t] = null;
                }
        for (int s = 0; s < _faces.GetLength(0); s++)
            for (int t = 0; t < Tiers.Length; t++)
            {
                var f = _faces[s, t];
                if (f is { Owned: true }) Raylib.UnloadFont(f.Font);
                _faces[s, t] = null;
            }
    }

    /// <summary>The four glyph corners and atlas rectangle of one character, in layout pixels (y down from the line top).</summary>
    public static bool GlyphBox(FontFace face, int codepoint, out Vector2 topLeft, out Vector2 size, out Rectangle source)
    {
        if (!face.TryGlyph(codepoint, out int i)) i = face.FallbackGlyph;
        var font = face.Font;
        var g = font.Glyphs[i];
        var rec = font.Recs[i];
        float k = face.Scale * face.PixelSize / font.BaseSize;
        float pad = font.GlyphPadding;
        topLeft = new Vector2((g.OffsetX - pad) * k, (g.OffsetY - pad) * k);
        size = new Vector2((rec.Width + 2f * pad) * k, (rec.Height + 2f * pad) * k);
        source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        return rec.Width > 0f && rec.Height > 0f;
    }
}
