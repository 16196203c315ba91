using System.Numerics;

namespace Hushwick.Engine;

/// <summary>A drawn interface element with a colour; <see cref="raycastTarget"/> lets it take taps.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Taps landing on this element stop here (and go to the controls on it or above it).</summary>
    public bool raycastTarget = true;

    // Back links set by the controls that use this graphic; read when drawing.
    internal Selectable? tintedBy;
    internal Toggle? checkOf;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas above.</summary>
    public Canvas? canvas => Canvas.FindFor(transform);

    /// <summary>Whether a tap at this screen point lands on the element (its rectangle, rotation and scale included).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform.ContainsWorldPoint(screenPoint);

    /// <summary>The colour multiplier of the control that tints this graphic (white when none).</summary>
    public Color controlTint
    {
        get
        {
            var s = tintedBy is { destroyed: false } t && ReferenceEquals(t.targetGraphic, this) ? t : gameObject.GetComponent<Selectable>();
            if (s is null || s.destroyed || (s.targetGraphic is { } g && !ReferenceEquals(g, this))) return Color.White;
            return s.currentTint;
        }
    }

    /// <summary>False for a toggle's check mark while the toggle is off.</summary>
    public bool shownByControl => checkOf is not { destroyed: false } t || !ReferenceEquals(t.graphic, this) || t.isOn;

    internal override void OnAttached()
    {
        if (gameObject.transform is not RectTransform)
            throw new InvalidOperationException($"'{gameObject.name}': {GetType().Name} needs an interface object (GameObject.CreateUI)");
    }
}

public enum ImageType
{
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.fillAmount"/> of the picture shows, along <see cref="Image.fillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Fill starts at the left / bottom / top (0) or the right / top (1).</summary>
    public int fillOrigin;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    private float _fillAmount = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(value);
    }
}

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A typeface by key; the host maps the key to a font file (one per language family).</summary>
public sealed class Font
{
    public string name = "default";

    public Font() { }

    public Font(string name) => this.name = name;

    public override string ToString() => name;
}

public class Text : Graphic
{
    public string text = "";

    /// <summary>None: the host's default font.</summary>
    public Font? font;

    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float lineSpacing = 1f;

    /// <summary>A dark rim around every glyph, for captions drawn straight over the scene (clear: none).</summary>
    public Color outlineColor = Color.Clear;
}
