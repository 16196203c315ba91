/*
 * Checks how the gameplay camera follows the player, sways with the player's heading, changes its
 * framing and hands over to scripted moves. A test calls Open first, then changes the player or
 * calls a framing method on CamMove, lets time run, and reads position, rotation and field of view
 * from Cam. Framing changes and scripted moves take time, so the tests look both part way through
 * and after the end. Large steps of 0.3 s serve where only the settled state matters.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using static Hushwick.Tests.Player.PlayField;

namespace Hushwick.Tests.Player;

public sealed class CameraMoveTests
{
    [Theory]
    [InlineData(0f, 2.553f)]
    [InlineData(180f, -2.553f)]
    public void TheYawSwaysWithThePlayersHeading(float heading, float sway)
    {
        var f = Open();
        Move.transform.eulerAngles = new Vector3(0f, heading, 0f);
        // 40 frames of 0.3 s make 12 s, long enough for the sway to settle.
        f.Frames(40, 0.3f);
        var e = Cam.transform.eulerAngles;
        // DeltaAngle gives the signed difference, so a yaw of 357.447 and one of -2.553 count as
        // the same.
        Assert.Equal(sway, Mathf.DeltaAngle(0f, e.Y), 0.002);
        Assert.Equal(CameraPrefab.Pitch, e.X, 0.01);
        Assert.Equal(0.0, Mathf.DeltaAngle(0f, e.Z), 0.01);
    }

    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.1f, 0.5f)]
    public void TheFollowCatchesUpAtFiveTimesTheStep(float step, float share)
    {
        var f = Open();
        var from = Cam.transform.position;
        var jump = new Vector3(3f, 0f, 4f);
        Move.transform.position += jump;
        f.Host.Step(step);
        // The share is five times the step, capped at 1: 0.1 s covers half the jump, 0.2 s all of
        // it, and 0.3 s would give 1.5 but must not overshoot.
        var expected = from + jump * share;
        Assert.True(Vector3.Distance(expected, Cam.transform.position) < 1e-4f, $"{Cam.transform.position} instead of {expected}");
    }

    [Fact]
    public void AFramingCallCancelsTheOneUnderWay()
    {
        var f = Open();
        CamMove.SlowWalk();
        f.Seconds(0.25f);
        float mid = Cam.fieldOfView;
        Assert.InRange(mid, 30.5f, 34.5f);
        CamMove.FastWalk();
        f.Host.Step();
        // The slow framing was lowering the view towards 30 and the fast one raises it towards 37.
        // One frame later the value must be near mid and not below it: a jump would break the
        // upper bound, and a slow framing still running the lower one.
        Assert.InRange(Cam.fieldOfView, mid - 0.01f, mid + 0.5f);
        f.Seconds(0.5f);
        Assert.Equal(37f, Cam.fieldOfView, 0.001);
        Assert.Equal(5.5f, Cam.orthographicSize, 0.001);

        // The idle framing waits 2 s; a walk framing meanwhile replaces it for good.
        CamMove.IdleCamera();
        f.Seconds(1f);
        CamMove.SlowWalk();
        // By now 7 s have passed since IdleCamera, more than its wait and its move need, so an
        // idle framing still pending would have left the view at 39 instead of 30.
        f.Seconds(6f);
        Assert.Equal(30f, Cam.fieldOfView, 0.001);
    }

    [Fact]
    public void AFingerRestingInTheDeadZoneHoldsOffTheIdleFraming()
    {
        var f = Open();
        f.Host.Press(Centre.X, Centre.Y);
        // 4 s is twice the idle wait, so only the resting finger can be holding the framing back.
        f.Seconds(4f);
        Assert.Equal(CameraMove.ori_FOV, Cam.fieldOfView, 0.001);
        f.Release();
        // The wait starts at the release: after 1.9 s nothing has changed, and after 5.1 s in all
        // the idle view of 39 is reached.
        f.Seconds(1.9f);
        Assert.Equal(CameraMove.ori_FOV, Cam.fieldOfView, 0.001);
        f.Seconds(3.2f);
        Assert.Equal(39f, Cam.fieldOfView, 0.001);
    }

    [Fact]
    public void AtTheGoalTheSwayStopsAndTheFollowMovesToTheGoal()
    {
        var f = Open();
        var goal = new GameObject("Goal");
        goal.transform.position = new Vector3(2f, 0f, 6f);
        // The target must be set before Goal is called, since the follow then heads for it.
        CamMove.chaseObj = goal;
        CamMove.Goal();
        var rot = Cam.transform.rotation;
        // During play this turn would swing the yaw to the other side, so an unchanged rotation
        // shows that the sway is off.
        Move.transform.eulerAngles = new Vector3(0f, 180f, 0f);
        f.Frames(20, 0.3f);
        Assert.Equal(rot, Cam.transform.rotation);
        Assert.True(Vector3.Distance(goal.transform.position + CamMove.ori_dist, Cam.transform.position) < 1e-3f);
        Assert.Equal(20f, Cam.fieldOfView, 0.001);
    }

    [Fact]
    public void TheScriptedMovesEndWhereTheyShould()
    {
        var f = Open(p =>
        {
            var a = new GameObject("ScriptedA").AddComponent<Camera>();
            a.gameObject.AddComponent<CTRCameraMove>();
            var b = new GameObject("ScriptedB").AddComponent<Camera>();
            b.gameObject.AddComponent<CTR2CameraWalk>();
        });
        // The callback has run by the time Open returns, so both cameras can be found and the
        // first is still at its starting pose.
        var a = GameObject.Find("ScriptedA")!.transform;
        var b = GameObject.Find("ScriptedB")!.transform;
        Assert.Equal(new Vector3(2f, 2f, 2f), a.position);
        Assert.Equal(90f, a.GetComponent<Camera>()!.fieldOfView);
        f.Seconds(3.1f);
        // The first camera is only close to its end here, hence the loose 0.2; the second has
        // already arrived. After 6.6 s in all the first must be there exactly.
        Assert.True(Vector3.Distance(new Vector3(6.8f, 10f, 1.5f), a.position) < 0.2f);
        Assert.True(Vector3.Distance(new Vector3(4f, 6f, 4f), b.position) < 1e-3f);
        Assert.True(Rotation.Angle(Rotation.Euler(35f, 225f, 0f), b.rotation) < 0.01f);
        Assert.Equal(40f, b.GetComponent<Camera>()!.fieldOfView, 0.001);
        f.Seconds(3.5f);
        Assert.True(Vector3.Distance(new Vector3(6.8f, 10f, 1.5f), a.position) < 1e-3f);
        Assert.Equal(20f, a.GetComponent<Camera>()!.fieldOfView, 0.001);
    }

    [Theory]
    [InlineData("ctr", 6.2f, 6.8f, 10f, 1.5f, 26f, 240f, 20f)]
    [InlineData("ctr2", 3f, 4f, 6f, 4f, 35f, 225f, 40f)]
    public void AScriptedMoveOnTheGameplayCameraReachesItsEndPoseAndKeepsIt(string move, float seconds, float x, float y, float z, float pitch, float yaw, float fov)
    {
        var f = Open(_ => CameraPrefab.AddScriptedMove(GameObject.Find("Main Camera")!.GetComponent<Camera>()!, move));
        var end = new Vector3(x, y, z);
        // The extra 0.05 s carries the move just past its end, and is short enough that the sway
        // has hardly turned the view.
        f.Seconds(seconds + 0.05f);
        Assert.True(Vector3.Distance(end, Cam.transform.position) < 1e-3f, $"{Cam.transform.position} instead of {end}");
        float off = Rotation.Angle(Rotation.Euler(pitch, yaw, 0f), Cam.transform.rotation);
        Assert.True(off < 0.5f, $"{off} degrees off");  // the sway has had a few frames
        Assert.Equal(fov, Cam.fieldOfView, 0.001);

        // Handed back: the follow keeps this view of the resting player, the sway stays within its few degrees.
        f.Seconds(3f);
        Assert.True(Vector3.Distance(end, Cam.transform.position) < 1e-3f, $"{Cam.transform.position} drifted from {end}");
        Assert.Equal(pitch, Cam.transform.eulerAngles.X, 0.01);
        // The yaw is compared with the scripted one, not with zero, so the sway must now swing
        // around the new view. Its full reach of 2.553 fits within the 3 allowed.
        Assert.InRange(Mathf.DeltaAngle(yaw, Cam.transform.eulerAngles.Y), -3f, 3f);
    }
}
