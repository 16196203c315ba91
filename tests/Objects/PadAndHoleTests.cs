/*
 * Covers the speed pad and the paired holes, then checks that a guard sets off none of the objects
 * the player can. Put moves the player straight to a cell, and Steps or Seconds lets the contact
 * and the timed motion after it run. The hole test is one long sequence in which order matters:
 * dive at a, arrive in b, tap to come out, wait for both holes to rest, then step off and on again
 * to dive back from b to a.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Tests.Player;
using static Hushwick.Tests.Objects.GadgetField;

namespace Hushwick.Tests.Objects;

public sealed class PadAndHoleTests
{
    private const string Pad = """{ "grid": ["S...."], "objects": [ { "kind": "speed_pad", "at": [2, 0] } ] }""";

    /// <summary>
    /// The holes name each other as pair, so the way back from b leads to a.
    /// </summary>
    private const string Tunnel = """
        { "grid": ["S......"], "objects": [
          { "kind": "hole", "id": "a", "pair": "b", "at": [2, 0] },
          { "kind": "hole", "id": "b", "pair": "a", "at": [5, 0] }
        ] }
        """;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    [Fact]
    public void APadBoostsSinksAndGreysWhileStoodOnAndRisesWhenLeft()
    {
        var f = Open(Pad);
        var pad = The<SpeedObj>("SpeedPad");
        Put(f.Cell(2, 0));
        f.Steps(1);
        Assert.True(ThePlayer.isFast);
        Assert.Equal(2f, ThePlayer.slowSpeed);
        // The boost comes with the first step on the pad; sound and sink start with the second,
        // which is why a single step on it stays silent.
        Assert.Equal(0, f.Plays(17));
        f.Steps(1);
        Assert.Equal(1, f.Plays(17));
        Assert.Equal(1, f.Plays(19));
        f.Seconds(0.25f);
        Assert.Equal(-0.1f, pad.transform.localPosition.Y, 0.001);
        Assert.Equal(Grey, pad._material.color);

        Put(f.Cell(4, 0));
        f.Steps(1);
        f.Seconds(0.45f);
        Assert.Equal(0f, pad.transform.localPosition.Y, 0.001);
        Assert.Equal(Color.White, pad._material.color);
        Assert.Equal(1, f.Plays(17));
    }

    /// <summary>Off within a frame: the boost without the press's sound or sink. Off mid-press: the sink stops where it is and rises, never grey.</summary>
    [Theory]
    [InlineData(1, 0, 0f, 0f)]
    [InlineData(6, 1, -0.09f, -0.03f)]
    public void SteppingOffEarlyKeepsTheBoostAndCutsThePressShort(int framesOn, int sounds, float lowestFrom, float lowestTo)
    {
        var f = Open(Pad);
        var pad = The<SpeedObj>("SpeedPad");
        Put(f.Cell(2, 0));
        f.Steps(framesOn);
        Put(f.Cell(4, 0));
        // The lowest point over 40 steps tells the cases apart: 0 after one step on the pad, and
        // between -0.09 and -0.03 after six, short of the full -0.1.
        float lowest = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Steps(1);
            lowest = MathF.Min(lowest, pad.transform.localPosition.Y);
            Assert.NotEqual(Grey, pad._material.color);
        }
        Assert.True(ThePlayer.isFast);
        Assert.Equal(sounds, f.Plays(17));
        Assert.Equal(sounds, f.Plays(19));
        Assert.InRange(lowest, lowestFrom, lowestTo);
        Assert.Equal(0f, pad.transform.localPosition.Y, 0.0001);
        // One haptic in both cases: it goes with the boost, not with the press.
        Assert.Single(f.Haptics);
    }

    private static HoleObj HoleOf(string id) => The<HoleObj>("Hole " + id);

    [Fact]
    public void ADiveCarriesThePlayerToThePartnerOnTheFirstTapAfterArrivalAndBothRestBeforeTheWayBack()
    {
        var f = Open(Tunnel);
        var (a, b) = (HoleOf("a"), HoleOf("b"));
        var guard = Guard(new Vector3(0f, 0f, 3f));
        var watcher = guard;
        watcher.isWatchingPlayer = true;
        var collider = ThePlayer.GetComponent<Collider>()!;

        Put(f.Cell(2, 0));
        f.Steps(1);
        Assert.False(collider.enabled);
        Assert.False(ThePlayer.enabled);
        Assert.True(a.isJustUse && b.isJustUse);
        Assert.False(watcher.isWatchingPlayer);
        Assert.Equal(5, PlayField.AnimationValue);
        Assert.True(GameManager.instace!.HoleFocus.gameObject.activeSelf);

        // Still dropping: a tap does nothing.
        f.Seconds(0.6f);
        // The drop takes about a second. A tap 0.6 s in is not kept for later: at about 1.05 s the
        // player is still held in b.
        f.Host.Tap(100f, 100f);
        f.Steps(1);
        Assert.False(b.isInHole);
        f.Seconds(0.45f);
        Assert.True(b.isInHole);
        Assert.Equal(0, PlayField.AnimationValue);
        Assert.Equal(b.transform.position + new Vector3(0f, -1f, 0f), ThePlayer.transform.position);
        Assert.True(b._sprite.activeSelf);
        Assert.True(b._dooropen_sprite.activeSelf != b._doorclose_sprite.activeSelf);

        // Any tap, anywhere, brings the player out of the partner.
        f.Host.Tap(1000f, 1800f);
        f.Steps(1);
        Assert.False(b.isInHole);
        Assert.False(b._sprite.activeSelf || b._dooropen_sprite.activeSelf || b._doorclose_sprite.activeSelf);
        Assert.True(b.holeOutEffect.activeSelf);
        // Coming out takes about a second more and ends one unit above b, with control and
        // collider restored. Both holes are still marked as just used at that moment and come free
        // within another 0.5 s.
        f.Seconds(1.05f);
        Assert.True(collider.enabled);
        Assert.True(ThePlayer.enabled);
        Assert.Equal(1, PlayField.AnimationValue);
        Assert.True(Vector3.Distance(b.transform.position + Vector3.UnitY, ThePlayer.transform.position) < 0.05f);
        Assert.Equal(Grey, b._mesh[0].material.color);
        Assert.True(a.isJustUse && b.isJustUse);
        f.Seconds(0.5f);
        Assert.False(a.isJustUse || b.isJustUse);
        Assert.False(GameManager.instace!.HoleFocus.gameObject.activeSelf);

        // Standing on the partner after the rest does not dive again; stepping off and back on does.
        f.Seconds(0.5f);
        Assert.True(ThePlayer.enabled);
        Put(f.Cell(6, 0));
        f.Steps(2);
        Assert.Equal(Color.White, b._mesh[0].material.color);
        Put(f.Cell(5, 0));
        f.Steps(1);
        Assert.True(a.isJustUse && b.isJustUse);
        // The same second of travel, now from b, ends one unit below a.
        f.Seconds(1.05f);
        Assert.True(a.isInHole);
        Assert.Equal(a.transform.position + new Vector3(0f, -1f, 0f), ThePlayer.transform.position);
    }

    /// <summary>Everything that reacts to the player, with a guard stand-in dropped onto each in turn.</summary>
    private const string Everything = """
        { "grid": ["S.........", ".........."], "objects": [
          { "kind": "bush", "at": [1, 0] },
          { "kind": "branch", "at": [2, 0], "radius": 2 },
          { "kind": "alarm", "id": "al", "at": [9, 1], "radius": 2 },
          { "kind": "alarm_button", "alarm": "al", "at": [3, 0] },
          { "kind": "cctv", "id": "c", "facing": "up", "length": 3, "at": [9, 0] },
          { "kind": "cctv_button", "cctv": "c", "at": [4, 0] },
          { "kind": "speed_pad", "at": [5, 0] },
          { "kind": "hole", "id": "h1", "pair": "h2", "at": [6, 0] },
          { "kind": "hole", "id": "h2", "pair": "h1", "at": [7, 0] }
        ] }
        """;

    [Fact]
    public void GuardsSetOffNoneOfTheseObjects()
    {
        var f = Open(Everything);
        var guard = Guard(new Vector3(0f, 0f, -5f));
        // Columns 1 to 7 of row 0 hold the bush, the branch, the two buttons, the pad and both
        // holes. Three steps on each give a contact time to act; the pad, for one, needs two
        // before it sounds.
        for (int col = 1; col <= 7; col++)
        {
            guard.transform.position = f.Cell(col, 0) + Vector3.UnitY;
            f.Steps(3);
        }
        // Lets late effects show, such as the branch's noise, which opens 0.3 s after the snap.
        f.Seconds(0.5f);

        Assert.Equal(0, ThePlayer.hide_int);
        Assert.False(GameManager.instace!.bushFocus.gameObject.activeSelf);
        Assert.False(Tweens.IsTweening(The<BushObj>("Bush").transform));
        var branch = The<BranchObj>("Branch");
        Assert.True(branch.GetComponent<Collider>()!.enabled);
        Assert.False(branch.soundEffect.activeSelf);
        Assert.False(The<AlarmObj>("Alarm al").alarm_Sound.activeSelf);
        Assert.True(The<CCTVObj>("CCTV c")._line.enabled);
        Assert.True(The<CCTVBtnObj>("CCTVButton c").GetComponent<Collider>()!.enabled);
        Assert.Equal(0f, The<SpeedObj>("SpeedPad").transform.localPosition.Y);
        Assert.False(ThePlayer.isFast);
        Assert.False(HoleOf("h1").isJustUse || HoleOf("h2").isJustUse);
        // Sounds and haptics are checked as a whole: a single Play event or haptic fails the test,
        // whichever object made it.
        Assert.DoesNotContain(f.Host.World.Audio.Recorder!.Events, e => e.Kind == AudioEventKind.Play);
        Assert.Empty(f.Haptics);
        Assert.Empty(guard.Heard);
    }
}
