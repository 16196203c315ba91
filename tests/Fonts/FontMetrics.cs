using System.Buffers.Binary;
using Hushwick.Desktop.UiDraw;

namespace Hushwick.Tests.Fonts;

/// <summary>
/// Glyph advances of one caption font as the window's font bank gives them: stb_truetype's scale for a pixel
/// height (ascender − descender), each advance cut to whole pixels at the atlas size the bank draws from, then
/// scaled to the size asked for.
/// </summary>
internal sealed class FontMetrics
{
    private static readonly int[] Tiers = [16, 32, 64, 128];

    private readonly CmapReader _cmap;
    private readonly ushort[] _advance;
    private readonly int _height;

    public FontMetrics(byte[] data)
    {
        _cmap = new CmapReader(data);
        var hhea = _cmap.Table("hhea");
        int ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4)), descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        _height = ascender - descender;
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        var hmtx = _cmap.Table("hmtx");
        _advance = new ushort[Math.Max(_cmap.GlyphCount, metrics)];
        for (int g = 0; g < _advance.Length; g++)
            _advance[g] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + 4 * Math.Min(g, metrics - 1)));
    }

    public bool Has(int codepoint) => _cmap.Map.ContainsKey(codepoint);

    /// <summary>The advances at <paramref name="pixelSize"/>.</summary>
    public IGlyphAdvance At(float pixelSize) => new Face(this, pixelSize);

    private sealed class Face(FontMetrics m, float px) : IGlyphAdvance
    {
        private readonly int _tier = Tiers.FirstOrDefault(t => t >= px, Tiers[^1]);

        public float Advance(int codepoint)
        {
            int glyph = m._cmap.Map.TryGetValue(codepoint, out int g) ? g : m._cmap.Map.GetValueOrDefault('?');
            float atTier = MathF.Floor(m._advance[glyph] * (float)_tier / m._height);
            return atTier * px / _tier;
        }
    }
}
