using System.Numerics;
using Hushwick.Desktop.Rendering;
using Hushwick.Desktop.UiDraw;
using Hushwick.Engine;

namespace Hushwick.Tests.Rendering;

/// <summary>Code-drawn sprites and nine-slicing.</summary>
public sealed class DesktopShapeTests
{
    private const int N = 64;

    private static float Alpha(byte[] px, int w, int x, int y) => px[(y * w + x) * 4 + 3] / 255f;

    public static TheoryData<SpriteShape> Shapes()
    {
        var d = new TheoryData<SpriteShape>();
        foreach (var s in Enum.GetValues<SpriteShape>()) d.Add(s);
        return d;
    }

    /// <summary>Every shape draws something, stays inside its square (corners clear, except the filled rectangle) and is white, tinted when drawn.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShapeDrawsInsideItsBox(SpriteShape shape)
    {
        var px = ShapeRaster.Rasterise(SpriteSource.Drawn(shape, softness: 0.5f), N, N);
        float covered = 0f;
        for (int i = 0; i < N * N; i++) covered += px[i * 4 + 3] / 255f;
        Assert.InRange(covered / (N * N), 0.03f, 1f);
        if (shape != SpriteShape.Character) Assert.True(px[0] == 255 && px[1] == 255 && px[2] == 255);
        float corners = Alpha(px, N, 0, 0) + Alpha(px, N, N - 1, 0) + Alpha(px, N, 0, N - 1) + Alpha(px, N, N - 1, N - 1);
        if (shape is SpriteShape.Rect or SpriteShape.Vignette) Assert.Equal(4f, corners, 2);   // both fill their corners
        else Assert.True(corners < 0.05f, $"{shape} spills into its corners");
    }

    [Fact]
    public void TheCharacterPictureWearsItsSkin()
    {
        // Skin pictures show the character itself: a standing figure, in the skin's own colour, on a clear ground.
        var orange = ShapeRaster.Rasterise(SpriteSource.Character(Color.FromHex("#FFB347")), N, N);
        var blue = ShapeRaster.Rasterise(SpriteSource.Character(Color.FromHex("#4B6BFF")), N, N);
        Assert.Equal(0f, Alpha(orange, N, 0, 0));
        int wide = 0, tall = 0, redder = 0, bluer = 0;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                if (Alpha(orange, N, x, y) < 0.99f) continue;
                int i = (y * N + x) * 4;
                if (orange[i] > orange[i + 2] + 40) redder++;
                if (blue[i + 2] > blue[i] + 40) bluer++;
                if (y == N / 2) wide++;
                if (x == N / 2) tall++;
            }
        Assert.True(tall > wide, $"the figure is {wide} px wide and {tall} px tall across the middle");
        Assert.True(redder > N * N / 20 && bluer > N * N / 20, $"{redder} orange and {bluer} blue pixels");
    }

    [Fact]
    public void ShapesHaveTheirMeaning()
    {
        var ring = ShapeRaster.Rasterise(SpriteSource.Drawn(SpriteShape.Ring, thickness: 0.1f), N, N);
        Assert.Equal(0f, Alpha(ring, N, N / 2, N / 2));          // hollow
        Assert.True(Alpha(ring, N, N / 2, 1) > 0.9f);            // rim at the edge

        var vignette = ShapeRaster.Rasterise(SpriteSource.Drawn(SpriteShape.Vignette, thickness: 0.3f, softness: 0.4f), N, N);
        Assert.Equal(0f, Alpha(vignette, N, N / 2, N / 2));      // clear in the middle
        Assert.True(Alpha(vignette, N, N / 2, N / 2 - N / 4) < Alpha(vignette, N, N / 2, N / 2 - (int)(N * 0.34f)));  // darkening outwards
        Assert.True(Alpha(vignette, N, N / 2, 1) > 0.99f);       // dark at the edge

        var soft = ShapeRaster.Rasterise(SpriteSource.Drawn(SpriteShape.SoftCircle, softness: 0.8f), N, N);
        Assert.True(Alpha(soft, N, N / 2, N / 2) > Alpha(soft, N, N / 2, N / 4));
        Assert.True(Alpha(soft, N, N / 2, N / 4) > Alpha(soft, N, N / 2, 3));

        // A rounded rectangle is clear at its very corner but full along its edges.
        var rr = ShapeRaster.Rasterise(SpriteSource.Drawn(SpriteShape.RoundedRect, corner: 0.3f), 96, 48);
        Assert.Equal(0f, Alpha(rr, 96, 0, 0));
        Assert.True(Alpha(rr, 96, 48, 1) > 0.9f && Alpha(rr, 96, 1, 24) > 0.9f);

        // Triangles and arrows point up (rows are stored top first): narrow near the top, wide lower down.
        foreach (var shape in (ReadOnlySpan<SpriteShape>)[SpriteShape.Triangle, SpriteShape.Arrow])
        {
            var px = ShapeRaster.Rasterise(SpriteSource.Drawn(shape, thickness: 0.2f), N, N);
            Assert.True(Width(px, N / 8) < Width(px, N * 3 / 8) * 0.6f, $"{shape} does not point up");
            Assert.True(Alpha(px, N, N / 2, N / 8) > 0.5f, $"{shape} has no tip");
        }
    }

    private static float Width(byte[] px, int row)
    {
        float w = 0f;
        for (int x = 0; x < N; x++) w += Alpha(px, N, x, row);
        return w;
    }

    [Theory]
    // border l,b,r,t; sprite; element; expected inner cuts across (u1, u2)
    [InlineData(20f, 20f, 20f, 20f, 100f, 100f, 400f, 100f, 0.05f, 0.95f)]   // borders keep their size
    [InlineData(60f, 60f, 60f, 60f, 160f, 160f, 80f, 300f, 0.5f, 0.5f)]      // too narrow: both shrink to meet
    [InlineData(30f, 10f, 10f, 10f, 100f, 100f, 200f, 200f, 0.15f, 0.95f)]
    public void NineSliceKeepsBordersAndShrinksThemTogether(float l, float b, float r, float t, float sw, float sh, float ew, float eh, float u1, float u2)
    {
        Span<float> u = stackalloc float[4], v = stackalloc float[4], s = stackalloc float[4], tt = stackalloc float[4];
        NineSlice.Fractions(new Vector4(l, b, r, t), new Vector2(sw, sh), new Vector2(ew, eh), u, v, s, tt);
        Assert.Equal(u1, u[1], 3);
        Assert.Equal(u2, u[2], 3);
        Assert.Equal(l / sw, s[1], 3);
        // Shrinking is uniform: the bottom border shrinks by the same factor as the sides.
        float k = MathF.Min(1f, MathF.Min(ew / (l + r), eh / (b + t)));
        Assert.Equal(b * k / eh, v[1], 3);
    }
}
