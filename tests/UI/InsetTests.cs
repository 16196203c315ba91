using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Tests.UI;

public sealed class InsetTests
{
    // A button pinned to each edge of a 1080×1920 canvas; a 150 px strip at the bottom, then at the top.
    [Theory]
    [InlineData(150f, 0f, 150f, 1920f)]
    [InlineData(0f, 150f, 0f, 1770f)]
    public void RootCanvasesFitBetweenTheInsetsAndTapsFollow(float bottom, float top, float lowest, float highest)
    {
        var f = new UiFixture();
        var canvas = UiFixture.Canvas("C", CanvasScaleMode.ScaleWithScreenSize);
        var low = f.Button("Low", canvas.transform, 540, 60, 400, 120);
        var high = GameObject.CreateUI("High", canvas.transform).rectTransform!;
        high.anchorMin = high.anchorMax = high.pivot = new Vector2(0.5f, 1f);
        high.sizeDelta = new Vector2(400, 120);
        f.World.Screen.InsetBottom = bottom;
        f.World.Screen.InsetTop = top;
        f.Host.Step();

        var l = low.GetComponent<RectTransform>()!.GetScreenRect();
        var h = high.GetScreenRect();
        Assert.True(l.y >= lowest - 0.01f, $"the low button starts at {l.y}");
        Assert.Equal(highest, h.y + h.height, 2);
        float k = canvas.scaleFactor;
        Assert.Equal((1920f - 150f) / 1920f, k, 4);

        // A tap inside the strip reaches nothing; one on the button where it now sits does.
        f.Tap(540, bottom > 0 ? 60 : lowest + 60 * k);
        Assert.Equal(bottom > 0 ? [] : ["Low"], f.Clicks);
    }
}
