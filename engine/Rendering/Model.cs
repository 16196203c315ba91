/*
 * Holds plain data for sprites, materials, renderers and camera settings; the only logic is in
 * Material, whose colour members all work on one dictionary keyed by property name.
 */
namespace Hushwick.Engine;

/// <summary>A picture: drawn by code (named) or loaded from content.</summary>
public sealed class Sprite
{
    public string name = "sprite";
}

/// <summary>Surface colours shared by the renderers that reference it.</summary>
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string EmissionName = "_EmissionColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public string name;

    public Material(string name = "material", Color? color = null)
    {
        this.name = name;
        // Stores the _Color entry at once, so HasColor(ColorName) is true from construction, while
        // _EmissionColor stays absent until set.
        this.color = color ?? Color.White;
    }

    public Material(Material source)
    {
        name = source.name;
        // Fills this copy's own dictionary, so a later SetColor on either material leaves the
        // other unchanged.
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
    }

    public Color color
    {
        get => GetColor(ColorName);
        set => _colors[ColorName] = value;
    }

    /// <summary>
    /// An unset name reads as black; HasColor tells it from one set to black.
    /// </summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.Black;
    public void SetColor(string property, Color value) => _colors[property] = value;
    public bool HasColor(string property) => _colors.ContainsKey(property);
}

public abstract class Renderer : Behaviour
{
    public Material? sharedMaterial;
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    /// <summary>
    /// Kept per renderer, so setting it leaves a shared material's colours untouched.
    /// </summary>
    public Color color = Color.White;
}

public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
}
