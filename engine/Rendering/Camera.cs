using System.Numerics;

namespace Hushwick.Engine;

/// <summary>What a camera paints before drawing its scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The host draws its sky (a vertical gradient of the background colour).</summary>
    Skybox,
    /// <summary>The plain background colour.</summary>
    SolidColor,
    /// <summary>Keeps the colour of earlier cameras, clears depth only.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view of the scene through the whole screen.
///
/// Conventions. The camera sits at its transform's world position and looks along its forward (+z);
/// its right (+x) is screen-right and its up (+y) screen-up; scale is ignored. View space is that
/// local frame (left-handed, z the depth in front of the camera). Screen points are pixels of
/// <see cref="Screen"/> with the origin at the bottom left and z the view depth in world units;
/// viewport points are the same with x and y from 0 to 1. Perspective uses the vertical
/// <see cref="fieldOfView"/>; orthographic shows 2 × <see cref="orthographicSize"/> world units
/// from bottom to top. Both keep the screen's aspect ratio. <see cref="projectionMatrix"/> maps view
/// space to clip space with x, y in −1..1 and depth 0..1 from the near to the far plane, in the
/// row-vector order of System.Numerics (<c>Vector4.Transform(v, view * projection)</c>).
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical opening in degrees.</summary>
    public float fieldOfView = 60f;
    public bool orthographic;
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;
    /// <summary>Layers drawn, one bit per layer.</summary>
    public int cullingMask = ~0;

    private int _slot = -1;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    /// <summary>The first enabled camera, in enable order, on an active object tagged "MainCamera".</summary>
    public static Camera? main => World.Current.Render.MainCamera;

    public static int allCamerasCount => World.Current.Render.cameras.LiveCount;

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in enable order.</summary>
    public static void GetAllCameras(List<Camera> into) => RenderQuery.Cameras(World.Current, into, sortByDepth: false);

    public int pixelWidth => Math.Max(1, World.Current.Screen.Width);

    /// <summary>The height the camera draws into: the screen less its insets, as root canvases fit it.</summary>
    public int pixelHeight => Math.Max(1, (int)MathF.Round(World.Current.Screen.Height - InsetBottom - InsetTop));
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>
    /// The screen rows under an inset (an ad banner's strip) are not drawn into: the view fits the rest, so a
    /// banner never covers the scene.
    /// </summary>
    public float InsetBottom => Math.Clamp(World.Current.Screen.InsetBottom, 0f, Math.Max(0, World.Current.Screen.Height - 1));
    public float InsetTop => Math.Clamp(World.Current.Screen.InsetTop, 0f, Math.Max(0f, World.Current.Screen.Height - 1 - InsetBottom));

    // ---- matrices ----------------------------------------------------------------------------

    public Matrix4x4 worldToCameraMatrix
        => Matrix4x4.CreateTranslation(-transform.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(transform.rotation));

    public Matrix4x4 cameraToWorldMatrix
        => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            float range = MathF.Abs(f - n) < 1e-6f ? 1e-6f : f - n;
            var m = new Matrix4x4();
            if (orthographic)
            {
                float h = SafeSize;
                m.M11 = 1f / (h * aspect);
                m.M22 = 1f / h;
                m.M33 = 1f / range;
                m.M43 = -n / range;
                m.M44 = 1f;
            }
            else
            {
                float k = 1f / TanHalfFov;
                m.M11 = k / aspect;
                m.M22 = k;
                m.M33 = f / range;
                m.M34 = 1f;
                m.M43 = -n * f / range;
            }
            return m;
        }
    }

    // ---- conversions -------------------------------------------------------------------------

    /// <summary>Viewport x, y (0..1, origin bottom left) and view depth z of a world point. Points behind a perspective camera come out mirrored with a negative z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var q = transform.rotation;
        var d = world - transform.position;
        float vx = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, q));
        float vy = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, q));
        float vz = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, q));
        float halfH, halfW;
        if (orthographic)
        {
            halfH = SafeSize;
        }
        else
        {
            float z = MathF.Abs(vz) < 1e-7f ? MathF.CopySign(1e-7f, vz) : vz;
            halfH = z * TanHalfFov;
        }
        halfW = halfH * aspect;
        return new Vector3(0.5f + 0.5f * vx / halfW, 0.5f + 0.5f * vy / halfH, vz);
    }

    /// <summary>The world point at viewport x, y and view depth z (in front of the camera for z &gt; 0).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float depth = viewport.Z;
        float halfH = orthographic ? SafeSize : depth * TanHalfFov;
        float halfW = halfH * aspect;
        float vx = (viewport.X * 2f - 1f) * halfW;
        float vy = (viewport.Y * 2f - 1f) * halfH;
        var q = transform.rotation;
        return transform.position
            + Vector3.Transform(Vector3.UnitX, q) * vx
            + Vector3.Transform(Vector3.UnitY, q) * vy
            + Vector3.Transform(Vector3.UnitZ, q) * depth;
    }

    /// <summary>Screen pixels (origin bottom left) and view depth z of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under screen pixel x, y at view depth z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, (screen.Y - InsetBottom) / pixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, InsetBottom + viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point: from the eye outwards in perspective, along forward when orthographic.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        var dir = orthographic ? transform.forward : origin - transform.position;
        return new Ray(origin, dir);
    }

    /// <summary>The ray from the near plane through a screen pixel (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    private float TanHalfFov => MathF.Tan(Mathf.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * Mathf.Deg2Rad);

    private float SafeSize => MathF.Abs(orthographicSize) < 1e-6f ? 1e-6f : orthographicSize;

    internal override void EngineEnable() => World.Current.Render.cameras.Add(this);

    internal override void EngineDisable() => World.Current.Render.cameras.Remove(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _slot = -1;
    }
}
