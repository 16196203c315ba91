/*
 * Builds canvas objects in code from one shared palette and set of sprites. Rect and Fill create
 * the object and place it under a parent; Image, Text and Button then add the components that draw
 * it or react to taps. Button goes through Rect and Image, Icon does the same without taps, and
 * Text makes its own rectangle. The colours and sprites are created once, when the class is
 * initialised, and shared by whatever uses them, so changing a sprite's properties shows
 * everywhere it is used.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Helpers for laying out interface objects in canvas units (the 1080×1920 reference).</summary>
public static class Ui
{
    public static readonly Color Ink = Color.FromHex("#2B2D42");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Has to stay above SlotSelected: static fields are initialised in textual order, and WithTint
    /// would otherwise receive a default Color.
    /// </summary>
    public static readonly Color Accent = Color.FromHex("#FF8A3D");
    public static readonly Color AccentDark = Color.FromHex("#C85F1C");
    public static readonly Color Calm = Color.FromHex("#3DB4A5");
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    public static readonly Sprite Rounded = Sprite.CreateRoundedRect(256, 256, 64, "rounded");
    /// <summary>
    /// The 64 is half the height of 128, so the short ends become half circles.
    /// </summary>
    public static readonly Sprite Pill = Sprite.CreateRoundedRect(256, 128, 64, "pill");
    public static readonly Sprite Disc = Sprite.CreateCircle(256, "disc");
    public static readonly Sprite Gear = Sprite.CreateShape(SpriteShape.Gear, 128, 128, "gear");
    public static readonly Sprite Skip = Sprite.CreateShape(SpriteShape.SkipForward, 128, 128, "skip");
    public static readonly Sprite Lock = Sprite.CreateShape(SpriteShape.Lock, 128, 128, "lock");
    public static readonly Sprite Check = Sprite.CreateShape(SpriteShape.Check, 128, 128, "check");
    public static readonly Sprite Cross = Sprite.CreateShape(SpriteShape.Cross, 128, 128, "cross");
    public static readonly Sprite Star = Sprite.CreateShape(SpriteShape.Star, 128, 128, "star");
    public static readonly Sprite Hand = Sprite.CreateShape(SpriteShape.Hand, 128, 128, "hand");
    public static readonly Sprite Leaf = Sprite.CreateLeaf(256, "leaf");
    public static readonly Sprite SlotFrame = Sprite.CreateRoundedRect(256, 256, 48, "slot");
    /// <summary>The frame of the selected skin slot: the plain frame's shape in the accent colour.</summary>
    public static readonly Sprite SlotSelected = WithTint(Sprite.CreateRoundedRect(256, 256, 48, "slot_selected"), Accent);

    /// <summary>
    /// Changes the sprite it is given and returns that same object, so pass one made for this use;
    /// a shared sprite such as SlotFrame would be tinted for its other users too.
    /// </summary>
    private static Sprite WithTint(Sprite s, Color tint)
    {
        s.tint = tint;
        return s;
    }

    /// <summary>A rectangle anchored at <paramref name="anchor"/> (0..1 of the parent), with its pivot there too.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var g = GameObject.CreateUI(name, parent);
        var r = g.rectTransform!;
        // Both anchors sit on one point, so sizeDelta is the whole size and the rectangle does not
        // stretch with its parent.
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        // The pivot is the centre whatever the anchor, so position runs from the anchor point to
        // the rectangle's middle. With anchor x 0 and width 200, x must be 100 for the left edge
        // to touch the parent's.
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var r = GameObject.CreateUI(name, parent).rectTransform!;
        r.Stretch();
        return r;
    }

    public static Image Image(RectTransform r, Color color, Sprite? sprite = null, bool taps = false)
    {
        var i = r.gameObject.AddComponent<Image>();
        i.color = color;
        i.sprite = sprite;
        // Rounded cards keep round corners of their own size however far they stretch.
        if (sprite is not null && sprite.border != System.Numerics.Vector4.Zero) i.type = ImageType.Sliced;
        // Off by default, so a decorative picture does not catch taps meant for a button beneath
        // it.
        i.raycastTarget = taps;
        return i;
    }

    public static Text Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var r = Rect(name, parent, anchor, position, size);
        var t = r.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.bold = true;
        // A label laid over a button lets the tap through to it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button (the host draws its drop shadow); <paramref name="onClick"/> runs on a tap.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, Sprite? sprite = null)
    {
        var r = Rect(name, parent, anchor, position, size);
        // The image must accept taps, as it is the surface the button is pressed on.
        var img = Image(r, color, sprite ?? Rounded, taps: true);
        var b = r.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A picture centred in <paramref name="parent"/>.</summary>
    public static Image Icon(string name, Transform parent, Sprite sprite, float size, Color color, Vector2 position = default)
        => Image(Rect(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(size, size)), color, sprite);
}
