namespace Hushwick.Engine;

public enum FogMode
{
    Linear,
    Exponential,
}

/// <summary>
/// One world's scene-wide lighting, read by the host every frame. It belongs to the world, not to a
/// scene: a scene builder sets the values its stage wants.
/// </summary>
public sealed class RenderState
{
    public static readonly Color DefaultAmbient = new(0.212f, 0.227f, 0.259f, 1f);

    /// <summary>Light added to every lit surface. Its alpha is kept as set (some code reads it as a counter).</summary>
    public Color ambientLight = DefaultAmbient;
    public float ambientIntensity = 1f;

    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode fogMode = FogMode.Linear;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;

    /// <summary>Back to the values of a fresh world.</summary>
    public void Reset()
    {
        ambientLight = DefaultAmbient;
        ambientIntensity = 1f;
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.Linear;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
    }
}

/// <summary>The running world's <see cref="RenderState"/>.</summary>
public static class RenderSettings
{
    private static RenderState State => World.Current.Render.Settings;

    public static Color ambientLight { get => State.ambientLight; set => State.ambientLight = value; }
    public static float ambientIntensity { get => State.ambientIntensity; set => State.ambientIntensity = value; }
    public static bool fog { get => State.fog; set => State.fog = value; }
    public static Color fogColor { get => State.fogColor; set => State.fogColor = value; }
    public static FogMode fogMode { get => State.fogMode; set => State.fogMode = value; }
    public static float fogDensity { get => State.fogDensity; set => State.fogDensity = value; }
    public static float fogStartDistance { get => State.fogStartDistance; set => State.fogStartDistance = value; }
    public static float fogEndDistance { get => State.fogEndDistance; set => State.fogEndDistance = value; }
}

public enum LightType
{
    /// <summary>Parallel light along the transform's forward.</summary>
    Directional,
    /// <summary>Light from the transform's position fading out at <see cref="Light.range"/>.</summary>
    Point,
}

/// <summary>A light the host applies to lit materials while it is enabled on an active object.</summary>
public sealed class Light : Behaviour, IRegistered
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;

    private int _slot = -1;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    /// <summary>Where the light travels (directional lights): the transform's forward.</summary>
    public System.Numerics.Vector3 direction => transform.forward;

    internal override void EngineEnable() => World.Current.Render.lights.Add(this);

    internal override void EngineDisable() => World.Current.Render.lights.Remove(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _slot = -1;
    }
}
