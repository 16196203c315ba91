using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Objects.GadgetField;

namespace Hushwick.Tests.Objects;

public sealed class NoiseTrapTests
{
    private const string BranchStage = """
        { "grid": ["S....", "....."], "objects": [ { "kind": "branch", "at": [2, 0], "radius": 2 } ] }
        """;

    private const string AlarmStage = """
        { "grid": ["S....", "....."], "objects": [
          { "kind": "alarm", "id": "a", "at": [4, 1], "radius": 2.5 },
          { "kind": "alarm_button", "alarm": "a", "at": [2, 0] }
        ] }
        """;

    /// <summary>Stepping on the trap's cell (2, 0): when the noise opens, a guard inside its sphere hears it once at full strength; one walking in 0.2 s after it closed hears nothing.</summary>
    [Theory]
    [InlineData(BranchStage, 0.3f)]
    [InlineData(AlarmStage, 0f)]
    public void GuardsInTheOpenSphereHearItAndLateComersDoNot(string stage, float delay)
    {
        var f = Open(stage);
        var noise = stage == BranchStage ? The<BranchObj>("Branch").soundEffect : The<AlarmObj>("Alarm a").alarm_Sound;
        var origin = noise.transform.position;
        // One unit from the centre is inside both radii, 2 and 2.5; the other guard waits far off
        // until the sphere has closed.
        var near = Guard(origin + new Vector3(0f, 0f, 1f));
        var late = Guard(new Vector3(20f, 0f, 20f));
        f.Steps(2);

        Put(f.Cell(2, 0));
        f.Steps(1);
        float stepped = Time.time;
        // The sphere is open for 0.1 s after the delay, and 0.2 s more are waited out: 0.6 s after
        // the step for the branch, 0.3 s for the alarm.
        f.Host.StepUntil(() => Time.time >= stepped + delay + 0.1f + 0.2f, "the sphere has closed", 200, 0.02f);
        late.transform.position = origin + new Vector3(0.5f, 1f, 0f);
        f.Seconds(0.5f);

        var (source, timer, heardAt) = Assert.Single(near.Heard);
        Assert.Same(noise, source);
        Assert.Equal(100f, timer);
        Assert.InRange(heardAt - stepped, delay - 0.01f, delay + 0.05f);
        Assert.Empty(late.Heard);
        Assert.False(noise.GetComponent<SphereCollider>()!.enabled);
    }

    [Fact]
    public void PressingTheButtonWhileTheAlarmRingsDoesNotRestartIt()
    {
        var f = Open(AlarmStage);
        var alarm = The<AlarmObj>("Alarm a");
        var button = The<AlarmButton>("AlarmButton a");
        var guard = Guard(alarm.transform.position + new Vector3(0f, 0f, 1f));
        var cam = PlayField_CamMove();

        Put(f.Cell(2, 0));
        f.Steps(2);
        float pressed = Time.time;
        Assert.True(alarm.alarm_Sound.activeSelf);
        Assert.Same(alarm.alarm_obj, cam.chaseObj);
        Assert.True(alarm.alarmLight[0].activeSelf && alarm.alarmLight[1].activeSelf);
        Assert.Equal(alarm._color, alarm._material.material.emissionColor);

        // The player leaves the button so that it can rise. That takes about 1.6 to 1.75 s, less
        // than the 2 s or so of ringing, which leaves a gap for a second press.
        Put(f.Cell(0, 1));
        f.Steps(2);
        Assert.False(button._col.enabled);
        f.Host.StepUntil(() => button._col.enabled, "the button is back up", 200, 0.02f);
        Assert.InRange(Time.time - pressed, 1.6f, 1.75f);
        Assert.Equal(Color.White, button._material.color);
        Assert.True(alarm.alarm_Sound.activeSelf);

        // Still ringing: the press plays and sinks, the alarm goes on as it was.
        Put(f.Cell(2, 0));
        f.Steps(3);
        Assert.Equal(2, f.Plays(17));
        // Measured from the first press: a restart by the second one, made after 1.6 s, would
        // carry the ringing well past 2.06 s.
        f.Host.StepUntil(() => !alarm.alarm_Sound.activeSelf, "the ringing ends", 200, 0.02f);
        Assert.InRange(Time.time - pressed, 1.95f, 2.06f);
        f.Seconds(1f);
        Assert.Equal(2, f.Plays(16));
        Assert.Single(guard.Heard);
        Assert.Same(ThePlayer.gameObject, cam.chaseObj);
        Assert.Equal(Color.Black, alarm._material.material.emissionColor);
        Assert.False(alarm.alarmLight[0].activeSelf || alarm.alarmLight[1].activeSelf);
    }

    private static CameraMove PlayField_CamMove() => Camera.main!.GetComponent<CameraMove>()!;

    [Fact]
    public void ASnappedBranchGrowsBackPieceByPieceToItsOwnPoseAndCanSnapAgain()
    {
        var f = Open(BranchStage);
        var branch = The<BranchObj>("Branch");
        var pieces = branch.upPart.Concat(branch.downPart).Select(p => p.transform).ToArray();
        var before = pieces.Select(t => (t.localPosition, t.localRotation, t.localScale)).ToArray();
        // The poses must all differ, or a piece that grew back in another's place would go
        // unnoticed below.
        Assert.Equal(before.Length, before.Distinct().Count());

        Put(f.Cell(2, 0));
        f.Steps(1);
        // Moved off at once, so that nobody stands on the branch when its collider comes back on.
        Put(f.Cell(0, 1));
        Assert.False(branch.GetComponent<Collider>()!.enabled);
        Assert.Equal(1, f.Plays(3));
        f.Seconds(0.3f);
        Assert.All(branch.upPart, p => Assert.InRange(p.transform.localPosition.X, -0.15f, -0.01f));
        Assert.All(branch.downPart, p => Assert.InRange(p.transform.localPosition.X, 0.01f, 0.15f));

        // Time since the snap: after about 3.6 s the pieces have shrunk to almost nothing, by 5.6
        // s the collider is back on, and by 6.2 s the pieces stand in their old poses.
        f.Seconds(3.3f);
        Assert.All(pieces, t => Assert.True(t.localScale.Length() < 0.01f));
        f.Seconds(2f);
        Assert.True(branch.GetComponent<Collider>()!.enabled);
        Assert.False(branch.soundEffect.activeSelf);
        f.Seconds(0.6f);
        for (int i = 0; i < pieces.Length; i++)
        {
            Assert.Equal(before[i].localPosition, pieces[i].localPosition);
            Assert.Equal(before[i].localRotation, pieces[i].localRotation);
            Assert.True(Vector3.Distance(before[i].localScale, pieces[i].localScale) < 1e-4f, $"piece {i} scale {pieces[i].localScale}");
        }

        Put(f.Cell(2, 0));
        f.Steps(1);
        Assert.Equal(2, f.Plays(3));
        Assert.True(branch.soundEffect.activeSelf);
    }
}
