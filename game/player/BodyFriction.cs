using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Brings a body to rest, as a character standing on a floor would, while nothing drives it: the
/// controller hands the body its velocity in every physics step while it runs, and leaves it
/// as it was when it stops at the goal.
/// </summary>
public sealed class BodyFriction : Behaviour
{
    public Rigidbody body = null!;

    /// <summary>The component that drives the body; friction acts only while it is off.</summary>
    public Behaviour driver = null!;

    /// <summary>World units per second lost every second.</summary>
    public float deceleration = 8f;

    protected override void FixedUpdate()
    {
        if (driver.enabled) return;
        var v = body.velocity;
        float speed = v.Length();
        if (speed == 0f) return;
        float slower = MathF.Max(0f, speed - deceleration * Time.fixedDeltaTime);
        body.velocity = v * (slower / speed);
    }
}
