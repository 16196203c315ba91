using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Something the host draws for its object. Only active, enabled renderers are drawn (see
/// <see cref="RenderQuery"/>). Materials are shared: <see cref="sharedMaterial"/> is the asset itself;
/// <see cref="material"/> gives this renderer its own copy on first use and that copy afterwards.
/// </summary>
public abstract class Renderer : Behaviour, IRegistered
{
    public Material? sharedMaterial;
    private Material? _instance;
    private int _slot = -1;

    /// <summary>The host draws a soft round shadow under the object (no shadow maps).</summary>
    public bool blobShadow;

    /// <summary>Radius of the blob shadow in world units; 0 lets the host size it from the object.</summary>
    public float blobShadowRadius;

    /// <summary>Ties broken within a render queue: higher draws later, on top.</summary>
    public int sortingOrder;

    /// <summary>
    /// Lightness multiplier on the material's colour for this renderer only, so tiles that share one
    /// material can still show a checker or a darker edge; 1 draws the material as it is.
    /// </summary>
    public float shade = 1f;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    /// <summary>Casting a shadow means drawing the blob: the same flag as <see cref="blobShadow"/>.</summary>
    public bool castShadows
    {
        get => blobShadow;
        set => blobShadow = value;
    }

    /// <summary>
    /// This renderer's own material. The first read copies the shared material (or makes a fresh white
    /// one) and puts the copy in its place, so changes stay on this renderer; later reads return that
    /// copy. Assigning puts the given material in place; the next read copies it again unless it is
    /// this renderer's copy.
    /// </summary>
    public Material material
    {
        get
        {
            if (_instance is not null && ReferenceEquals(sharedMaterial, _instance)) return _instance;
            var copy = sharedMaterial is null ? new Material("Default-Material") : new Material(sharedMaterial);
            copy.name = (sharedMaterial?.name ?? "Default-Material") + " (Instance)";
            _instance = copy;
            sharedMaterial = copy;
            return copy;
        }
        set => sharedMaterial = value;
    }

    /// <summary>True once <see cref="material"/> has made a copy that is still in use.</summary>
    public bool hasOwnMaterial => _instance is not null && ReferenceEquals(sharedMaterial, _instance);

    /// <summary>Drawn this frame: enabled on an active object.</summary>
    public bool isVisible => _slot >= 0;

    internal override void EngineEnable() => World.Current.Render.renderers.Add(this);

    internal override void EngineDisable() => World.Current.Render.renderers.Remove(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _slot = -1;
        // A copy of an object shares the original's material instance until it asks for its own.
        _instance = null;
    }
}

/// <summary>A primitive or custom mesh in its material's colour.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? sharedMesh;
    private Mesh? _meshInstance;

    /// <summary>The renderer's own mesh, copied from <see cref="sharedMesh"/> on first read like <see cref="Renderer.material"/>.</summary>
    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (_meshInstance is not null && ReferenceEquals(sharedMesh, _meshInstance)) return _meshInstance;
            _meshInstance = new Mesh(sharedMesh);
            sharedMesh = _meshInstance;
            return _meshInstance;
        }
        set => sharedMesh = value;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _meshInstance = null;
    }
}

/// <summary>The character models the host builds and poses from the object's animator.</summary>
public enum ModelKind
{
    Player,
    Guard,
}

/// <summary>A posed character body; its material is the skin.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public ModelKind model;
}

/// <summary>
/// A sprite in the object's local x-y plane facing −z, <see cref="Sprite.worldSize"/> big before the
/// transform's scale, placed by the sprite's pivot; tinted by <see cref="color"/> (times the material's
/// colour when it has one).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;

    /// <summary>Turn towards the camera instead of following the transform's rotation.</summary>
    public bool faceCamera;
}

/// <summary>
/// A polyline drawn as a flat band that faces the camera. Points are world positions when
/// <see cref="useWorldSpace"/> is set, otherwise local to the object (moved, turned and scaled with it).
/// Width and colour run from the start values at the first point to the end values at the last.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [Vector3.Zero, Vector3.UnitZ];
    private int _count = 2;

    public bool useWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>Sets both ends; reads the start colour.</summary>
    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    /// <summary>Number of points. Growing keeps the existing points and adds points at the origin.</summary>
    public int positionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the line has {_count} points");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the line has {_count} points");
        return _positions[index];
    }

    /// <summary>Replaces every point; <see cref="positionCount"/> becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(_count, into.Length);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Point <paramref name="index"/> in world space, whichever space the line keeps it in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : Vector3.Transform(p, transform.LocalToWorld);
    }

    /// <summary>Width at <paramref name="t"/> (0 first point, 1 last point), multiplier included.</summary>
    public float WidthAt(float t) => Mathf.Lerp(startWidth, endWidth, t) * widthMultiplier;
}
