using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Shapes the host builds itself. Sizes before the transform's scale, centred on the object's origin:
/// Cube 1×1×1; Sphere diameter 1; Cylinder and Capsule diameter 1, height 2 along y; Plane 10×10 in
/// x-z facing +y; Quad 1×1 in x-y facing −z (towards a camera that looks along +z); Fan a flat circular
/// sector in x-z, apex at the origin, centred on +z; Custom the mesh's own triangles.
/// </summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
    Fan,
    Custom,
}

/// <summary>
/// Geometry a mesh renderer draws. Primitive kinds carry no vertices; a fan carries its angle, radius
/// and optionally one reach per ray (a vision cone clipped by walls). Call <see cref="MarkChanged"/>
/// after editing arrays in place so the host rebuilds.
/// </summary>
public sealed class Mesh
{
    public static readonly Mesh Cube = new(MeshKind.Cube, "Cube");
    public static readonly Mesh Sphere = new(MeshKind.Sphere, "Sphere");
    public static readonly Mesh Cylinder = new(MeshKind.Cylinder, "Cylinder");
    public static readonly Mesh Capsule = new(MeshKind.Capsule, "Capsule");
    public static readonly Mesh Plane = new(MeshKind.Plane, "Plane");
    public static readonly Mesh Quad = new(MeshKind.Quad, "Quad");

    private float _angle = 90f;
    private float _radius = 1f;
    private int _segments = 24;
    private float[]? _radii;
    private Vector3[]? _vertices;
    private int[]? _triangles;
    private Color[]? _colors;

    public Mesh(MeshKind kind, string? name = null)
    {
        this.kind = kind;
        this.name = name ?? kind.ToString();
    }

    /// <summary>A copy with its own arrays, for a renderer that edits its mesh.</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        kind = source.kind;
        name = source.name;
        _angle = source._angle;
        _radius = source._radius;
        _segments = source._segments;
        _radii = (float[]?)source._radii?.Clone();
        _vertices = (Vector3[]?)source._vertices?.Clone();
        _triangles = (int[]?)source._triangles?.Clone();
        _colors = (Color[]?)source._colors?.Clone();
    }

    public MeshKind kind { get; }
    public string name { get; }

    /// <summary>Bumped by every change.</summary>
    public int version { get; private set; }

    public void MarkChanged() => version++;

    /// <summary>A fan's opening in degrees (0..360).</summary>
    public float angle
    {
        get => _angle;
        set { _angle = Mathf.Clamp(value, 0f, 360f); version++; }
    }

    /// <summary>A fan's full reach.</summary>
    public float radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); version++; }
    }

    /// <summary>A fan's number of slices; it has one more ray than slices.</summary>
    public int segments
    {
        get => _segments;
        set
        {
            _segments = Math.Max(1, value);
            if (_radii is not null && _radii.Length != _segments + 1) _radii = null;
            version++;
        }
    }

    /// <summary>
    /// Reach of each fan ray, from the left edge (−angle/2) to the right edge (+angle/2), clockwise
    /// seen from above; null draws every ray at <see cref="radius"/>.
    /// </summary>
    public float[]? radii
    {
        get => _radii;
        set
        {
            if (value is not null && value.Length != _segments + 1)
                throw new ArgumentException($"a fan of {_segments} segments has {_segments + 1} rays", nameof(value));
            _radii = value;
            version++;
        }
    }

    /// <summary>Direction of fan ray <paramref name="i"/> in the mesh's own space (unit, in x-z).</summary>
    public Vector3 FanRayDirection(int i)
    {
        float yaw = (-_angle * 0.5f + _angle * i / _segments) * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    /// <summary>Reach of fan ray <paramref name="i"/>: its clip distance, or the full radius.</summary>
    public float FanRayLength(int i) => _radii is null ? _radius : MathF.Min(_radii[i], _radius);

    public Vector3[]? vertices
    {
        get => _vertices;
        set { _vertices = value; version++; }
    }

    /// <summary>Vertex indices, three per triangle, clockwise seen from the front (left-handed).</summary>
    public int[]? triangles
    {
        get => _triangles;
        set { _triangles = value; version++; }
    }

    /// <summary>Per-vertex colours multiplied with the material colour, or none.</summary>
    public Color[]? colors
    {
        get => _colors;
        set { _colors = value; version++; }
    }

    public static Mesh CreateFan(float angle, float radius, int segments = 24, string name = "Fan")
        => new(MeshKind.Fan, name) { angle = angle, radius = radius, segments = segments };

    public static Mesh CreateCustom(string name, Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(triangles));
        foreach (int t in triangles)
            if ((uint)t >= (uint)vertices.Length) throw new ArgumentException($"index {t} is outside the {vertices.Length} vertices", nameof(triangles));
        return new Mesh(MeshKind.Custom, name) { vertices = vertices, triangles = triangles };
    }

    public override string ToString() => name;
}
