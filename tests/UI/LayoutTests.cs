/*
 * Checks where UI elements end up on screen and in which order they are drawn. The layout tests
 * build a canvas through UiFixture, set anchors, sizes and scales, and compare GetScreenRect with
 * pixel values worked out by hand. The last test asks the EventSystem for its draw list and checks
 * order and colour alpha. Screen coordinates start at the lower left, so Y grows upwards in the
 * expected numbers.
 */
using System.Numerics;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.UI;

/// <summary>
/// Expand takes the smaller of the width and height ratios: at 1280×720 that is min(1.185, 0.375) =
/// 0.375. The match rows blend the two, and here the result equals their geometric mean, 0.6667.
/// The corner follows from the scale: x = 1280 - (48 + 200) × 0.375 = 1187 and y = 720 - (48 + 100)
/// × 0.375 = 664.5.
/// </summary>
public class LayoutTests
{
    // A 200×100 badge in the top-right corner, 48 units in from both edges, laid out at
    // 1080×1920 and then shown on another screen.
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 540, 960, 0.5f, 416f, 886f, 100f, 50f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 1280, 720, 0.375f, 1187f, 664.5f, 75f, 37.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 540, 960, 0.5f, 416f, 886f, 100f, 50f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1280, 720, 0.6666667f, 1114.6667f, 621.3333f, 133.3333f, 66.6667f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.Expand, 540, 960, 1f, 292f, 812f, 200f, 100f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.Expand, 1280, 720, 1f, 1032f, 572f, 200f, 100f)]
    public void Screen_rect_follows_the_canvas_scaling(CanvasScaleMode mode, ScreenMatchMode match, int w, int h,
        float scale, float x, float y, float rw, float rh)
    {
        var f = new UiFixture();
        var canvas = UiFixture.Canvas("C", mode);
        canvas.screenMatchMode = match;
        var badge = GameObject.CreateUI("Badge", canvas.transform).rectTransform!;
        // Anchors and pivot share the top-right corner, so anchoredPosition is the gap between the
        // two corners and the size extends to the left and down.
        badge.anchorMin = badge.anchorMax = badge.pivot = Vector2.One;
        badge.anchoredPosition = new Vector2(-48, -48);
        badge.sizeDelta = new Vector2(200, 100);
        // A frame at the first size comes before the resize, so a scale factor kept from that
        // frame would be caught by the asserts.
        f.Host.Step();

        f.World.Screen.Width = w;
        f.World.Screen.Height = h;
        f.Host.Step();

        Assert.Equal(scale, canvas.scaleFactor, 4);
        var r = badge.GetScreenRect();
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(rw, r.width, 3);
        Assert.Equal(rh, r.height, 3);
    }

    [Fact]
    public void Screen_rect_honours_the_parent_chain_scale_and_rotation()
    {
        var f = new UiFixture();
        var canvas = UiFixture.Canvas("C", CanvasScaleMode.ScaleWithScreenSize);
        // Half of 1080×1920 in both directions, so the canvas scale is 0.5. No frame is stepped in
        // this test: the rectangles have to be right when read straight after the changes.
        f.World.Screen.Width = 540;
        f.World.Screen.Height = 960;

        // Panel: centred, 100 units right, scale 2. Stretched child with 10-unit margins, then a
        // rotated leaf 10 units right of the child's centre.
        var panel = GameObject.CreateUI("Panel", canvas.transform).rectTransform!;
        panel.anchoredPosition = new Vector2(100, 0);
        panel.sizeDelta = new Vector2(300, 200);
        panel.localScale = new Vector3(2, 2, 1);
        var inner = GameObject.CreateUI("Inner", panel).rectTransform!;
        inner.Stretch();
        inner.offsetMin = new Vector2(10, 10);
        inner.offsetMax = new Vector2(-10, -10);
        var leaf = GameObject.CreateUI("Leaf", inner).rectTransform!;
        leaf.anchoredPosition = new Vector2(10, 0);
        leaf.sizeDelta = new Vector2(50, 20);
        leaf.localEulerAngles = new Vector3(0, 0, 90);

        // The stretched child takes its size from the parent: 300 - 20 by 200 - 20. Its rect is in
        // its own units around a centred pivot, so neither the panel's scale nor the canvas scale
        // appears in it.
        Assert.Equal(new Rect(-140, -90, 280, 180), inner.rect);
        // Screen centre (270, 480); panel pivot +100 units × 0.5; leaf +10 × 2 × 0.5; 50×20 turned
        // a quarter and scaled by 2 × 0.5 → 20×50 pixels.
        var r = leaf.GetScreenRect();
        Assert.Equal(270 + 50 + 10 - 10, r.x, 3);
        Assert.Equal(480 - 25, r.y, 3);
        Assert.Equal(20, r.width, 3);
        Assert.Equal(50, r.height, 3);
        // The turned leaf covers x 320 to 340 and y 455 to 505. This point lies inside that, but
        // above the unrotated box, which would end at y 490.
        Assert.True(leaf.ContainsScreenPoint(new Vector2(330, 500)));
        Assert.False(leaf.ContainsScreenPoint(new Vector2(345, 480)));   // inside the unrotated box only
    }

    [Fact]
    public void On_a_pixel_canvas_anchored_positions_are_screen_pixels()
    {
        var f = new UiFixture(720, 1280);
        var canvas = UiFixture.Canvas("Joystick", CanvasScaleMode.ConstantPixelSize);
        // Box anchors the pad to the canvas's lower-left corner with a centred pivot, so at scale
        // 1 its anchored position is its centre in screen pixels.
        var pad = UiFixture.Box("Pad", canvas.transform, 0, 0, 300, 300);
        var knob = GameObject.CreateUI("Knob", pad).rectTransform!;
        knob.sizeDelta = new Vector2(120, 120);
        f.Host.Step();

        // Moved after the frame was stepped, with no further step, so the position reads below
        // must reflect the new values at once.
        pad.anchoredPosition = new Vector2(150, 420);     // straight from the pointer
        knob.anchoredPosition = new Vector2(30, -40);

        Assert.Equal(new Vector3(150, 420, 0), pad.position);
        Assert.Equal(new Vector2(30, -40), new Vector2(knob.position.X - pad.position.X, knob.position.Y - pad.position.Y));
        Assert.Equal(knob.anchoredPosition, new Vector2(knob.localPosition.X, knob.localPosition.Y));
        // The knob's centre is (150 + 30, 420 - 40) = (180, 380); taking off half of 120 gives the
        // corner (120, 320).
        Assert.Equal(new Rect(120, 320, 120, 120), knob.GetScreenRect());
    }

    [Fact]
    public void Draw_list_orders_canvases_and_children_and_applies_groups_and_controls()
    {
        var f = new UiFixture();
        // The higher canvas is created first, so the expected order can come from sortingOrder
        // alone and not from creation order.
        var top = UiFixture.Canvas("Top", order: 10);
        var bottom = UiFixture.Canvas("Bottom", order: 0);
        var back = UiFixture.Box("Back", bottom.transform, 540, 960, 1080, 1920);
        back.gameObject.AddComponent<Image>();
        var card = UiFixture.Box("Card", top.transform, 540, 960, 600, 400);
        card.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        card.gameObject.AddComponent<Image>().color = new Color(1, 0, 0, 0.8f);
        var row = UiFixture.Box("Row", card, 300, 200, 500, 100);
        row.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var toggle = row.gameObject.AddComponent<Toggle>();
        var mark = UiFixture.Box("Mark", row, 50, 50, 40, 40);
        // The mark is the toggle's graphic, so it is drawn only while the toggle is on. The toggle
        // starts off, which is why the first list lacks it.
        toggle.graphic = mark.gameObject.AddComponent<Image>();
        var caption = UiFixture.Box("Caption", row, 300, 50, 300, 80);
        caption.gameObject.AddComponent<Text>().text = "Sound";
        var button = f.Button("Button", card, 300, 60, 200, 80);
        button.interactable = false;

        var items = new List<UIDrawItem>();
        EventSystem.current.CollectDrawList(items);
        Assert.Equal(["Back", "Card", "Caption", "Button"], items.Select(i => i.graphic.name));
        // Group alphas multiply down the hierarchy: the card is 0.8 × 0.5 = 0.4, and the caption
        // lies under two groups, 0.5 × 0.5 = 0.25. The button is outside the row, so only the
        // card's group applies to its disabled colour.
        Assert.Equal(0.4f, items[1].color.A, 5);
        Assert.Equal(0.25f, items[2].color.A, 5);
        Assert.Equal(button.disabledColor.A * 0.5f, items[3].color.A, 5);

        toggle.isOn = true;
        // The same list is passed again and must hold just the new result, so collecting replaces
        // the old items. The mark comes before the caption because it is the earlier sibling.
        EventSystem.current.CollectDrawList(items);
        Assert.Equal(["Back", "Card", "Mark", "Caption", "Button"], items.Select(i => i.graphic.name));
        // The row's corner is at (300 - 250, 200 - 50) = (50, 150) in the card and the mark's at
        // (30, 30) in the row, which add up to (80, 180).
        Assert.Equal(items[1].bottomLeft + new Vector2(80, 180), items[2].bottomLeft);
    }
}
