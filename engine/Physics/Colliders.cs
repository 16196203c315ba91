using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// A shape that blocks bodies (solid) or reports contacts (trigger). It takes part in the physics
/// world while it is enabled and its object is active; its size follows the object's scale.
/// Moves are seen at once. Size fields set in the frame the collider was added are seen at once
/// too; later changes to them are picked up by the physics steps within about a second (at the
/// next step for colliders on bodies), or at once after <see cref="Physics.SyncTransforms"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    public Vector3 center;

    private bool _carving;

    /// <summary>A solid collider that carves its footprint out of the walkable grid (walls, closed doors); may change at run time.</summary>
    public bool carving
    {
        get => _carving;
        set
        {
            if (_carving == value) return;
            _carving = value;
            _physics?.OnCarvingChanged(this);
        }
    }

    /// <summary>Trigger colliders report contacts and block nothing; may change at run time.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _physics?.OnColliderChanged(this);
        }
    }

    /// <summary>The body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider as its transform stands now.</summary>
    public Bounds bounds
    {
        get
        {
            if (_gameObject is null) return default;
            var t = transform;
            BuildShape(t.LocalToWorld, t.lossyScale, out var s);
            var box = s.ComputeAabb();
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    // ---- physics world bookkeeping ----------------------------------------------------------
    internal PhysicsWorld? _physics;
    internal int _slot = -1;          // index among the world's colliders
    internal int _dynamicSlot = -1;   // index among the colliders on bodies
    internal int _id;                 // stable identity for contact keys
    internal int _generation;         // changes whenever the collider joins or leaves a world
    internal ConvexShape _shape;
    internal Aabb _aabb;
    internal long _syncedVersion = -1;
    internal Vector4 _syncedParams;
    internal Vector3 _syncedCenter;
    internal bool _syncedCarving;
    internal Rigidbody? _body;
    internal Transform? _bodyParent, _bodyRoot;
    internal int _bodyEpoch = -1;
    internal int _cellX0, _cellY0, _cellZ0, _cellX1, _cellY1, _cellZ1;
    internal byte _gridState;         // 0 not indexed, 1 in cells, 2 in the oversized list
    internal bool _gridReserved;      // the grid has put bucket arrays by for it
    internal int _queryMark, _pairMark;
    internal bool _navQueued;         // waiting for the navigation to look at it
    internal bool _navCarved;         // its outline is carved out of the walkable grid
    internal Collider[]? _ignored;    // solids this one passes through (see Physics.IgnoreCollision)
    internal int _ignoredCount;

    internal bool Ignores(Collider other)
    {
        for (int i = 0; i < _ignoredCount; i++)
            if (ReferenceEquals(_ignored![i], other)) return true;
        return false;
    }

    /// <summary>Room for <paramref name="count"/> colliders passed through, so that ignoring that many later allocates nothing.</summary>
    internal void ReserveIgnored(int count)
    {
        if (count <= (_ignored?.Length ?? 0)) return;
        Array.Resize(ref _ignored, Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count)));
    }

    internal void SetIgnored(Collider other, bool ignore)
    {
        int at = -1;
        for (int i = 0; i < _ignoredCount; i++)
            if (ReferenceEquals(_ignored![i], other)) { at = i; break; }
        if (ignore)
        {
            if (at >= 0) return;
            _ignored ??= new Collider[4];
            if (_ignoredCount == _ignored.Length) Array.Resize(ref _ignored, _ignoredCount * 2);
            _ignored[_ignoredCount++] = other;
        }
        else if (at >= 0)
        {
            _ignored![at] = _ignored[--_ignoredCount];
            _ignored[_ignoredCount] = null!;
        }
    }

    /// <summary>Shape parameters that, when changed, require the world shape to be rebuilt.</summary>
    internal abstract Vector4 ShapeParams { get; }

    /// <summary>The collider's world shape for a transform with this matrix and scale.</summary>
    internal abstract void BuildShape(in Matrix4x4 localToWorld, Vector3 lossyScale, out ConvexShape shape);

    internal override void EngineEnable() => World.Current.Physics.Add(this);

    internal override void EngineDisable() => _physics?.Remove(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _physics = null;
        _slot = _dynamicSlot = -1;
        _id = 0;
        _generation = 0;
        _syncedVersion = -1;
        _body = null;
        _bodyParent = _bodyRoot = null;
        _bodyEpoch = -1;
        _gridState = 0;
        _gridReserved = false;
        _queryMark = _pairMark = 0;
        _navQueued = _navCarved = false;
        _ignored = null;
        _ignoredCount = 0;
    }

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override Vector4 ShapeParams => new(size, 0f);

    internal override void BuildShape(in Matrix4x4 m, Vector3 lossyScale, out ConvexShape shape)
    {
        Vector3 c = Vector3.Transform(center, m);
        Vector3 h = size * 0.5f;
        shape = ConvexShape.Box(c,
            new Vector3(m.M11, m.M12, m.M13) * h.X,
            new Vector3(m.M21, m.M22, m.M23) * h.Y,
            new Vector3(m.M31, m.M32, m.M33) * h.Z);
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override Vector4 ShapeParams => new(radius, 0f, 0f, 0f);

    internal override void BuildShape(in Matrix4x4 m, Vector3 s, out ConvexShape shape)
        => shape = ConvexShape.Sphere(Vector3.Transform(center, m), radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z)));
}

/// <summary>
/// A capsule along the object's up axis (vertical for an upright object). Its radius scales with
/// the larger horizontal scale, its height with the vertical one; height includes both caps.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    internal override Vector4 ShapeParams => new(radius, height, 0f, 0f);

    internal override void BuildShape(in Matrix4x4 m, Vector3 s, out ConvexShape shape)
    {
        Vector3 c = Vector3.Transform(center, m);
        Vector3 up = new Vector3(m.M21, m.M22, m.M23).Normalized();
        if (up == Vector3.Zero) up = Vector3.UnitY;
        float r = radius * MaxAbs(s.X, s.Z);
        float half = MathF.Max(height * MathF.Abs(s.Y) * 0.5f - r, 0f);
        shape = ConvexShape.Capsule(c - up * half, c + up * half, r);
    }
}

/// <summary>
/// A circular-sector prism for vision cones: its apex sits at <see cref="Collider.center"/>, it
/// opens around the object's forward axis over <see cref="angle"/> degrees in all (up to 360) out
/// to <see cref="radius"/>, and spans <see cref="height"/> centred on the apex's height.
/// </summary>
public sealed class FanCollider : Collider
{
    public float radius = 5f;
    public float angle = 60f;
    public float height = 1f;

    private float _piecesAngle = float.NaN;
    private int _pieces;
    private FanPiece _f0, _f1;

    internal override Vector4 ShapeParams => new(radius, angle, height, 0f);

    internal override void BuildShape(in Matrix4x4 m, Vector3 lossyScale, out ConvexShape shape)
    {
        // Guards turn their cones every frame; the sector's trigonometry only changes with the angle.
        if (angle != _piecesAngle)
        {
            _pieces = ConvexShape.FanPieces(angle, out _f0, out _f1);
            _piecesAngle = angle;
        }
        shape = ConvexShape.Fan(Vector3.Transform(center, m),
            new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33),
            radius, height, _pieces, _f0, _f1);
    }
}

/// <summary>
/// A physics body. A dynamic body (not kinematic) moves by its velocity in each physics step and
/// slides along solid colliders; a kinematic one is moved by its transform. The body's colliders
/// are those on its object and its children.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    public bool isKinematic;

    internal PhysicsWorld? _physics;
    internal int _bodySlot = -1;
    internal Collider[] _colliders = [];
    internal int _colliderCount;

    /// <summary>The body's position, which is its object's.</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="p"/>; for kinematic bodies driven by game code.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;

    public void MoveRotation(Quaternion r) => transform.rotation = r;

    internal override void OnAttached() => World.Current.Physics.AddBody(this);

    internal override void ResetForClone()
    {
        _physics = null;
        _bodySlot = -1;
        _colliders = [];
        _colliderCount = 0;
    }

    internal void AttachCollider(Collider c)
    {
        if (_colliderCount == _colliders.Length) Array.Resize(ref _colliders, Math.Max(4, _colliderCount * 2));
        _colliders[_colliderCount++] = c;
    }

    internal void DetachCollider(Collider c)
    {
        for (int i = 0; i < _colliderCount; i++)
        {
            if (_colliders[i] != c) continue;
            _colliders[i] = _colliders[--_colliderCount];
            _colliders[_colliderCount] = null!;
            return;
        }
    }
}
