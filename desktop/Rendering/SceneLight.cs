using System.Numerics;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// How the scene's ambient colour and its sun combine. Lambert plus ambient can add up past 1 (a
/// bright preset ambient under a full sun), which would wash pale floors out to white; so when the
/// brightest channel of the light on the floor (an upward face) exceeds 1, ambient and sun are
/// scaled down together until a white floor is exactly white and a coloured floor shows its own
/// colour. Below that nothing changes, and more ambient always lightens the faces the sun does not reach.
/// </summary>
public static class SceneLight
{
    /// <param name="upCosine">cosine between straight up and the way to the sun</param>
    public static (Vector3 ambient, Vector3 sun) Exposed(Vector3 ambient, Vector3 sun, float upCosine)
    {
        var peak = On(ambient, sun, upCosine);
        float max = MathF.Max(peak.X, MathF.Max(peak.Y, peak.Z));
        if (!(max > 1f)) return (ambient, sun);
        float k = 1f / max;
        return (ambient * k, sun * k);
    }

    /// <summary>The light factor (per channel) on a surface whose normal makes <paramref name="cosine"/> with the way to the sun.</summary>
    public static Vector3 On(Vector3 ambient, Vector3 sun, float cosine) => ambient + sun * MathF.Max(cosine, 0f);
}
