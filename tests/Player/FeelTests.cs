/*
 * Checks how movement looks and feels when the player is dragged: smooth drawing between physics
 * steps, sliding along walls, the beat of the feet, and footprints that stay put. Each test opens
 * the field, drags, lets frames run and measures the player, model or camera.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Player.PlayField;

namespace Hushwick.Tests.Player;

/// <summary>Records the step events the animator sends to the model.</summary>
public sealed class StepRecorder : Behaviour
{
    /// <summary>
    /// Capital letters stand for walking steps and small ones for running, so a test can tell the
    /// gait as well as the foot.
    /// </summary>
    public readonly List<(string Foot, double Time)> Steps = new();

    private void Add(string foot) => Steps.Add((foot, World.Current.time));
    public void LeftWalkStep() => Add("L");
    public void RightWalkStep() => Add("R");
    public void LeftRunStep() => Add("l");
    public void RightRunStep() => Add("r");
}

public sealed class FeelTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void TheDrawnCharacterAndTheCameraMoveEvenlyWhileTheBodyStepsInJumps(int hz)
    {
        var f = Open();
        float dt = 1f / hz;
        f.Drag(new Vector2(0f, 300f));
        // Half a second brings the player to full speed, so the start does not spoil the measured
        // frames.
        f.Seconds(0.5f);
        var model = Move._ani.transform;
        var body = Move.transform;
        var cam = Cam.transform;
        float lastModel = model.position.Z, lastBody = body.position.Z, lastCam = cam.position.Z;
        var drawn = new List<float>();
        var view = new List<float>();
        int stillBodyFrames = 0;
        for (int i = 0; i < hz; i++)
        {
            f.Host.Step(dt);
            drawn.Add(model.position.Z - lastModel);
            view.Add(cam.position.Z - lastCam);
            lastCam = cam.position.Z;
            if (body.position.Z == lastBody) stillBodyFrames++;
            lastModel = model.position.Z;
            lastBody = body.position.Z;
        }
        // The body stands still in some frames (no physics step), the drawing never does.
        Assert.True(stillBodyFrames > 0);
        // At 60 frames a second 1.8 units a second make 0.03 a frame, so the model may move 0.0291
        // to 0.0309, and the camera's move may change by 0.0003.
        float expected = 1.8f * dt;
        Assert.All(drawn, d => Assert.InRange(d, expected * 0.97f, expected * 1.03f));
        // The camera closes in on its target smoothly: no frame's move differs much from the last one's.
        for (int i = 1; i < view.Count; i++) Assert.InRange(view[i] - view[i - 1], -0.01f * expected, 0.01f * expected);
    }

    [Fact]
    public void ACharacterRunningIntoAWallSlidesAlongIt()
    {
        var f = Open(_ =>
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(1f, 0.5f, 0f);
            wall.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 20f);
        });
        f.Drag(new Vector2(300f, 300f));
        f.Seconds(2f);
        var p = Move.transform.position;
        // The wall's near face is at x = 0.5, and the player's centre stops about 0.3 short of it.
        // Along z a run of 1.8 at 45° keeps about 1.27 a second, or 2.5 in 2 s.
        Assert.InRange(p.X, 0.15f, 0.21f);
        Assert.InRange(p.Z, 2.3f, 2.8f);
        Assert.Equal(1f, p.Y, 0.01);
    }

    [Theory]
    [InlineData(120f, "L", "R", 0.4)]
    [InlineData(300f, "l", "r", 0.25)]
    public void FeetFallInTurnOnTheStridesBeat(float reach, string left, string right, double gap)
    {
        var f = Open();
        // This is the recorder's own list and fills while the frames run. It is attached before
        // the drag so that the first step is not missed.
        var steps = Move._ani.gameObject.AddComponent<StepRecorder>().Steps;
        f.Drag(new Vector2(0f, reach));
        f.Seconds(2f);
        // In 2 s a walk with 0.4 s between steps gives about five, a run with 0.25 s about eight.
        Assert.True(steps.Count >= 5, $"{steps.Count} steps");
        for (int i = 0; i < steps.Count; i++)
        {
            Assert.Equal(i % 2 == 0 ? left : right, steps[i].Foot);
            if (i > 0) Assert.Equal(gap, steps[i].Time - steps[i - 1].Time, 0.02);
        }
    }

    [Fact]
    public void AFootprintStaysOnTheFloorWhereTheFootFell()
    {
        var f = Open();
        f.Drag(new Vector2(0f, 300f));
        var print = Move.runStepWaveL;
        f.Host.StepUntil(() => print.activeSelf, "a left run step");
        f.Host.Step();
        var at = print.transform.position;
        f.Frames(8);
        // The player must have moved on, or a print that travels along with the player could pass
        // too.
        Assert.True(Move.transform.position.Z > at.Z + 0.1f);
        Assert.True(Vector3.Distance(at, print.transform.position) < 1e-5f);
    }
}
