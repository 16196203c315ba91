/*
 * Drives the real player prefab through a headless stage with simulated touches and checks what
 * the stick, movement, effects and camera do in response. Open builds a fresh host and loads the
 * first stage, so it must come before Move, Gm, Cam or Curtain, which look up the live instances
 * on each use. Drag spends two frames, one for the press and one for the move, while Host.Move
 * alone shows only after a later step. Several tests call the player's methods directly and assert
 * before stepping, which pins down what takes effect at once.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Player.PlayField;

namespace Hushwick.Tests.Player;

public sealed class PlayerMoveTests
{
    /// <summary>
    /// Where the player prefab stands when a stage opens, and the spot ReStart must return it to
    /// exactly.
    /// </summary>
    private static readonly Vector3 Start = new(0f, 1f, 0f);

    [Fact]
    public void AFingerRestingInTheDeadZoneNeverMovesTheCharacter()
    {
        var f = Open();
        // 10 px across a 1080-px screen is 0.0093 of its width: inside the 0.01 dead zone.
        f.Drag(new Vector2(10f, 0f));
        // A full second gives even a tiny leftover speed time to show up as drift.
        f.Seconds(1f);
        Assert.Equal(1, AnimationValue);
        Assert.False(Move.isWalk || Move.isRun);
        Assert.Equal(Vector3.Zero, Move.Speed);
        Assert.True(Vector3.Distance(Start, Move.transform.position) < 1e-5f);
        // The stick appears as soon as the finger is down; the dead zone holds back only the knob.
        Assert.True(Move.JoyStickBack.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, Move.JoyStick.anchoredPosition);
    }

    /// <summary>
    /// The rim lies 200 px from the press point, measured as a length in any direction: (-150,
    /// -150) is about 212 px away and so runs, though neither axis reaches 200.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, 2, false)]
    [InlineData(0f, 200f, 2, false)]
    [InlineData(200.5f, 0f, 3, true)]
    [InlineData(-150f, -150f, 3, true)]
    public void ExactlyTheRimWalksAndBeyondItRuns(float dx, float dy, int animation, bool run)
    {
        var f = Open();
        f.Drag(new Vector2(dx, dy));
        Assert.Equal(animation, AnimationValue);
        Assert.Equal(run, Move.isRun);
        Assert.Equal(!run, Move.isWalk);
        // The speed is read after the frame's one-tenth damping, so a run at 2 shows as 1.8 and a
        // walk at 0.8 as 0.72.
        Assert.Equal(run ? 2f * 0.9f : 0.8f * 0.9f, Move.Speed.Length(), 4);

        // The knob stops at the rim; the heading follows the drag on screen.
        Assert.Equal(MathF.Min(200f, new Vector2(dx, dy).Length()), Move.JoyStick.anchoredPosition.Length(), 3);
        // With x passed first, Atan2 gives the angle clockwise from screen up: a drag of (200, 0)
        // is 90 degrees, to which the camera's yaw is added. DeltaAngle then compares across the
        // 360-degree wrap.
        float heading = MathF.Atan2(dx, dy) * Mathf.Rad2Deg + Cam.transform.eulerAngles.Y;
        Assert.Equal(0.0, Mathf.DeltaAngle(heading, Move.transform.eulerAngles.Y), 0.2);
    }

    [Fact]
    public void PushingTheKnobUpMovesAwayFromTheCameraAndRightMovesRight()
    {
        var f = Open();
        f.Drag(new Vector2(0f, 300f));
        f.Seconds(0.5f);
        var p = Move.transform.position;
        Assert.True(p.Z > 0.5f && MathF.Abs(p.X) < 0.1f, $"up went to {p}");
        // The finger slides without lifting, so the stick keeps its anchor at the first press and
        // this reads as a pure push to the right.
        f.Host.Move(Centre.X + 300f, Centre.Y);
        f.Seconds(0.5f);
        Assert.True(Move.transform.position.X > p.X + 0.5f);
    }

    /// <summary>
    /// Up to the rim alpha is 0.004 per pixel, so 199 px gives 0.796. Just past it the run makes
    /// alpha jump to 1, where the same slope would give only 0.804.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.4f)]
    [InlineData(199f, 0.796f)]
    [InlineData(201f, 1f)]
    public void TheRunIndicatorFadesInWithTheDeflection(float d, float alpha)
    {
        var f = Open();
        f.Drag(new Vector2(0f, d));
        Assert.Equal(alpha, Move.runSpriteImage.color.A, 4);
        // The marker slides ahead by the unclamped reach.
        Assert.Equal(d * 0.018f, Move.mousePosTrail.transform.localPosition.Z, 4);
    }

    [Fact]
    public void WalkingDimsTheScreenAndRunningLiftsIt()
    {
        var f = Open();
        var panel = Move.focusPanel;
        f.Drag(new Vector2(0f, 120f));
        Assert.True(panel.gameObject.activeSelf);
        // Slightly longer than the fade, so the panel has settled at its final alpha.
        f.Seconds(0.55f);
        Assert.Equal(0.9f, panel.color.A, 3);
        Assert.Equal(Color.Black, Move.mousePosSprite.color);

        f.Host.Move(Centre.X, Centre.Y + 300f);
        f.Seconds(0.25f);
        // The panel must stay active while it fades out; it is switched off only when the fade has
        // ended, between 0.25 and 0.55 s.
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(Color.Blue, Move.mousePosSprite.color);
        f.Seconds(0.3f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(0f, panel.color.A, 3);

        // Dropping back to a walk has to reactivate the panel that the finished fade switched off.
        f.Host.Move(Centre.X, Centre.Y + 120f);
        f.Host.Step();
        Assert.True(panel.gameObject.activeSelf);
        f.Seconds(0.55f);
        Assert.Equal(0.9f, panel.color.A, 3);
    }

    [Fact]
    public void AfterReleaseTheSpeedShrinksByATenthEveryFrame()
    {
        var f = Open();
        f.Drag(new Vector2(0f, 300f));
        f.Frames(10);
        float s = Move.Speed.Length();
        // Still 1.8 after ten held frames: the stick sets the speed anew each frame, so the
        // damping does not build up until release.
        Assert.Equal(1.8f, s, 4);
        f.Release();
        // Release has already run one frame, so the first pass expects 1.62, the next 1.458, and
        // the fifth about 1.063.
        for (int i = 0; i < 5; i++)
        {
            s *= 0.9f;
            Assert.Equal(s, Move.Speed.Length(), 4);
            f.Host.Step();
        }
        Assert.False(Move.JoyStickBack.gameObject.activeSelf);
        Assert.Equal(1, AnimationValue);
        Assert.Equal(0f, Move.runSpriteImage.color.A);
    }

    [Fact]
    public void ASecondSpeedPadRestartsTheBoostInsteadOfStacking()
    {
        var f = Open();
        Move.SpeedUp();
        Assert.Equal(2f, Move.slowSpeed);
        Assert.All(Move.speedupEffect, e => Assert.True(e.activeSelf));
        f.Seconds(3f);
        Move.SpeedUp();
        Assert.Equal(2f, Move.slowSpeed);
        // This is 7.9 s after the first pad, whose 5 s would have run out long ago. The boost
        // survives only if the second call cancelled the first timer.
        f.Seconds(4.9f);
        Assert.Equal(2f, Move.slowSpeed);
        Assert.True(Move.isFast);
        f.Seconds(0.2f);
        Assert.Equal(1f, Move.slowSpeed);
        Assert.False(Move.isFast);
        Assert.All(Move.speedupEffect, e => Assert.False(e.activeSelf));
    }

    [Fact]
    public void StopAndStartKeepTheWalkSoItsEntryEffectsDoNotReplay()
    {
        var f = Open();
        f.Drag(new Vector2(0f, 120f));
        // Long enough for the tweens started on entering the walk to finish, so one seen running
        // later must have been started again.
        f.Seconds(0.6f);
        Move.StopMove();
        Assert.True(Move.isWalk);
        Assert.False(Move.enabled);
        Assert.Equal(Vector3.Zero, Move._rb.velocity);

        // The finger stays down throughout, so control returns in the middle of a walk. Because
        // isWalk was kept, the first frame does not count as a new entry.
        f.Frames(3);
        Move.StartMove();
        f.Host.Step();
        Assert.True(Move.isWalk);
        Assert.True(Move.Speed.Length() > 0f);
        Assert.False(Tweens.IsTweening(Move.focusPanel));
        Assert.False(Tweens.IsTweening(Cam));
    }

    /// <summary>
    /// Yaw is the direction from the start (0, 1, 0) to the guard in the ground plane: x 3, z 3
    /// gives 45 and x -2, z 0 gives 270. Guards at heights 6 and -4 would tilt the character if
    /// height were not ignored.
    /// </summary>
    [Theory]
    [InlineData(3f, 6f, 3f, 45f)]
    [InlineData(-2f, -4f, 0f, 270f)]
    [InlineData(0f, 1f, -5f, 180f)]
    public void ACatchTurnsTheCharacterAboutTheVerticalOnly(float x, float y, float z, float yaw)
    {
        var f = Open();
        var guard = Guard(new Vector3(x, y, z));
        Move.GotCatch(guard);
        // The turn is animated, so it needs a moment to finish before the angles are read.
        f.Seconds(0.25f);
        var e = Move.transform.eulerAngles;
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.X), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Z), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(yaw, e.Y), 2);
        Assert.Equal(4, AnimationValue);
        Assert.False(Move.GetComponent<Collider>()!.enabled);
        Assert.False(Move.enabled);
    }

    [Fact]
    public void TheCatchCurtainClosesOnRealTimeEvenWhilePaused()
    {
        var f = Open();
        Move.GotCatch(Guard(new Vector3(2f, 1f, 0f)));
        Assert.True(Gm.startPanel.activeSelf);
        // With scaled time stopped, the curtain can reach full alpha only if its tween runs on
        // unscaled time.
        Time.timeScale = 0f;
        f.Seconds(1.55f);
        Assert.Equal(1f, Curtain.color.A, 3);
        Assert.Equal(0f, Curtain.color.R);
    }

    [Fact]
    public void RestartPutsTheCharacterBackAtTheStartWithControl()
    {
        var f = Open();
        f.Drag(new Vector2(300f, 300f));
        f.Seconds(1f);
        Move.GotCatch(Guard(new Vector3(5f, 1f, 5f)));
        f.Frames(5);
        // No frame is stepped after this call, so position, control and idle animation must all be
        // restored by the time it returns.
        Move.ReStart();
        Assert.Equal(Start, Move.transform.position);
        Assert.True(Move.enabled);
        Assert.Equal(1, AnimationValue);
    }

    [Fact]
    public void TheGoalHandsOverControlAndShowsItsSparkle()
    {
        var f = Open();
        f.Drag(new Vector2(0f, 120f));
        // Called in the middle of a walk, so the walking visuals are active and have to be cleared
        // by this call itself.
        Move.Goal(Move.gameObject);
        Assert.False(Move.enabled);
        Assert.False(Move.GetComponent<Collider>()!.enabled);
        Assert.True(Move.GoalEffect.activeSelf);
        Assert.False(Move.runSprite.activeSelf);
        Assert.False(Move.mousePosSprite.enabled);
        Assert.Equal(Vector3.Zero, Move.walkStepWaveL.transform.localScale);

        // Left to itself the body comes to rest instead of gliding on for ever.
        f.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, Move._rb.velocity);
    }

    [Fact]
    public void AFingerHeldAcrossAStageLoadDragsNothingUntilLifted()
    {
        var f = Open();
        f.Drag(new Vector2(0f, 300f));
        f.World.Scenes.LoadScene(3);
        f.Host.Move(Centre.X + 300f, Centre.Y);
        f.Frames(2);
        // Makes sure the clock is running, so that standing still below cannot be the result of a
        // pause.
        f.World.timeScale = 1f;
        // Read after the load because Move now resolves to the new stage's player.
        var start = Move.transform.position;
        f.Seconds(0.5f);
        Assert.True(Vector3.Distance(start, Move.transform.position) < 1e-4f, $"moved to {Move.transform.position}");
        // Only a lift followed by a new press gives the new stage's stick an anchor.
        f.Release();
        f.Drag(new Vector2(300f, 0f));
        f.Seconds(0.5f);
        Assert.True(Move.transform.position.X > start.X + 0.5f);
    }
}
