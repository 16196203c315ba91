/*
 * Checks the camera's conversions between world, viewport and screen space, its matrices, and the
 * choice of the main camera. MakeCamera creates a new headless world with one tagged camera in it,
 * and objects a test adds afterwards join that world. The tests place points using the camera's
 * own axes, convert them and compare within a tolerance, mostly for both projections. Screen
 * points carry the depth along the view direction in Z, which is what makes them reversible.
 */
using System.Numerics;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// A portrait screen with aspect 540 / 960 = 0.5625, the factor used for half-widths in the
    /// frustum test.
    /// </summary>
    private const int W = 540, H = 960;

    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, float fov = 35f, float size = 5f)
    {
        var host = new HeadlessHost(width: W, height: H);
        host.World.RethrowExceptions = true;
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = fov;
        cam.orthographicSize = size;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    public static TheoryData<bool, Vector3, Vector3> Poses => new()
    {
        { false, Vector3.Zero, Vector3.Zero },
        { false, new Vector3(4, 6, 4), new Vector3(35, 225, 0) },     // the stage's three-quarter view
        { false, new Vector3(-2, 3, 1), new Vector3(10, 90, 5) },
        { true, Vector3.Zero, Vector3.Zero },
        { true, new Vector3(4, 6, 4), new Vector3(35, 225, 0) },
        { true, new Vector3(6.8f, 10, 1.5f), new Vector3(26, 240, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenAndWorldRoundTrip(bool ortho, Vector3 position, Vector3 euler)
    {
        var cam = MakeCamera(ortho, position, euler);
        var f = cam.transform.forward;
        var r = cam.transform.right;
        var u = cam.transform.up;
        // Built from the camera's own axes at depths 8, 3 and 20, so each point lies in front
        // whatever the pose, one on the axis and two off it.
        Vector3[] points =
        [
            position + f * 8f,
            position + f * 3f + r * 1.5f - u * 0.7f,
            position + f * 20f - r * 4f + u * 6f,
        ];
        foreach (var p in points)
        {
            var screen = cam.WorldToScreenPoint(p);
            Near(p, cam.ScreenToWorldPoint(screen), 1e-3f);
            var vp = cam.WorldToViewportPoint(p);
            Near(p, cam.ViewportToWorldPoint(vp), 1e-3f);
            // Viewport coordinates run from 0 to 1 across the screen while Z stays a depth and is
            // not scaled. The tolerance is wider because X and Y are now in pixels.
            Near(new Vector3(vp.X * W, vp.Y * H, vp.Z), screen, 1e-2f);

            // A ray through that pixel passes through the point, heading towards it.
            var ray = cam.ScreenPointToRay(screen);
            var toPoint = p - ray.origin;
            Assert.True(Vector3.Dot(toPoint, ray.direction) > 0f);
            // The dot product is the distance along the ray to the spot nearest the point, given a
            // direction of unit length. If that spot is the point itself, the ray passes through
            // it.
            Near(p, ray.GetPoint(Vector3.Dot(toPoint, ray.direction)), 1e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenAxesFollowTheLeftHandedFrame(bool ortho)
    {
        // Yaw 90 faces +x; right of that, in a left-handed world, is −z.
        var cam = MakeCamera(ortho, Vector3.Zero, new Vector3(0, 90, 0));
        // A point straight ahead lands at the screen centre, (270, 480), with its distance of 5 as
        // Z.
        Near(new Vector3(W / 2f, H / 2f, 5f), cam.WorldToScreenPoint(new Vector3(5, 0, 0)), 1e-3f);

        var right = cam.WorldToScreenPoint(new Vector3(5, 0, -1));
        var up = cam.WorldToScreenPoint(new Vector3(5, 1, 0));
        Assert.True(right.X > W / 2f + 1f && MathF.Abs(right.Y - H / 2f) < 1e-3f, $"right went to {right}");
        Assert.True(up.Y > H / 2f + 1f && MathF.Abs(up.X - W / 2f) < 1e-3f, $"up went to {up}");   // origin bottom left
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5, 0, 0)).Z < 0f);                        // behind
    }

    [Fact]
    public void FrustumEdgesLandOnScreenEdges()
    {
        // Field of view 90: at depth d the view is 2d high and 2d × 540/960 wide.
        var persp = MakeCamera(false, Vector3.Zero, Vector3.Zero, fov: 90f);
        // The half-height at depth 4 is 4 × tan 45° = 4 and the half-width 4 × 0.5625 = 2.25, so
        // this point is the top right corner.
        Near(new Vector3(W, H, 4), persp.WorldToScreenPoint(new Vector3(4 * 0.5625f, 4, 4)), 1e-2f);
        Near(new Vector3(0, 0, 2), persp.WorldToScreenPoint(new Vector3(-2 * 0.5625f, -2, 2)), 1e-2f);

        // Orthographic size 5 shows 10 units high at any depth.
        var ortho = MakeCamera(true, Vector3.Zero, Vector3.Zero, size: 5f);
        // Here the half-width is 5 × 0.5625 = 2.8125 at every depth, so 30 units away still hits
        // the same corner.
        Near(new Vector3(W, H, 30), ortho.WorldToScreenPoint(new Vector3(5 * 0.5625f, 5, 30)), 1e-2f);
        Near(new Vector3(W / 2f, 0, 1), ortho.WorldToScreenPoint(new Vector3(0, -5, 1)), 1e-2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MatricesAgreeWithThePointConversions(bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(4, 6, 4), new Vector3(35, 225, 0));
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first;
        // swapping the two would break every comparison below.
        var viewProj = cam.worldToCameraMatrix * cam.projectionMatrix;
        var f = cam.transform.forward;

        foreach (var p in new[] { cam.transform.position + f * 7f + cam.transform.right, cam.transform.position + f * 2f - cam.transform.up })
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProj);
            var vp = cam.WorldToViewportPoint(p);
            // Dividing by W gives a range of -1 to 1, and halving and shifting it gives the
            // viewport's 0 to 1.
            Assert.Equal(vp.X, clip.X / clip.W * 0.5f + 0.5f, 3);
            Assert.Equal(vp.Y, clip.Y / clip.W * 0.5f + 0.5f, 3);
        }

        // Depth after the divide for a point d units straight ahead; it has to run from 0 at the
        // near plane to 1 at the far plane, not from -1.
        float NdcDepth(float d)
        {
            var c = Vector4.Transform(new Vector4(cam.transform.position + f * d, 1f), viewProj);
            return c.Z / c.W;
        }
        Assert.Equal(0f, NdcDepth(cam.nearClipPlane), 3);
        Assert.Equal(1f, NdcDepth(cam.farClipPlane), 3);
        // The camera sits at the origin of its own space, so mapping that origin to the world must
        // give its position.
        Near(cam.transform.position, Vector3.Transform(Vector3.Zero, cam.cameraToWorldMatrix), 1e-4f);
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCamera()
    {
        var first = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // Enabled but untagged, so it must not be picked even while the first camera is off.
        var ui = new GameObject("UI Camera").AddComponent<Camera>();
        var second = new GameObject("Backup") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.NotNull(ui);

        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Deactivating the object rules a camera out just as disabling the component does, and
        // with none left the result is null rather than a stale camera.
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        first.enabled = true;
        Assert.Same(first, Camera.main);
    }
}
