/*
 * Checks guard behaviour by placing guards on an open test field, advancing simulated time and
 * asserting on state, effects, animation numbers and navigation targets. Guards are usually built
 * in the callback given to `GuardField.Open` and captured in a local, so they can be read only
 * once `Open` has run it. Tests then drive a guard through what it sees (moving the player or a
 * wall), what it hears (`Noise` over time, or one `HearSound` call after `HearFloatTimer` is
 * raised) or its own patrol and sweep. The player starts at the origin, and tests that must not
 * involve it move it to (-9, 0, -9) first. The waits are chosen to land just before or just after
 * a timed change, so the numbers matter as much as the assertions.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Player;
using static Hushwick.Tests.Enemies.GuardField;
using static Hushwick.Tests.Player.PlayField;
using State = Hushwick.Game.EnemyController._state;

namespace Hushwick.Tests.Enemies;

public sealed class GuardSightTests
{
    /// <summary>A watcher three units in front of the player, looking at it, with whatever the case puts between.</summary>
    private static (PlayField, StayEnemy) Watcher(Action<PlayField>? between = null, float distance = 3f, float view = 4f)
    {
        GameObject g = null!;
        var f = GuardField.Open(f =>
        {
            // Yaw 0 looks along +Z, so a guard at z = -distance faces the player at the origin,
            // and anything placed at z = -1.5 stands halfway between them at the default distance
            // of 3.
            g = Guard(f, StageGuards.Stay, new Vector3(0f, 0f, -distance), 0f, view: view);
            between?.Invoke(f);
        });
        return (f, Kind<StayEnemy>(g));
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "in the cone, nothing between", true },
        { "behind a wall", false },
        { "behind a closed door", false },
        // Guards make no trigger contacts among themselves, but a guard in the way still blocks the line of sight.
        { "behind another guard", false },
        { "hidden in a bush", false },
        { "in a 12-unit cone but beyond the 10-unit line of sight", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SeesThePlayerOnlyInTheConeWithAClearLineOfSight(string situation, bool seen)
    {
        // Cases are matched by their label text, so a label here must equal the one in `Cases`
        // exactly. Labels without an arm get the plain watcher: the unobstructed case needs
        // nothing more, and the bush case differs only in the flag set below.
        var (f, guard) = situation switch
        {
            "behind a wall" => Watcher(_ => Wall(new Vector3(0f, 0f, -1.5f), new Vector3(2f, 1f, 0.4f))),
            "behind a closed door" => Watcher(_ =>
            {
                ObjectPrefabs.Door(new Vector3(0f, 0f, -1.5f), "d", alongX: true);
                ObjectPrefabs.Key(new Vector3(9f, 0f, 9f), "d");
            }),
            "in a 12-unit cone but beyond the 10-unit line of sight" => Watcher(distance: 10.6f, view: 12f),
            "behind another guard" => Watcher(f => Guard(f, StageGuards.Stay, new Vector3(0f, 0f, -1.5f), 180f)),
            _ => Watcher(),
        };
        // Set before the run below, because hiding has to be in force while the guard is looking.
        if (situation == "hidden in a bush") Move.isHide = true;
        f.Seconds(0.1f);
        Assert.Equal(seen, guard.isWatchingPlayer);
        Assert.Equal(seen ? State.GotoPos : State.Idle, guard.stateIndex);
        Assert.Equal(seen, guard.SurprisedEffect.activeSelf);
    }

    [Fact]
    public void AWallAfterTheFirstSightKeepsTheFlagAndLeavingTheConeClearsIt()
    {
        var (f, guard) = Watcher();
        f.Seconds(0.05f);
        Assert.True(guard.isWatchingPlayer);
        // Raised only after the flag is set: the same wall in place from the start prevents sight,
        // but here it must not clear a sighting already made.
        Wall(new Vector3(0f, 0f, -1.5f), new Vector3(2f, 1f, 0.4f));
        f.Seconds(0.1f);
        Assert.True(guard.isWatchingPlayer);

        // From the guard's starting place at z = -3 this is about 6.7 units off, well past the
        // view of 4, so the cone itself is left and not merely blocked.
        PlacePlayer(new Vector3(6f, 0f, 0f));
        f.Seconds(0.05f);
        Assert.False(guard.isWatchingPlayer);
    }

    [Fact]
    public void TheDrawnConeStopsAtWallsAndTakesTheColourOfTheState()
    {
        GameObject g = null!;
        var f = GuardField.Open(f =>
        {
            // The guard stands at z = 5 and the wall's near face is at 7.2 - 0.2 = 7.0, two units
            // ahead. The wall spans x from 0 to 3, leaving the left half of the cone open.
            g = Guard(f, StageGuards.Stay, new Vector3(0f, 0f, 5f), 0f, view: 4f, angle: 90f);
            // A wall two units ahead covering the cone's right half only.
            Wall(new Vector3(1.5f, 0f, 7.2f), new Vector3(3f, 1f, 0.4f));
        });
        f.Frames(3);
        var view = g.GetComponentInChildren<ConeView>()!;
        var mesh = view.fan.sharedMesh!;
        // Ray 0 is the edge on the open side and keeps the full length of 4. Ray mid + 1 lies just
        // right of centre and slants a little, so its length is multiplied by the Z part of its
        // direction to get the forward distance, which must be the 2 units to the wall.
        int mid = mesh.segments / 2;
        Assert.Equal(4f, mesh.FanRayLength(0), 0.01);
        Assert.Equal(2f, mesh.FanRayLength(mid + 1) * mesh.FanRayDirection(mid + 1).Z, 0.05);
        Assert.Same(GuardPrefabs.ConeCalm, view.fan.sharedMaterial);

        Noise.For(Kind<StayEnemy>(g)).For(f, 0.1f);
        f.Frames(1);
        Assert.Same(GuardPrefabs.ConeAlert, view.fan.sharedMaterial);
    }

    [Fact]
    public void ContinuedSightPopsTheExclamationMarkOnce()
    {
        var (f, guard) = Watcher(distance: 3.5f);
        f.Seconds(0.5f);
        Assert.Equal(State.GotoPos, guard.stateIndex);
        // Sight lasts the whole half second, so a mark popped again on later frames would raise
        // this count above one.
        Assert.Equal(1, Count(f, "medium"));
        Assert.Equal(2f, guard.SurprisedEffect.transform.localScale.X, 0.01);
    }
}

public sealed class GuardHearingTests
{
    public static TheoryData<string> Kinds => [StageGuards.Walk, StageGuards.Stay, StageGuards.Turn, StageGuards.Sleep];

    /// <summary>A guard five units ahead of the player, looking away from it (a sleeper has no cone anyway).</summary>
    private static (PlayField, EnemyController, Noise) Listener(string kind)
    {
        GameObject g = null!;
        // The only waypoint is the guard's own position, so a walker has nowhere to go and stays
        // at the same distance from the player.
        var f = GuardField.Open(f => g = Guard(f, kind, new Vector3(0f, 0f, 5f), 180f, route: [new Vector3(0f, 0f, 5f)], cone: false));
        var guard = g.GetComponent<EnemyController>()!;
        // A turning guard would otherwise sweep round and no longer be looking away.
        if (kind == StageGuards.Turn) ((StayAroundEnemy)guard).rotateSpeed = 0;
        return (f, guard, Noise.For(guard));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void HalfASecondOfNoiseBringsTheGuardAndAGapForgetsIt(string kind)
    {
        var (f, guard, noise) = Listener(kind);
        // 0.48 s stops just short of the half second that brings the guard, so it is only curious:
        // question mark up, no exclamation mark.
        noise.For(f, 0.48f);
        Assert.Equal(State.HearSound, guard.stateIndex);
        Assert.True(guard.QuestionEffect.activeSelf);
        Assert.False(guard.SurprisedEffect.activeSelf);

        // Quiet for longer than it remembers: it gives up and starts counting from nothing.
        f.Seconds(guard.HearTimertemp + 0.1f);
        Assert.Equal(kind == StageGuards.Walk ? State.Patrol : kind == StageGuards.Sleep ? State.Sleep : State.Idle, guard.stateIndex);
        Assert.Equal(0f, guard.HearFloatTimer);
        // Proves the count restarted: had the first 0.48 s been kept, the total would be 0.96 s
        // and the guard would already be on its way.
        noise.For(f, 0.48f);
        Assert.Equal(State.HearSound, guard.stateIndex);

        // 0.48 + 0.06 = 0.54 s crosses the half second. The mark is checked at once and the state
        // one step later, when a sleeper is at Idle and the other kinds are heading for the noise.
        noise.For(f, 0.06f);
        Assert.True(guard.SurprisedEffect.activeSelf);
        f.Host.Step();
        Assert.Equal(kind == StageGuards.Sleep ? State.Idle : State.GotoPos, guard.stateIndex);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ABranchOrAlarmBringsItAtOnce(string kind)
    {
        var (f, guard, _) = Listener(kind);
        var branch = new GameObject("Branch");
        branch.transform.position = new Vector3(3f, 0f, 3f);
        // Raised before the call, so that a single `HearSound` takes effect with no frame stepped
        // in between.
        guard.HearFloatTimer = 100f;
        guard.HearSound(branch);
        Assert.True(guard.SurprisedEffect.activeSelf);
        Assert.Equal(kind == StageGuards.Sleep ? State.WakeUp : State.GotoPos, guard.stateIndex);
        Assert.Equal(1, Count(f, "medium"));
        // A sleeper is still waking at this point and has no goal to compare, so the re-targeting
        // checks apply to the other kinds.
        if (kind == StageGuards.Sleep) return;
        Assert.Equal(branch.transform.position, guard.goalPos);

        // On its way, the newest noise re-targets it, unless it has the player in sight.
        var alarm = new GameObject("Alarm");
        alarm.transform.position = new Vector3(-3f, 0f, 4f);
        guard.HearSound(alarm);
        Assert.Equal(alarm.transform.position, guard.goalPos);
        // The flag is set by hand and no frame runs before the next call, so only the flag can
        // explain why the goal stays on the alarm.
        guard.isWatchingPlayer = true;
        guard.HearSound(branch);
        Assert.Equal(alarm.transform.position, guard.goalPos);
        Assert.Equal(1, Count(f, "medium"));
    }
}

public sealed class GuardCaptureTests
{
    /// <summary>
    /// Makes an object to act as the source of a sound. Within this class the method's name hides
    /// the `Noise` type that the other test classes use.
    /// </summary>
    private static GameObject Noise(Vector3 at)
    {
        var n = new GameObject("Branch");
        n.transform.position = at;
        return n;
    }

    private static void Alarm(EnemyController g, GameObject at)
    {
        // The timer must be raised first; `HearSound` then alerts the guard in one call instead of
        // after half a second of noise.
        g.HearFloatTimer = 100f;
        g.HearSound(at);
    }

    [Fact]
    public void TheSphereCatchesOnlyWhileShownAndNotAHiddenPlayerAndOnlyOnce()
    {
        GameObject a = null!, b = null!;
        // Two watchers right by the player, looking away: their spheres reach it, their cones do not.
        var f = GuardField.Open(f =>
        {
            a = Guard(f, StageGuards.Stay, new Vector3(0.6f, 0f, 0f), 90f);
            b = Guard(f, StageGuards.Stay, new Vector3(-0.6f, 0f, 0f), 270f);
        });
        var ga = Kind<StayEnemy>(a);
        var gb = Kind<StayEnemy>(b);
        f.Seconds(0.2f);
        Assert.False(ga.catchCollider.gameObject.activeSelf);
        Assert.True(Move.enabled);

        // Hidden before the alarm, so both guards show their spheres over the player without
        // catching it. Uncovering it later then offers both a catch at the same moment.
        Move.isHide = true;
        var spot = Noise(Vector3.Zero);
        Alarm(ga, spot);
        Alarm(gb, spot);
        f.Seconds(0.1f);
        Assert.True(ga.catchCollider.gameObject.activeSelf);
        Assert.True(Move.enabled);

        Move.isHide = false;
        f.Seconds(0.1f);
        Assert.Equal(4, AnimationValue);
        Assert.False(Move.GetComponent<Collider>()!.enabled);
        // Either guard may win, so the test asks for exactly one in Catch and finds it through
        // `isEnd`.
        Assert.Single(new[] { ga, gb }, g => g.stateIndex == State.Catch);
        var catcher = ga.isEnd ? ga : gb;
        Assert.Equal(0f, catcher._navMesh.speed);

        // Turned to face the player within 0.2 s, then the stage starts again 1.5 s after the catch.
        f.Seconds(0.25f);
        var toPlayer = Move.transform.position - catcher.transform.position;
        // `Atan2(x, z)` gives a yaw measured from +Z: a catcher at x = -0.6 with the player at the
        // origin should face 90 degrees. `DeltaAngle` brings the guard's 0 to 360 yaw into the
        // same signed range.
        Assert.Equal(MathF.Atan2(toPlayer.X, toPlayer.Z) * Mathf.Rad2Deg, Mathf.DeltaAngle(0f, catcher.transform.eulerAngles.Y), 1f);
        // A restart loads the same build index, so the index alone cannot show it; the old catcher
        // no longer being live does.
        f.Host.StepUntil(() => f.World.ActiveScene.BuildIndex != 2 || !catcher.IsLive, "the restart", 120);
        Assert.Equal(2, f.World.ActiveScene.BuildIndex);
    }

    [Fact]
    public void AWalkerInterruptedOnItsWayResumesTowardsTheSameWaypoint()
    {
        GameObject g = null!;
        Vector3[] route = [new(5f, 0f, 3f), new(5f, 0f, 7f), new(5f, 0f, 0f)];
        var f = GuardField.Open(f =>
            g = Guard(f, StageGuards.Walk, new Vector3(5f, 0f, 0f), 0f, route, view: 2f));
        PlacePlayer(new Vector3(-9f, 0f, -9f));
        var walker = Kind<WalkEnemy>(g);
        // The index already points one past the waypoint being walked to: 2 means the guard is
        // heading for `route[1]`, which is the destination expected after the interruption.
        f.Host.StepUntil(() => walker.PatrolIndex == 2, "heading for the second waypoint", 600);
        f.Seconds(0.5f);
        Alarm(walker, Noise(new Vector3(3f, 0f, 4f)));
        f.Host.StepUntil(() => walker.stateIndex == State.Idle, "arrived and looking around", 600);
        Assert.Equal(5, walker._ani.GetInteger("animation"));
        Assert.False(walker.catchCollider.gameObject.activeSelf);
        f.Host.StepUntil(() => walker.stateIndex == State.Patrol, "back at its post", 900);
        f.Frames(2);
        Assert.Equal(route[1], walker._navMesh.destination);
        Assert.Equal(0f, walker.HearFloatTimer);
    }

    [Fact]
    public void AOneWaypointWalkerStaysThereWalkingAndAPausedOneDoesNotMoveOn()
    {
        GameObject g = null!;
        var f = GuardField.Open(f =>
            g = Guard(f, StageGuards.Walk, new Vector3(5f, 0f, 0f), 0f, [new Vector3(5f, 0f, 3f)]));
        PlacePlayer(new Vector3(-9f, 0f, -9f));
        var walker = Kind<WalkEnemy>(g);
        f.Seconds(4f);
        Assert.Equal(new Vector3(5f, 0f, 3f), walker.transform.position);
        Assert.Equal(State.Patrol, walker.stateIndex);
        Assert.Equal(2, walker._ani.GetInteger("animation"));

        // Paused before the route is swapped, so the walker cannot act on a half-changed patrol.
        // The index becomes 1 only once the two-point route is in place, which keeps it in range.
        Time.timeScale = 0f;
        walker.PatrolIndex = 0;
        walker._navMesh.ResetPath();
        walker.PatrolPointer = [new Vector3(5f, 0f, 3f), new Vector3(5f, 0f, 8f)];
        walker.PatrolIndex = 1;
        f.Seconds(1f);
        Assert.Equal(1, walker.PatrolIndex);
        Time.timeScale = 1f;
        f.Frames(2);
        // Once time runs, index 1 supplies the destination at z = 8 and the index wraps to 0,
        // since there are two waypoints.
        Assert.Equal(0, walker.PatrolIndex);
        Assert.Equal(new Vector3(5f, 0f, 8f), walker._navMesh.destination);
    }

    [Fact]
    public void SightCancelsTheLookAround()
    {
        GameObject g = null!;
        var f = GuardField.Open(f =>
            g = Guard(f, StageGuards.Stay, new Vector3(0f, 0f, 4f), 0f));
        PlacePlayer(new Vector3(-9f, 0f, -9f));
        var guard = Kind<StayEnemy>(g);
        Alarm(guard, Noise(new Vector3(0f, 0f, 6f)));
        f.Host.StepUntil(() => guard.stateIndex == State.Idle, "looking around", 600);
        f.Seconds(0.5f);
        // 2.5 units straight ahead of wherever the guard stopped, whichever way it is now looking.
        PlacePlayer(guard.transform.position + guard.transform.forward * 2.5f);
        f.Seconds(0.05f);
        Assert.Equal(State.GotoPos, guard.stateIndex);
        PlacePlayer(new Vector3(-9f, 0f, -9f));
        // Long enough for a look-around still running to finish and send the guard back to its
        // post, which a cancelled one must not do.
        f.Seconds(2.5f);
        Assert.NotEqual(State.BacktoOriPosComplete, guard.stateIndex);
    }
}

public sealed class TurningGuardTests
{
    /// <summary>
    /// Opens a fresh field for each measurement, so runs at different frame rates start alike. The
    /// result is a signed angle between -180 and 180, so a sweep of more than half a turn would
    /// wrap and read wrongly.
    /// </summary>
    private static float SweepAfterOneSecond(float frameStep, float timeScale = 1f)
    {
        GameObject g = null!;
        var f = GuardField.Open(f =>
            g = Guard(f, StageGuards.Turn, new Vector3(0f, 0f, 5f), 0f, rotateSpeed: 2));
        PlacePlayer(new Vector3(-9f, 0f, -9f));
        Time.timeScale = timeScale;
        float start = g.transform.eulerAngles.Y;
        f.Host.Seconds(1f, frameStep);
        return Mathf.DeltaAngle(start, g.transform.eulerAngles.Y);
    }

    [Fact]
    public void SweepsTheSameAt60And144HzAndStandsStillWhilePaused()
    {
        float at60 = SweepAfterOneSecond(1f / 60f);
        // 0.8 degrees per sixtieth of a second, times a rotate speed of 2, times 60, is 96 degrees
        // in one second. The 144 Hz run must agree with it within 1.5 degrees.
        Assert.Equal(0.8f * 2 * 60f, at60, 2f);
        Assert.Equal(at60, SweepAfterOneSecond(1f / 144f), 1.5f);
        Assert.Equal(0f, SweepAfterOneSecond(1f / 144f, timeScale: 0f));
    }
}

public sealed class SleepingGuardTests
{
    private static (PlayField, SleepEnemy) Sleeper(Vector3 at)
    {
        GameObject g = null!;
        var f = GuardField.Open(f => g = Guard(f, StageGuards.Sleep, at, 0f, cone: false));
        return (f, Kind<SleepEnemy>(g));
    }

    [Fact]
    public void ALittleNoiseStirsItAndItSleepsOn()
    {
        var (f, s) = Sleeper(new Vector3(0f, 0f, 6f));
        // 0.3 s is under the half second that wakes it, and the 1.1 s of quiet that follows is
        // enough for it to forget the noise.
        Noise.For(s).For(f, 0.3f);
        Assert.Equal(State.HearSound, s.stateIndex);
        Assert.True(s.QuestionEffect.activeSelf);
        f.Seconds(1.1f);
        Assert.Equal(State.Sleep, s.stateIndex);
        Assert.Equal(0f, s.HearFloatTimer);
        Assert.True(s.sleepEffect.activeSelf);
        Assert.Equal(6, s._ani.GetInteger("animation"));
    }

    [Fact]
    public void OneBranchWakesItAndItChases18SecondsLaterWithHeavyStepsOnlyClose()
    {
        var (f, s) = Sleeper(new Vector3(0f, 0f, 6f));
        s.HearFloatTimer = 100f;
        s.HearSound(new GameObject("Branch"));
        Assert.False(s.sleepEffect.activeSelf);
        f.Frames(2);
        Assert.Equal(7, s._ani.GetInteger("animation"));
        // Brackets a delay of about 1.8 seconds, which is what the method name means: two frames
        // plus 1.7 s still find the guard at Idle, and another 0.15 s finds it chasing.
        f.Seconds(1.7f);
        Assert.Equal(State.Idle, s.stateIndex);
        f.Seconds(0.15f);
        Assert.Equal(State.GotoPos, s.stateIndex);
        f.Frames(2);
        Assert.Equal(8, s._ani.GetInteger("animation"));
        Assert.True(s.catchCollider.gameObject.activeSelf);

        var cam = Cam.transform;
        // `DOKill` returns how many tweens it stopped. Clearing the camera first makes the later
        // counts show whether that one footstep started a shake: none from about 6 units away, one
        // from 2.5.
        cam.DOKill();
        s.FootStep();
        Assert.Equal(0, cam.DOKill());
        // The player's height is dropped so that the guard is set down at floor level, 2.5 units
        // away.
        s.transform.position = Move.transform.position with { Y = 0f } + new Vector3(0f, 0f, 2.5f);
        s.FootStep();
        Assert.Equal(1, cam.DOKill());
    }
}

public sealed class GuardStageTests
{
    [Fact]
    public void TheGoalHidesEveryGuardAndEveryGuardWearsTheSelectedSkinWhateverTheOrder()
    {
        var f = GuardField.Open(_ => ObjectPrefabs.Goal(new Vector3(0f, 0f, 2f)));
        static Material Worn(GameObject g) => g.transform.GetChild(0).GetComponent<SkinnedMeshRenderer>()!.sharedMaterial!;

        // One guard registers before the stage dresses everyone, one after.
        Data.charSkinIndex = 3;
        var early = Guard(f, StageGuards.Stay, new Vector3(4f, 0f, 6f), 90f);
        // A step has to pass after each guard is made before its skin is checked.
        f.Host.Step();
        Assert.Same(f.Content.EnemySkins[3], Worn(early));
        Gm.SkinChange(3);
        var late = Guard(f, StageGuards.Sleep, new Vector3(-4f, 0f, 6f), cone: false);
        f.Host.Step();
        Assert.Same(f.Content.EnemySkins[3], Worn(early));
        Assert.Same(f.Content.EnemySkins[3], Worn(late));

        f.Drag(new Vector2(0f, 300f));
        f.Host.StepUntil(() => !early.activeSelf, "the goal", 200);
        Assert.False(late.activeSelf);
        // Reaching the goal deactivates the guards but leaves them on the list.
        Assert.Equal(2, Gm._enemys.Count);
    }
}
