using System.Numerics;
using Hushwick.Desktop.Rendering;
using Hushwick.Engine;

namespace Hushwick.Tests.Rendering;

/// <summary>The mirror between engine space and raylib's: what the engine camera sees is what raylib draws.</summary>
public sealed class DesktopSpaceTests
{
    private const int W = 540, H = 960;

    public static TheoryData<bool, Vector3, Vector3> Views => new()
    {
        { false, new Vector3(0, 20, -15), new Vector3(54, 0, 0) },   // the test scene's view
        { false, new Vector3(4, 6, 4), new Vector3(35, 225, 0) },    // a stage's three-quarter view
        { false, new Vector3(-2, 3, 1), new Vector3(10, 90, 5) },    // rolled
        { true, new Vector3(4, 6, 4), new Vector3(35, 225, 0) },
        { true, new Vector3(1, 8, -3), new Vector3(70, 20, 0) },
    };

    /// <summary>
    /// Projects through raylib's own camera model (right-handed look-at, its perspective or its
    /// orthographic box from FovY) built the way the renderer builds it, and compares with the
    /// engine camera's viewport point. Points to the camera's right must land right of centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void RaylibCameraSeesWhatTheEngineCameraSees(bool ortho, Vector3 position, Vector3 euler)
    {
        _ = new HeadlessHost(width: W, height: H);
        var go = new GameObject("cam");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = 40f;
        cam.orthographicSize = 6f;
        var t = cam.transform;

        var eye = RlSpace.ToRl(t.position);
        var view = Matrix4x4.CreateLookAt(eye, RlSpace.ToRl(t.position + t.forward), RlSpace.ToRl(t.up));
        float aspect = (float)W / H;
        var proj = ortho
            ? Matrix4x4.CreateOrthographic(2f * cam.orthographicSize * aspect, 2f * cam.orthographicSize, 0.3f, 1000f)
            : Matrix4x4.CreatePerspectiveFieldOfView(cam.fieldOfView * MathF.PI / 180f, aspect, 0.3f, 1000f);

        Vector3[] points =
        [
            t.position + t.forward * 10f,
            t.position + t.forward * 8f + t.right * 2f,
            t.position + t.forward * 15f - t.right * 3f + t.up * 2f,
            new Vector3(1.5f, 0f, 2.5f) + t.forward * 2f,
        ];
        foreach (var p in points)
        {
            var clip = Vector4.Transform(new Vector4(RlSpace.ToRl(p), 1f), view * proj);
            var raylib = new Vector2(0.5f + 0.5f * clip.X / clip.W, 0.5f + 0.5f * clip.Y / clip.W);
            var engine = cam.WorldToViewportPoint(p);
            Assert.True(Vector2.Distance(raylib, new Vector2(engine.X, engine.Y)) < 1e-3f, $"{p}: raylib {raylib}, engine {engine}");
        }
        var right = cam.WorldToViewportPoint(t.position + t.forward * 8f + t.right * 2f);
        Assert.True(right.X > 0.5f);
    }

    /// <summary>A knob pushed screen-right moves the character along +x; that must draw further right.</summary>
    [Fact]
    public void MovingAlongPlusXMovesRightOnScreenForAViewFromBehind()
    {
        var eye = RlSpace.ToRl(new Vector3(0, 10, -10));
        var view = Matrix4x4.CreateLookAt(eye, RlSpace.ToRl(Vector3.Zero), Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(0.7f, 0.5625f, 0.3f, 100f);
        float X(Vector3 engine)
        {
            var c = Vector4.Transform(new Vector4(RlSpace.ToRl(engine), 1f), view * proj);
            return c.X / c.W;
        }
        Assert.True(X(new Vector3(1, 0, 0)) > X(Vector3.Zero));
        Assert.True(X(new Vector3(-1, 0, 2)) < X(new Vector3(0, 0, 2)));
    }

    public static TheoryData<Vector3, Vector3, Vector3> Transforms => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 0, 0), Vector3.One },
        { new Vector3(-4, 0.5f, 7), new Vector3(0, 135, 0), new Vector3(1, 0.6f, 1) },
        { new Vector3(2, 1, -1), new Vector3(30, 60, 10), new Vector3(2, 0.5f, 3) },
    };

    /// <summary>Mirrored vertices under the converted model matrix land where the engine puts the original vertices, mirrored.</summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void ModelMatrixMatchesTheEngineTransform(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        // Raylib multiplies column vectors: undo the transpose to apply it with System.Numerics.
        var rl = Matrix4x4.Transpose(RlSpace.ToRlModel(m));
        Vector3[] locals = [Vector3.Zero, new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.2f, 0.4f), new(0f, 0f, 1f)];
        foreach (var v in locals)
        {
            var expected = RlSpace.ToRl(Vector3.Transform(v, m));
            var actual = Vector3.Transform(RlSpace.ToRl(v), rl);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{v}: {expected} vs {actual}");
        }
        // A mirror on both sides keeps the handedness, so front faces stay front faces.
        Assert.True(rl.GetDeterminant() > 0f == m.GetDeterminant() > 0f);
    }
}

/// <summary>Ambient plus sun: brighter ambient lightens, and pale floors never wash out.</summary>
public sealed class DesktopLightTests
{
    [Theory]
    [InlineData(0.21f, 1f, 1f)]       // a fresh world's ambient under a sun overhead
    [InlineData(0.75f, 1.05f, 0.82f)] // a bright preset ambient under a sun at 55°: would reach 1.6
    [InlineData(0.3f, 0.5f, 0.82f)]   // dim: left alone
    public void AWhiteFloorIsAtMostWhite(float ambient, float sun, float upCosine)
    {
        var (a, s) = SceneLight.Exposed(new Vector3(ambient), new Vector3(sun), upCosine);
        var floor = SceneLight.On(a, s, upCosine);
        Assert.True(floor.X <= 1.0001f, $"{floor}");
        float raw = ambient + sun * upCosine;
        if (raw <= 1f) Assert.Equal(raw, floor.X, 4);
        else Assert.Equal(1f, floor.X, 3);
    }

    [Fact]
    public void MoreAmbientLightensFacesTheSunDoesNotReach()
    {
        float Side(float ambient)
        {
            var (a, s) = SceneLight.Exposed(new Vector3(ambient), new Vector3(1.05f), 0.82f);
            return SceneLight.On(a, s, 0.3f).X;
        }
        Assert.True(Side(0.4f) > Side(0.2f) + 0.05f);
        Assert.True(Side(0.8f) > Side(0.4f) + 0.05f);
    }
}
