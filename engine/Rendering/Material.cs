namespace Hushwick.Engine;

/// <summary>How the host shades a surface.</summary>
public enum ShaderKind
{
    /// <summary>Diffuse under the ambient and directional lights, plus emission.</summary>
    Lit,
    /// <summary>Flat colour, no lighting (effects, cones, lasers).</summary>
    Unlit,
    /// <summary>Lit and alpha-blended whatever the colour's alpha.</summary>
    Transparent,
}

/// <summary>
/// Surface colours shared by every renderer that references it. Named colours follow the usual
/// property names: <see cref="ColorName"/> is the main colour, <see cref="EmissionName"/> the glow
/// (black when off). A renderer that wants its own copy reads <see cref="Renderer.material"/>.
/// </summary>
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string EmissionName = "_EmissionColor";

    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    // The two colours every frame reads live in fields; anything else in the dictionaries.
    private Color _color;
    private Color _emission = Color.Black;
    private Dictionary<string, Color>? _colors;
    private Dictionary<string, float>? _floats;
    private List<string>? _keywords;
    private ShaderKind _shader;
    private bool _transparent;
    private int _renderQueue = -1;

    public string name;

    /// <summary>A picture the host maps onto the mesh, or none.</summary>
    public Sprite? mainTexture;

    public Material(string name = "material", Color? color = null, ShaderKind shader = ShaderKind.Lit)
    {
        this.name = name;
        _color = color ?? Color.White;
        _shader = shader;
    }

    /// <summary>A copy with every colour, value and setting of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        mainTexture = source.mainTexture;
        _color = source._color;
        _emission = source._emission;
        _shader = source._shader;
        _transparent = source._transparent;
        _renderQueue = source._renderQueue;
        if (source._colors is not null) _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        if (source._floats is not null) _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        if (source._keywords is not null) _keywords = new List<string>(source._keywords);
    }

    /// <summary>Bumped by every change, so a host can cache what it derives from the material.</summary>
    public int version { get; private set; }

    public Color color
    {
        get => _color;
        set { _color = value; version++; }
    }

    /// <summary>Same as the named colour <see cref="EmissionName"/>.</summary>
    public Color emissionColor
    {
        get => _emission;
        set { _emission = value; version++; }
    }

    public ShaderKind shader
    {
        get => _shader;
        set { _shader = value; version++; }
    }

    /// <summary>Forces alpha blending even at full alpha.</summary>
    public bool transparent
    {
        get => _transparent;
        set { _transparent = value; version++; }
    }

    /// <summary>Blended rather than opaque: a transparent shader, the explicit flag, or a main colour below full alpha (a fade).</summary>
    public bool isTransparent => _shader == ShaderKind.Transparent || _transparent || _color.A < 1f;

    /// <summary>Draw order bucket: the explicit value when set (−1 resets), else 2000 opaque or 3000 blended.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : isTransparent ? TransparentQueue : GeometryQueue;
        set { _renderQueue = value < 0 ? -1 : value; version++; }
    }

    /// <summary>A named colour; black when it was never set.</summary>
    public Color GetColor(string property)
    {
        if (property == ColorName) return _color;
        if (property == EmissionName) return _emission;
        return _colors is not null && _colors.TryGetValue(property, out var c) ? c : Color.Black;
    }

    public void SetColor(string property, Color value)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (property == ColorName) _color = value;
        else if (property == EmissionName) _emission = value;
        else (_colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[property] = value;
        version++;
    }

    /// <summary>The main and emission colours always exist; other names once set.</summary>
    public bool HasColor(string property)
        => property == ColorName || property == EmissionName || (_colors?.ContainsKey(property) ?? false);

    public float GetFloat(string property) => _floats is not null && _floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetFloat(string property, float value)
    {
        ArgumentNullException.ThrowIfNull(property);
        (_floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[property] = value;
        version++;
    }

    public bool HasFloat(string property) => _floats?.ContainsKey(property) ?? false;

    public void EnableKeyword(string keyword)
    {
        _keywords ??= new List<string>(2);
        if (!_keywords.Contains(keyword)) { _keywords.Add(keyword); version++; }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords is not null && _keywords.Remove(keyword)) version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords?.Contains(keyword) ?? false;

    public override string ToString() => name;
}
