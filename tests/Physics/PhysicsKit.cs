/*
 * Gives the physics tests a headless world, short makers for placed colliders, and two behaviours
 * that stand in for game code: Recorder logs trigger callbacks as text, and Driver pushes a body.
 * Call Host before the makers, as the tests do, then run the returned host with Step as its time
 * step.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class Kit
{
    public const float Step = 0.02f;

    public static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        // Lets an exception thrown inside the world reach the test and fail it.
        host.World.RethrowExceptions = true;
        return host;
    }

    public static GameObject Object(string name, Vector3 position, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = Rotation.Euler(0f, yaw, 0f);
        return go;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var c = Object(name, position).AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var c = Object(name, position).AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Adds the collider with its default size to an object the caller has placed; the caller sets
    /// dimensions afterwards. A kind other than the four throws ArgumentException.
    /// </summary>
    public static Collider Shape(string kind, GameObject go, bool trigger = false)
    {
        Collider c = kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            "fan" => go.AddComponent<FanCollider>(),
            _ => throw new ArgumentException(kind),
        };
        c.isTrigger = trigger;
        return c;
    }

    public static Rigidbody Body(Component c, bool kinematic)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        return rb;
    }
}

/// <summary>Writes every trigger callback it gets as "Kind other".</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Log = new();
    /// <summary>
    /// When set, an enter is logged first and then the object's own collider is switched off from
    /// inside the callback.
    /// </summary>
    public bool SwitchColliderOffOnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Log.Add("Enter " + other.name);
        if (SwitchColliderOffOnEnter) GetComponent<Collider>()!.enabled = false;
    }

    protected internal override void OnTriggerStay(Collider other) => Log.Add("Stay " + other.name);

    protected internal override void OnTriggerExit(Collider other) => Log.Add("Exit " + other.name);

    /// <summary>
    /// Empties the log as it reads it, so a check sees what came since the last Take; with no
    /// callbacks the result is an empty string.
    /// </summary>
    public string Take()
    {
        var s = string.Join(", ", Log);
        Log.Clear();
        return s;
    }
}

/// <summary>Hands a fixed velocity to its body in every physics step, as a player controller does.</summary>
internal sealed class Driver : Behaviour
{
    public Vector3 velocity;

    /// <summary>
    /// Overwrites what the last step left in velocity, so a part lost at a wall is back for the
    /// next step. The object needs a Rigidbody.
    /// </summary>
    protected override void FixedUpdate() => GetComponent<Rigidbody>()!.velocity = velocity;
}
