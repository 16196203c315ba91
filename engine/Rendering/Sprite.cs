using System.Numerics;

namespace Hushwick.Engine;

/// <summary>Pictures the host draws by code. Each fills the sprite's rectangle, upright (pointing to +y where it points).</summary>
public enum SpriteShape
{
    /// <summary>A filled rectangle.</summary>
    Rect,
    Circle,
    /// <summary>A disc whose edge fades out over <see cref="SpriteSource.Softness"/>: blob shadows, glows.</summary>
    SoftCircle,
    /// <summary>A circle outline <see cref="SpriteSource.Thickness"/> wide: noise rings, joystick pad.</summary>
    Ring,
    /// <summary>A rectangle with corners of radius <see cref="SpriteSource.Corner"/>: buttons, cards.</summary>
    RoundedRect,
    /// <summary>A shaft and head pointing up.</summary>
    Arrow,
    /// <summary>An open "^" pointing up.</summary>
    Chevron,
    Triangle,
    QuestionMark,
    ExclamationMark,
    Leaf,
    Star,
    /// <summary>A four-pointed twinkle.</summary>
    Sparkle,
    Check,
    Cross,
    Lock,
    /// <summary>A cog: the settings button.</summary>
    Gear,
    /// <summary>"▶▶": the skip button.</summary>
    SkipForward,
    /// <summary>A pointing hand: tutorial hints.</summary>
    Hand,
    /// <summary>A loudspeaker with its sound waves: an audio ad playing.</summary>
    Speaker,
    /// <summary>A loudspeaker struck through: an audio ad playing silently, the game's sound being off.</summary>
    SpeakerMuted,
    /// <summary>The player character standing, seen a little from above, wearing the skin colour <see cref="SpriteSource.Skin"/>: skin pictures.</summary>
    Character,
    /// <summary>
    /// Clear inside <see cref="SpriteSource.Thickness"/> of the radius, opaque beyond it after a smooth
    /// ramp <see cref="SpriteSource.Softness"/> of the radius wide, and opaque in the corners: a vignette.
    /// </summary>
    Vignette,
}

/// <summary>
/// Where a sprite's pixels come from: a shape the host draws, or a picture file under content/.
/// Shape parameters are fractions of the sprite's shorter side, so a shape looks the same at any size.
/// </summary>
public readonly record struct SpriteSource(SpriteShape Shape, string? Path, float Thickness, float Corner, float Softness)
{
    public bool IsFile => Path is not null;

    /// <summary>The skin colour a <see cref="SpriteShape.Character"/> wears; its pixels carry their own colours.</summary>
    public Color Skin { get; init; }

    public static SpriteSource Character(Color skin) => new(SpriteShape.Character, null, 0f, 0f, 0f) { Skin = skin };

    /// <param name="thickness">stroke width (rings, arrows, checks, crosses)</param>
    /// <param name="corner">corner radius (rounded rectangles)</param>
    /// <param name="softness">width of the fading edge (soft circles; others antialias only)</param>
    public static SpriteSource Drawn(SpriteShape shape, float thickness = 0.12f, float corner = 0.25f, float softness = 0f)
        => new(shape, null, thickness, corner, softness);

    /// <summary>A picture file, relative to content/.</summary>
    public static SpriteSource FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new SpriteSource(SpriteShape.Rect, path, 0f, 0f, 0f);
    }
}

/// <summary>
/// A picture: its size in pixels, how many pixels make one world unit (for sprite renderers), its
/// pivot (0..1, (0.5, 0.5) the centre) and a nine-slice border in pixels (left, bottom, right, top)
/// that interface images keep unstretched. Sprites are assets: shared, never cloned.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public string name = "sprite";
    public int width;
    public int height;
    public float pixelsPerUnit = DefaultPixelsPerUnit;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector4 border;

    /// <summary>A colour of the picture itself, multiplied with the colour of whatever draws it (an image's tint).</summary>
    public Color tint = Color.White;
    public SpriteSource source = SpriteSource.Drawn(SpriteShape.Rect);

    public Sprite() { }

    public Sprite(string name, SpriteSource source, int width, int height, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs a positive size");
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        this.name = name;
        this.source = source;
        this.width = width;
        this.height = height;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Size in world units when drawn by a sprite renderer.</summary>
    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public static Sprite Create(string name, SpriteSource source, int width, int height, float pixelsPerUnit = DefaultPixelsPerUnit)
        => new(name, source, width, height, pixelsPerUnit);

    /// <summary>A drawn shape named after itself unless <paramref name="name"/> is given.</summary>
    public static Sprite CreateShape(SpriteShape shape, int width, int height, string? name = null, float pixelsPerUnit = DefaultPixelsPerUnit)
        => new(name ?? shape.ToString(), SpriteSource.Drawn(shape), width, height, pixelsPerUnit);

    public static Sprite CreateCircle(int size, string? name = null)
        => new(name ?? "Circle", SpriteSource.Drawn(SpriteShape.Circle), size, size);

    /// <param name="softness">fraction of the radius over which the edge fades out</param>
    public static Sprite CreateSoftCircle(int size, float softness = 0.5f, string? name = null)
        => new(name ?? "SoftCircle", SpriteSource.Drawn(SpriteShape.SoftCircle, softness: Mathf.Clamp01(softness)), size, size);

    /// <param name="thickness">stroke width in pixels</param>
    public static Sprite CreateRing(int size, float thickness, string? name = null)
        => new(name ?? "Ring", SpriteSource.Drawn(SpriteShape.Ring, thickness: Fraction(thickness, size, size)), size, size);

    /// <summary>A rounded rectangle whose corners are nine-slice borders, so it stretches cleanly.</summary>
    /// <param name="radius">corner radius in pixels</param>
    public static Sprite CreateRoundedRect(int width, int height, float radius, string? name = null)
    {
        var s = new Sprite(name ?? "RoundedRect", SpriteSource.Drawn(SpriteShape.RoundedRect, corner: Fraction(radius, width, height)), width, height);
        float r = MathF.Min(radius, MathF.Min(width, height) * 0.5f);
        s.border = new Vector4(r, r, r, r);
        return s;
    }

    public static Sprite CreateArrow(int size, string? name = null)
        => new(name ?? "Arrow", SpriteSource.Drawn(SpriteShape.Arrow, thickness: 0.2f), size, size);

    public static Sprite CreateQuestionMark(int size, string? name = null)
        => new(name ?? "QuestionMark", SpriteSource.Drawn(SpriteShape.QuestionMark, thickness: 0.16f), size, size);

    public static Sprite CreateExclamationMark(int size, string? name = null)
        => new(name ?? "ExclamationMark", SpriteSource.Drawn(SpriteShape.ExclamationMark, thickness: 0.16f), size, size);

    public static Sprite CreateLeaf(int size, string? name = null)
        => new(name ?? "Leaf", SpriteSource.Drawn(SpriteShape.Leaf), size, size);

    /// <summary>A picture file under content/, named after the file unless <paramref name="name"/> is given.</summary>
    public static Sprite FromFile(string path, int width, int height, float pixelsPerUnit = DefaultPixelsPerUnit, string? name = null)
        => new(name ?? System.IO.Path.GetFileNameWithoutExtension(path), SpriteSource.FromFile(path), width, height, pixelsPerUnit);

    private static float Fraction(float pixels, int width, int height)
        => Mathf.Clamp(pixels / Math.Max(1, Math.Min(width, height)), 0f, 0.5f);

    public override string ToString() => name;
}
