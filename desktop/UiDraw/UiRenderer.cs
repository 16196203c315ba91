using System.Numerics;
using Hushwick.Desktop.Rendering;
using Hushwick.Engine;
using Raylib_cs;
using Color = Hushwick.Engine.Color;
using Image = Hushwick.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace Hushwick.Desktop.UiDraw;

/// <summary>
/// Draws the interface over the scene: the event system's draw list (so drawing and tap routing
/// share one walk and one set of rectangles), images solid, sprited, nine-sliced or filled, texts
/// in their language's font, and a soft drop shadow under the image of every button and toggle.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const float ShadowDrop = 9f;    // canvas units
    private const float ShadowSpread = 10f;
    private const float ShadowAlpha = 0.26f;

    private readonly Gfx _gfx;
    private readonly SpriteTextures _textures;
    private readonly FontBank _fonts;
    private readonly List<UIDrawItem> _items = new();
    private TextLine[] _lines = new TextLine[8];
    private readonly Texture2D _shadow;
    private int _screenH;
    private float _textScale = 1f;

    public UiRenderer(Gfx gfx, SpriteTextures textures, FontBank fonts)
    {
        _gfx = gfx;
        _textures = textures;
        _fonts = fonts;
        _shadow = SpriteTextures.Upload(ShadowPixels.Value, 128, 128);
    }

    public FontBank Fonts => _fonts;

    public void Render(World world, int height)
    {
        if (!Collect(world, height)) return;
        // Texts that carry no font of their own take the caption language: the player's choice, else the device's.
        int slot = FontSlots.ForLanguage(Hushwick.Game.DataManager.instance?.systemLanguage ?? world.Services.Language.Language);
        float k = world.Screen.WindowScale;
        _gfx.SetCulling(false);
        _gfx.SetBlend(BlendMode.Alpha);
        for (int i = 0; i < _items.Count; i++)
        {
            if (!Visible(_items[i])) continue;
            var item = k == 1f ? _items[i] : _items[i].Scaled(k);
            switch (item.graphic)
            {
                case Text t:
                    DrawText(item, t, slot);
                    break;
                case Image img:
                    DrawImage(item, img);
                    break;
            }
        }
        _gfx.Flush();
        _gfx.SetCulling(true);
    }

    /// <summary>Lays the interface out and draws the pictures it shows for the first time, without drawing it.</summary>
    public void Prepare(World world, int height) => Collect(world, height);

    private bool Collect(World world, int height)
    {
        _screenH = height;
        _textScale = world.UI.textScale;
        _fonts.BeginFrame();
        world.UI.CollectDrawList(_items);
        if (_items.Count == 0) return false;
        float k = world.Screen.WindowScale;
        // Pictures shown for the first time are drawn together before anything is drawn.
        // An item whose alpha rounds to nothing (a fade's first frame, a panel faded out) draws nothing, shadow and
        // outline included, as they take their alpha from it.
        for (int i = 0; i < _items.Count; i++)
            if (Visible(_items[i]) && _items[i].graphic is Image { sprite: { } first } img && _textures.IsNew(first))
            {
                var item = k == 1f ? _items[i] : _items[i].Scaled(k);
                _textures.Want(first, Need(item, img, first));
            }
        _textures.RasteriseWanted();
        return true;
    }

    private static bool Visible(in UIDrawItem it) => RlSpace.ToByte(it.color.A) > 0;

    // ---- geometry ----------------------------------------------------------------------------

    /// <summary>A point of the element's rectangle at fractions (u right, v up), in raylib screen space.</summary>
    private Vector3 At(in UIDrawItem it, float u, float v)
    {
        var p = it.bottomLeft + (it.bottomRight - it.bottomLeft) * u + (it.topLeft - it.bottomLeft) * v;
        return new Vector3(p.X, _screenH - p.Y, 0f);
    }

    /// <summary>Screen pixels per canvas unit along the element's width and height.</summary>
    private static Vector2 PixelsPerUnit(in UIDrawItem it, Rect r)
    {
        float w = Vector2.Distance(it.bottomLeft, it.bottomRight);
        float h = Vector2.Distance(it.bottomLeft, it.topLeft);
        return new Vector2(r.width > 1e-4f ? w / r.width : 0f, r.height > 1e-4f ? h / r.height : 0f);
    }

    private void Rect(in UIDrawItem it, float u0, float v0, float u1, float v1, float s0, float t0, float s1, float t1, RlColor c)
    {
        // Texture t runs down the picture; v runs up the element.
        _gfx.Quad(At(it, u0, v1), new Vector2(s0, 1f - t1),
            At(it, u0, v0), new Vector2(s0, 1f - t0),
            At(it, u1, v0), new Vector2(s1, 1f - t0),
            At(it, u1, v1), new Vector2(s1, 1f - t1), c);
    }

    // ---- images ------------------------------------------------------------------------------

    private void DrawImage(in UIDrawItem it, Image img)
    {
        var r = img.rectTransform.rect;
        var ppu = PixelsPerUnit(it, r);
        if (IsControlFace(img)) DrawShadow(it, r, img.sprite, ppu);

        var c = RlSpace.ToRl(img.sprite is { } tinted ? it.color * tinted.tint : it.color);
        var sprite = img.sprite;
        if (sprite is null)
        {
            _gfx.BeginQuads(0);
            Fill(it, img, 0f, 0f, 1f, 1f, c);
            _gfx.EndQuads();
            return;
        }

        bool sliced = IsSliced(img, sprite);
        var tex = _textures.Get(sprite, Need(it, img, sprite));
        _gfx.BeginQuads(tex.Id);
        if (sliced) NineSlice(it, r, sprite, c);
        else if (img.preserveAspect) Fitted(it, r, sprite, c);
        else Fill(it, img, 0f, 0f, 1f, 1f, c);
        _gfx.EndQuads();
    }

    private static bool IsSliced(Image img, Sprite sprite) => img.type == ImageType.Sliced && sprite.border != Vector4.Zero;

    /// <summary>Screen pixels per sprite pixel the image is shown at.</summary>
    private static float Need(in UIDrawItem it, Image img, Sprite sprite)
    {
        var r = img.rectTransform.rect;
        var ppu = PixelsPerUnit(it, r);
        return IsSliced(img, sprite) ? MathF.Max(ppu.X, ppu.Y)
            : MathF.Max(r.width * ppu.X / Math.Max(1, sprite.width), r.height * ppu.Y / Math.Max(1, sprite.height));
    }

    /// <summary>The image a button or toggle tints: it gets the drop shadow.</summary>
    private static bool IsControlFace(Image img)
    {
        var s = img.GetComponent<Selectable>();
        return s is not null && (s.targetGraphic is null || ReferenceEquals(s.targetGraphic, img));
    }

    private void Fill(in UIDrawItem it, Image img, float u0, float v0, float u1, float v1, RlColor c)
    {
        if (img.type != ImageType.Filled || img.fillAmount >= 1f)
        {
            Rect(it, u0, v0, u1, v1, u0, v0, u1, v1, c);
            return;
        }
        float f = img.fillAmount;
        if (f <= 0f) return;
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                if (img.fillOrigin == 1) Rect(it, 1f - f, 0f, 1f, 1f, 1f - f, 0f, 1f, 1f, c);
                else Rect(it, 0f, 0f, f, 1f, 0f, 0f, f, 1f, c);
                break;
            case FillMethod.Vertical:
                if (img.fillOrigin == 1) Rect(it, 0f, 1f - f, 1f, 1f, 0f, 1f - f, 1f, 1f, c);
                else Rect(it, 0f, 0f, 1f, f, 0f, 0f, 1f, f, c);
                break;
            default:
                Radial(it, f, img.fillOrigin, c);
                break;
        }
    }

    /// <summary>A clockwise pie from the origin edge (0 bottom, 1 right, 2 top, 3 left), as thin wedges.</summary>
    private void Radial(in UIDrawItem it, float amount, int origin, RlColor c)
    {
        const int Steps = 48;
        float start = origin switch { 1 => 0f, 2 => MathF.PI * 0.5f, 3 => MathF.PI, _ => -MathF.PI * 0.5f };
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * amount));
        var centre = At(it, 0.5f, 0.5f);
        var uvc = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            float a0 = start - 2f * MathF.PI * amount * i / n;
            float a1 = start - 2f * MathF.PI * amount * (i + 1) / n;
            Vector2 p0 = Edge(a0), p1 = Edge(a1);
            var q0 = At(it, p0.X, p0.Y);
            var q1 = At(it, p1.X, p1.Y);
            _gfx.Quad(centre, uvc, q0, new Vector2(p0.X, 1f - p0.Y), q1, new Vector2(p1.X, 1f - p1.Y), q1, new Vector2(p1.X, 1f - p1.Y), c);
        }

        // Where a ray from the centre at angle a leaves the unit square.
        static Vector2 Edge(float a)
        {
            float x = MathF.Cos(a), y = MathF.Sin(a);
            float k = 0.5f / MathF.Max(MathF.Abs(x), MathF.Abs(y));
            return new Vector2(0.5f + x * k, 0.5f + y * k);
        }
    }

    private void Fitted(in UIDrawItem it, Rect r, Sprite sprite, RlColor c)
    {
        float aspect = (float)sprite.width / Math.Max(1, sprite.height);
        float ra = r.height > 0f ? r.width / r.height : 1f;
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        if (ra > aspect)
        {
            float w = aspect / ra;
            u0 = 0.5f - w * 0.5f;
            u1 = 0.5f + w * 0.5f;
        }
        else
        {
            float h = ra / aspect;
            v0 = 0.5f - h * 0.5f;
            v1 = 0.5f + h * 0.5f;
        }
        Rect(it, u0, v0, u1, v1, 0f, 0f, 1f, 1f, c);
    }

    /// <summary>Nine-slice: borders (left, bottom, right, top, in sprite pixels = canvas units) keep their size; shrunk together when they do not fit.</summary>
    private void NineSlice(in UIDrawItem it, Rect r, Sprite sprite, RlColor c)
    {
        Span<float> us = stackalloc float[4], vs = stackalloc float[4], ss = stackalloc float[4], ts = stackalloc float[4];
        UiDraw.NineSlice.Fractions(sprite.border, new Vector2(sprite.width, sprite.height), new Vector2(r.width, r.height), us, vs, ss, ts);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                if (us[x + 1] > us[x] && vs[y + 1] > vs[y])
                    Rect(it, us[x], vs[y], us[x + 1], vs[y + 1], ss[x], ts[y], ss[x + 1], ts[y + 1], c);
    }

    private void DrawShadow(in UIDrawItem it, Rect r, Sprite? sprite, Vector2 ppu)
    {
        float a = it.color.A * ShadowAlpha;
        if (a <= 0.004f || r.width <= 0f || r.height <= 0f) return;
        bool drawn = sprite is not null && !sprite.source.IsFile;
        float corner = drawn && sprite!.source.Shape == SpriteShape.RoundedRect
            ? MathF.Min(sprite.border.X > 0f ? sprite.border.X : sprite.source.Corner * Math.Min(sprite.width, sprite.height), MathF.Min(r.width, r.height) * 0.5f)
            : drawn && sprite!.source.Shape == SpriteShape.Circle ? MathF.Min(r.width, r.height) * 0.5f   // round buttons cast round shadows
            : 4f;
        float border = corner + ShadowSpread;
        // Fractions of the element's own rectangle, reaching beyond it by the spread and dropped below it.
        float ex = ShadowSpread / r.width, ey = ShadowSpread / r.height, dy = ShadowDrop / r.height;
        float u0 = -ex, u1 = 1f + ex, v0 = -ey - dy, v1 = 1f + ey - dy;
        float bw = border / (r.width + 2f * ShadowSpread), bh = border / (r.height + 2f * ShadowSpread);
        float bu = MathF.Min(bw, 0.5f) * (u1 - u0), bv = MathF.Min(bh, 0.5f) * (v1 - v0);
        Span<float> us = [u0, u0 + bu, u1 - bu, u1];
        Span<float> vs = [v0, v0 + bv, v1 - bv, v1];
        Span<float> st = [0f, 0.5f, 0.5f, 1f];
        var c = new RlColor((byte)20, (byte)24, (byte)40, RlSpace.ToByte(a));
        _gfx.BeginQuads(_shadow.Id);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                if (us[x + 1] > us[x] && vs[y + 1] > vs[y])
                    Rect(it, us[x], vs[y], us[x + 1], vs[y + 1], st[x], st[y], st[x + 1], st[y + 1], c);
        _gfx.EndQuads();
        _ = ppu;
    }

    /// <summary>The panels' soft shadow; <see cref="FrameRenderer.Prepare"/> has it drawn on a worker before the window opens.</summary>
    internal static readonly Lazy<byte[]> ShadowPixels = new(() => SoftBox(128, 30f, 26f));

    /// <summary>A white square whose alpha falls off softly towards its edges from a rounded core.</summary>

    private static byte[] SoftBox(int size, float radius, float soft)
    {
        var px = new byte[size * size * 4];
        float half = size * 0.5f;
        float core = half - soft;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                var d = Vector2.Abs(p) - new Vector2(core - radius);
                float dist = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
                float t = Mathf.Clamp01((soft - dist) / (2f * soft));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = RlSpace.ToByte(t * t * (3f - 2f * t));
            }
        return px;
    }

    // ---- texts -------------------------------------------------------------------------------

    private void DrawText(in UIDrawItem it, Text t, int languageSlot)
    {
        string s = t.text;
        if (string.IsNullOrEmpty(s)) return;
        var r = t.rectTransform.rect;
        var ppu = PixelsPerUnit(it, r);
        float px = t.fontSize * ppu.Y;
        if (px < 1f) return;
        int slot = FontSlots.ForName(t.font?.name);
        if (slot < 0) slot = languageSlot;
        var face = _fonts.Face(slot, px);

        float boxW = r.width * ppu.X, boxH = r.height * ppu.Y;
        if (_textScale > 1f) face = Enlarged(s, t, slot, face, boxW, boxH, ref px);
        int lines = TextLayout.Wrap(s, face, boxW, ref _lines);
        float lineH = px * 1.2f * (t.lineSpacing > 0f ? t.lineSpacing : 1f);
        float blockH = lineH * (lines - 1) + px * 1.2f;
        int row = (int)t.alignment / 3, col = (int)t.alignment % 3;
        float top = row == 0 ? 0f : row == 1 ? (boxH - blockH) * 0.5f : boxH - blockH;

        // Element axes in screen pixels: right along the bottom edge, down along the left edge.
        var ex = boxW > 0f ? (it.bottomRight - it.bottomLeft) / boxW : Vector2.UnitX;
        var ey = boxH > 0f ? (it.bottomLeft - it.topLeft) / boxH : -Vector2.UnitY;
        var origin = it.topLeft;
        var font = face.Font;
        _gfx.BeginQuads(font.Texture.Id);
        if (t.outlineColor.A > 0f)
        {
            // A rim of eight offset copies under the glyphs; it fades with the text.
            var rim = t.outlineColor with { A = t.outlineColor.A * it.color.A };
            var rc = RlSpace.ToRl(rim);
            float d = MathF.Max(1.5f, px * OutlineShare);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                DrawGlyphs(s, lines, face, slot, boxW, top, lineH, px, col, origin, ex, ey, new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), rc);
            }
        }
        DrawGlyphs(s, lines, face, slot, boxW, top, lineH, px, col, origin, ex, ey, Vector2.Zero, RlSpace.ToRl(it.color));
        _gfx.EndQuads();
    }

    /// <summary>
    /// The player's larger text size, as far as the caption still fits: no word wider than its box, and no taller
    /// than its box (or than it already was at its own size). Returns the face for the size chosen into <paramref name="px"/>.
    /// </summary>
    private FontFace Enlarged(string s, Text t, int slot, FontFace face, float boxW, float boxH, ref float px)
    {
        _ = face;
        _slot = slot;
        px = TextLayout.FitSize(s, px, _textScale, boxW, boxH, t.lineSpacing > 0f ? t.lineSpacing : 1f, _faceAt ??= size => _fonts.Face(_slot, size), ref _lines);
        return _fonts.Face(slot, px);
    }

    private int _slot;
    private Func<float, IGlyphAdvance>? _faceAt;

    /// <summary>How thick a caption's outline is, as a share of its pixel size.</summary>
    private const float OutlineShare = 0.06f;

    private void DrawGlyphs(string s, int lines, FontFace face, int slot, float boxW, float top, float lineH, float px, int col,
        Vector2 origin, Vector2 ex, Vector2 ey, Vector2 offset, RlColor c)
    {
        var font = face.Font;
        float aw = font.Texture.Width, ah = font.Texture.Height;
        for (int l = 0; l < lines; l++)
        {
            var line = _lines[l];
            float x = (col == 0 ? 0f : col == 1 ? (boxW - line.width) * 0.5f : boxW - line.width) + offset.X;
            float y = top + l * lineH + px * 0.1f + offset.Y;
            for (int i = line.start; i < line.end; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < line.end && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(s[i], s[i + 1]);
                    i++;
                }
                if (cp == '\r') continue;
                if (offset == Vector2.Zero && !face.TryGlyph(cp, out _)) _fonts.Missing(slot, cp);
                if (cp != ' ' && FontBank.GlyphBox(face, cp, out var tl, out var size, out var src))
                {
                    Vector2 p0 = new(x + tl.X, y + tl.Y), p1 = p0 + size;
                    Vector3 a = Screen(origin, ex, ey, p0.X, p0.Y), b = Screen(origin, ex, ey, p0.X, p1.Y);
                    Vector3 d = Screen(origin, ex, ey, p1.X, p0.Y), e = Screen(origin, ex, ey, p1.X, p1.Y);
                    float s0 = src.X / aw, s1 = (src.X + src.Width) / aw, t0 = src.Y / ah, t1 = (src.Y + src.Height) / ah;
                    _gfx.Quad(a, new Vector2(s0, t0), b, new Vector2(s0, t1), e, new Vector2(s1, t1), d, new Vector2(s1, t0), c);
                    _gfx.Stats.glyphs++;
                }
                x += face.Advance(cp);
            }
        }
    }

    private Vector3 Screen(Vector2 origin, Vector2 ex, Vector2 ey, float x, float y)
    {
        var p = origin + ex * x + ey * y;
        return new Vector3(p.X, _screenH - p.Y, 0f);
    }

    public void Dispose()
    {
        if (_shadow.Id != 0) Raylib.UnloadTexture(_shadow);
    }
}
