using System.Numerics;

namespace Hushwick.Engine;

/// <summary>A shape that blocks bodies (solid) or reports contacts (trigger).</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public Vector3 center;

    /// <summary>A solid collider that carves its footprint out of the walkable grid (walls, closed doors).</summary>
    public bool carving;

    /// <summary>The body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A vertical capsule.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
}

/// <summary>A circular-sector prism around the object's forward axis, for vision cones.</summary>
public sealed class FanCollider : Collider
{
    public float radius = 5f;
    public float angle = 60f;
    public float height = 1f;
}

public sealed class Rigidbody : Component
{
    public Vector3 velocity;
    public bool isKinematic;
}
