using System.Numerics;

namespace Hushwick.Game.Scenes;

/// <summary>Plane geometry of a vision cone: a circular sector around a forward direction.</summary>
public static class ConeGeometry
{
    /// <summary>Distance on the floor from <paramref name="p"/> to a vision cone's sector as its collider stands now (0 inside it).</summary>
    public static float Distance(Vector2 p, Hushwick.Engine.FanCollider fan)
    {
        var apex = fan.transform.TransformPoint(fan.center);
        var fwd = fan.transform.forward;
        return Distance(p, new Vector2(apex.X, apex.Z), new Vector2(fwd.X, fwd.Z), fan.radius, fan.angle);
    }

    /// <summary>Distance from <paramref name="p"/> to the sector (0 inside it).</summary>
    public static float Distance(Vector2 p, Vector2 apex, Vector2 forward, float radius, float angleDegrees)
    {
        var d = p - apex;
        float len = d.Length();
        if (forward.LengthSquared() < 1e-8f) forward = Vector2.UnitY;
        forward = Vector2.Normalize(forward);
        float half = MathF.Min(angleDegrees, 360f) * 0.5f * MathF.PI / 180f;
        if (len < 1e-6f) return 0f;
        float off = MathF.Acos(Math.Clamp(Vector2.Dot(d / len, forward), -1f, 1f));
        if (off <= half) return MathF.Max(0f, len - radius);
        // Outside the opening: the nearest point lies on one of the two edges.
        float best = float.PositiveInfinity;
        foreach (float side in (ReadOnlySpan<float>)[half, -half])
        {
            var edge = Rotate(forward, side);
            float t = Math.Clamp(Vector2.Dot(d, edge), 0f, radius);
            best = MathF.Min(best, Vector2.Distance(d, edge * t));
        }
        return best;
    }

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
