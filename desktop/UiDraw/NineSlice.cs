using System.Numerics;

namespace Hushwick.Desktop.UiDraw;

/// <summary>The cuts of a nine-slice image, as fractions of the element and of the picture.</summary>
public static class NineSlice
{
    /// <summary>
    /// Fills the four cuts across (<paramref name="u"/>, element; <paramref name="s"/>, picture) and up
    /// (<paramref name="v"/>, <paramref name="t"/>). Borders (left, bottom, right, top) keep their size in
    /// canvas units (a sprite pixel is a canvas unit); when two opposite borders do not fit the element
    /// every border shrinks by the same factor, so corners stay round rather than squashed.
    /// </summary>
    public static void Fractions(Vector4 border, Vector2 spriteSize, Vector2 elementSize, Span<float> u, Span<float> v, Span<float> s, Span<float> t)
    {
        float w = MathF.Max(elementSize.X, 1e-4f), h = MathF.Max(elementSize.Y, 1e-4f);
        float sw = MathF.Max(spriteSize.X, 1f), sh = MathF.Max(spriteSize.Y, 1f);
        float kx = border.X + border.Z > w ? w / (border.X + border.Z) : 1f;
        float ky = border.Y + border.W > h ? h / (border.Y + border.W) : 1f;
        float k = MathF.Min(kx, ky);
        u[0] = 0f; u[1] = border.X * k / w; u[2] = 1f - border.Z * k / w; u[3] = 1f;
        v[0] = 0f; v[1] = border.Y * k / h; v[2] = 1f - border.W * k / h; v[3] = 1f;
        s[0] = 0f; s[1] = border.X / sw; s[2] = 1f - border.Z / sw; s[3] = 1f;
        t[0] = 0f; t[1] = border.Y / sh; t[2] = 1f - border.W / sh; t[3] = 1f;
    }
}
