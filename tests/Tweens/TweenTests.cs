/*
 * Runs tweens on a headless host, advancing simulated time in fixed steps and checking transforms,
 * colours, handles and callbacks after a known number of frames. Most tests follow one path:
 * create the host, create the targets, start tweens through the DO methods, call Seconds or Step,
 * then assert. Objects are created without being handed a host, so the host has to come first.
 * Expected values are worked out from the elapsed time, the delay and the ease, which is why many
 * tweens are set to Linear to keep the arithmetic plain.
 */
using System.Collections;
using System.Numerics;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Tweening;

public class TweenTests
{
    // A power of two, so elapsed times add up exactly and frame counts read as seconds.
    private const float Dt = 0.125f;

    /// <summary>
    /// The seed matters to tests that use randomness, such as the shakes; the default keeps the
    /// others on one fixed sequence. RethrowExceptions is turned on so that an exception thrown in
    /// a callback can fail the test.
    /// </summary>
    private static HeadlessHost NewHost(int seed = 1)
    {
        var host = new HeadlessHost(seed);
        host.World.RethrowExceptions = true;
        return host;
    }

    /// <summary>
    /// Turns seconds into whole frames by rounding, so 0.375 gives 3 frames. Pass multiples of Dt:
    /// a value such as 0.3 would round to 2 frames and simulate 0.25 seconds instead.
    /// </summary>
    private static void Seconds(HeadlessHost host, float seconds) => host.Frames((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// Expected values are the eased fraction at time t, compared to five decimals. OutQuad at 0.25
    /// is 1 - 0.75 × 0.75 = 0.4375. The Back rows go below 0 or above 1, so clamping the result of
    /// Evaluate would break them.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.8f, 0.8f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.8f, 0.96f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.8f, 0.92f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.8f, 0.9045085f)]
    [InlineData(Ease.InBack, 0.25f, -0.0641366f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InBack, 0.8f, 0.2941978f)]
    [InlineData(Ease.OutBack, 0.25f, 0.8174097f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.8f, 1.0464506f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.0925557f)]
    public void Eases_match_the_penner_equations(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseCurve.Evaluate(ease, t), 5);

    /// <summary>
    /// Compares without a tolerance, unlike the table above, because tests further down expect a
    /// finished tween to sit on its exact target. Enumerating the enum brings a newly added ease
    /// under this check without an edit here.
    /// </summary>
    [Fact]
    public void Every_ease_lands_exactly_on_its_ends()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurve.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseCurve.Evaluate(ease, 1f));
        }
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends_and_the_default_ease_is_out_quad()
    {
        var host = NewHost();
        var t = new GameObject("mover").transform;
        t.DOMoveX(9f, 1f).SetDelay(0.5f);

        // Three frames, one short of the 0.5 second delay, so the tween has not yet touched the
        // position.
        Seconds(host, 0.375f);
        Assert.Equal(0f, t.position.X);
        t.position = new Vector3(5f, 1f, 2f);   // moved during the delay: the tween starts from here

        // The first frame uses up the delay and the other four bring the tween to half its
        // duration. OutQuad gives 0.75 there, so X is 5 + 4 × 0.75 = 8. A start value captured at
        // creation would give 6.75.
        Seconds(host, 0.125f + 0.5f);
        Assert.Equal(5f + 4f * 0.75f, t.position.X, 4);
        // X is copied from the actual position, so this compares Y and Z alone: the X tween must
        // leave them as they were set during the delay.
        Assert.Equal(new Vector3(5f, 1f, 2f) with { X = t.position.X }, t.position);
    }

    /// <summary>
    /// Several tweens run on one target at the same time. If a single-axis tween wrote back the
    /// whole vector it had read at its start, the last one to run would undo the others.
    /// </summary>
    [Fact]
    public void Tweens_of_single_axes_leave_the_other_axes_free()
    {
        var host = NewHost();
        var t = new GameObject("player").transform;
        t.DOMoveY(2f, 0.5f);
        t.DOMoveX(3f, 0.5f);
        t.DOMoveZ(4f, 0.5f);
        var rt = GameObject.CreateUI("panel").rectTransform!;
        rt.DOAnchorPosX(-250f, 0.5f).SetEase(Ease.OutBack);
        rt.DOAnchorPosY(-150f, 0.5f).SetEase(Ease.InBack);

        Seconds(host, 0.5f);
        Assert.Equal(new Vector3(3f, 2f, 4f), t.position);
        Assert.Equal(new Vector2(-250f, -150f), rt.anchoredPosition);
    }

    /// <summary>
    /// One loop lasts one second and runs from 0 to 4, so the whole part of the time picks the loop
    /// and the fraction the place in it. Yoyo at 1.25 is a quarter of the way back: 4 - 1 = 3. An
    /// even Yoyo count ends at the start value and an odd one at the target. With -1 it keeps
    /// running: 10.25 falls in a forward loop and 11.25 in a backward one.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.5f, 2f)]
    [InlineData(LoopType.Restart, 2, 1.25f, 1f)]
    [InlineData(LoopType.Restart, 2, 3f, 4f)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 3f)]
    [InlineData(LoopType.Yoyo, 2, 3f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 3f, 4f)]
    [InlineData(LoopType.Yoyo, -1, 10.25f, 1f)]
    [InlineData(LoopType.Yoyo, -1, 11.25f, 3f)]
    public void Loops_restart_or_go_there_and_back(LoopType type, int loops, float seconds, float expectedX)
    {
        var host = NewHost();
        var t = new GameObject("pulse").transform;
        int completions = 0;
        var tween = t.DOMoveX(4f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);

        Seconds(host, seconds);
        // Comparing seconds with the loop count works because one loop takes exactly one second. A
        // negative count is endless and so is not done at any time.
        bool done = loops > 0 && seconds >= loops;
        Assert.Equal(expectedX, t.position.X, 4);
        Assert.Equal(!done, tween.IsActive);
        Assert.Equal(done ? 1 : 0, completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_is_without_the_callback_unless_told_to_complete(bool complete)
    {
        var host = NewHost();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int doneA = 0;
        a.DOMoveX(4f, 1f).SetEase(Ease.Linear).OnComplete(() => doneA++);
        var other = b.DOMoveX(4f, 2f).SetEase(Ease.Linear);

        Seconds(host, 0.5f);
        // DOKill returns how many tweens it ended on that target. At half time a stands at 2;
        // completing moves it on to 4 and runs the callback, while a plain kill leaves it at 2.
        Assert.Equal(1, a.DOKill(complete));
        // Runs to the moment the killed tween would have finished, so a tween that was still alive
        // would show up in the position or the callback count.
        Seconds(host, 0.5f);

        Assert.Equal(complete ? 4f : 2f, a.position.X);
        Assert.Equal(complete ? 1 : 0, doneA);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(other.IsActive);
        // The other target's tween takes two seconds, so after one second it is halfway, at 2.
        // Killing by target must not disturb it, and it is the one tween left for KillAll to
        // count.
        Assert.Equal(2f, b.position.X, 4);

        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Rewind_restores_start_values_and_waits_out_the_delay_again()
    {
        var host = NewHost();
        var bush = new GameObject("bush").transform;
        var home = new Vector3(1.5f, 0f, -2f);
        bush.position = home;
        bush.DOScale(0.5f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetDelay(0.5f);
        // Strength 0.03 over one second with no delay, so at 0.75 seconds the shake is still
        // active and DORewind below counts two tweens.
        bush.DOShakePosition(1f, 0.03f, 10, 0f, false, true);

        // The scale tween has used its 0.5 second delay and half of its first loop, so it is
        // midway between 1 and 0.5.
        Seconds(host, 0.75f);
        Assert.Equal(0.75f, bush.localScale.X, 4);
        Assert.NotEqual(home, bush.position);

        Assert.Equal(2, bush.DORewind());
        Assert.Equal(Vector3.One, bush.localScale);
        Assert.Equal(home, bush.position);

        // Three frames is less than the delay, so the scale must stay at its start value. Three
        // more frames reach 0.75 seconds after the rewind and give the same 0.75 scale as the
        // first run.
        Seconds(host, 0.375f);
        Assert.Equal(Vector3.One, bush.localScale);   // waiting again
        Assert.NotEqual(home, bush.position);         // the shake has no delay and replays at once
        Seconds(host, 0.375f);
        Assert.Equal(0.75f, bush.localScale.X, 4);

        // Rewinding before killing puts the target back at its start values and then leaves it
        // there. In the other order there would be no tween left to rewind, and the target would
        // keep its shaken position and half-changed scale.
        bush.DORewind();
        bush.DOKill();
        Seconds(host, 0.5f);
        Assert.Equal(Vector3.One, bush.localScale);
        Assert.Equal(home, bush.position);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero()
    {
        var host = NewHost();
        var curtain = GameObject.CreateUI("curtain").AddComponent<Image>();
        var title = GameObject.CreateUI("title").AddComponent<Image>();
        // Stops scaled time for the whole world. SetUpdate(true) lets the curtain's tween ignore
        // this, and its delay too has to count down in unscaled time.
        host.World.timeScale = 0f;
        bool faded = false;
        var real = curtain.DOFade(0f, 1f).SetUpdate(true).SetDelay(0.25f).OnComplete(() => faded = true);
        var game = title.DOFade(0f, 1f);

        // Covers the 0.25 second delay and the one second fade. The title's tween gains no time
        // from these ten frames but must stay active, so that it can run once the scale is
        // restored.
        Seconds(host, 1.25f);
        Assert.True(faded);
        Assert.False(real.IsActive);
        Assert.Equal(0f, curtain.color.A);
        Assert.Equal(1f, title.color.A);
        Assert.True(game.IsActive);

        host.World.timeScale = 1f;
        Seconds(host, 1f);
        Assert.Equal(0f, title.color.A);
    }

    [Fact]
    public void Fades_change_alpha_only_and_material_colours_keep_to_their_name()
    {
        var host = NewHost();
        var image = GameObject.CreateUI("tint").AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var sprite = new GameObject("marker").AddComponent<SpriteRenderer>();
        sprite.color = new Color(0f, 0f, 0f, 1f);
        var body = new Material("body", Color.Red);
        body.SetColor(Material.EmissionName, Color.Green);

        image.DOFade(0f, 1f).SetEase(Ease.Linear);
        sprite.DOColor(Color.Blue, 1f).SetEase(Ease.Linear);
        // Both tweens write the alpha. The colour tween alone would hold it at 1; the fade,
        // created later, takes it from 1 towards 0.5, which is 0.75 at half time. Swapping the two
        // calls would change which one has the last word.
        sprite.DOFade(0.5f, 1f).SetEase(Ease.Linear);   // a later fade wins the alpha
        body.DOFade(0f, 1f).SetEase(Ease.Linear);
        // Names a colour slot, so this tween and the fade on the main colour run on one material
        // without mixing: emission goes from green to blue while the main colour stays red and
        // loses alpha.
        body.DOColor(Color.Blue, Material.EmissionName, 1f).SetEase(Ease.Linear);

        Seconds(host, 0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.color);
        Assert.Equal(new Color(0f, 0f, 0.5f, 0.75f), sprite.color);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), body.color);
        Assert.Equal(new Color(0f, 0.5f, 0.5f, 1f), body.GetColor(Material.EmissionName));
    }

    [Fact]
    public void Rotations_take_the_shortest_way_and_relative_turns_sweep_the_whole_angle()
    {
        var host = NewHost();
        var guard = new GameObject("guard").transform;
        guard.eulerAngles = new Vector3(0f, 350f, 0f);
        // From 350 to 10 degrees is 20 degrees through zero, so half time is at 0. Interpolating
        // the raw angles would pass through 180 instead.
        guard.DORotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        var glance = new GameObject("glance").transform;
        // A relative turn has to keep its full 270 degrees: halfway is 135. Blending towards the
        // end orientation by the short way would go 90 degrees backwards and read 315.
        glance.DOLocalRotateBy(Vector3.UnitY, 270f, 1f).SetEase(Ease.Linear);

        Seconds(host, 0.5f);
        // Measured as an angle difference because a heading at the wrap point may read as just
        // above 0 or just below 360.
        Assert.Equal(0f, Mathf.DeltaAngle(guard.eulerAngles.Y, 0f), 2);
        Assert.Equal(135f, glance.localEulerAngles.Y, 2);
        Seconds(host, 0.5f);
        Assert.Equal(10f, guard.eulerAngles.Y, 2);
        Assert.Equal(270f, glance.localEulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 90f)]
    [InlineData(false, 0f)]
    public void Shake_stays_within_its_strength_and_ends_exactly_at_its_start(bool fadeOut, float randomness)
    {
        var host = NewHost();
        var cam = new GameObject("camera").transform;
        var start = new Vector3(6.8f, 10f, 1.5f);
        cam.position = start;
        bool done = false;
        cam.DOShakePosition(3f, 0.1f, 10, randomness, false, fadeOut).OnComplete(() => done = true);

        float widest = 0f;
        // Three seconds are 24 frames. The loop stops one short, so the largest offset is sampled
        // while the shake runs, and the last step checks the end by itself.
        for (int i = 0; i < 23; i++)
        {
            host.Step(Dt);
            widest = MathF.Max(widest, Vector3.Distance(cam.position, start));
        }
        // The lower bound proves that the camera really moved; the upper one is the strength plus
        // a small rounding margin.
        Assert.InRange(widest, 0.03f, 0.1f + 1e-4f);
        host.Step(Dt);
        Assert.True(done);
        // Exact equality on purpose: a leftover offset, however small, would add up over repeated
        // shakes.
        Assert.Equal(start, cam.position);
    }

    [Fact]
    public void Shake_is_repeatable_from_the_world_seed()
    {
        // Builds a fresh host for each run, so the seed is the one input that differs. Sampling at
        // 0.375 seconds catches the shake before its end, where both seeds would be back at the
        // start position.
        Vector3 Run(int seed)
        {
            var host = NewHost(seed);
            var t = new GameObject("bush").transform;
            t.DOShakePosition(1f, 1f);
            Seconds(host, 0.375f);
            return t.position;
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Tweens_of_destroyed_targets_are_dropped_silently()
    {
        var host = NewHost();
        host.World.Scenes.AddToBuild("stage 1", _ => { });
        host.World.Scenes.AddToBuild("stage 2", _ => { });
        host.Step(Dt);

        var door = new GameObject("door");
        var mark = GameObject.CreateUI("mark").AddComponent<Image>();
        int callbacks = 0;
        var move = door.transform.DOMoveY(1f, 1f).OnComplete(() => callbacks++);
        mark.DOFade(0f, 1f).OnComplete(() => callbacks++);
        Seconds(host, 0.25f);
        EngineObject.Destroy(door);
        EngineObject.Destroy(mark.gameObject);
        // Runs well past the one second durations, so a surviving tween would have had time to
        // complete and raise the callback count.
        Seconds(host, 1.5f);
        Assert.False(move.IsActive);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, Tweens.Count);

        // A scene load drops the old scene's tweens, and material tweens unless linked to a survivor.
        var survivor = new GameObject("ui root");
        EngineObject.DontDestroyOnLoad(survivor);
        var guard = new GameObject("guard");
        var skin = new Material("skin");
        var kept = survivor.transform.DOScale(2f, 1f).OnComplete(() => callbacks++);
        var linked = new Material("panel").DOFade(0f, 1f).SetLink(survivor);
        var lost = skin.DOColor(Color.Black, 1f).OnComplete(() => callbacks++);
        guard.transform.DOMoveX(3f, 1f).OnComplete(() => callbacks++);
        host.World.Scenes.LoadScene(1);
        host.Step(Dt);
        // The two left are the survivor's scale tween and the fade linked to it. The guard's tween
        // went with the old scene, and the unlinked material's tween was dropped as well.
        Assert.Equal(2, Tweens.Count);
        Assert.True(kept.IsActive && linked.IsActive);
        Assert.False(lost.IsActive);
        Seconds(host, 1f);
        // Of the three callbacks registered in this half, the survivor's alone may run; the linked
        // fade has none.
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void A_stale_handle_cannot_reach_the_tween_that_reuses_its_state()
    {
        var host = NewHost();
        var t = new GameObject("key").transform;
        var first = t.DOMoveX(1f, 0.25f);
        Seconds(host, 0.375f);
        Assert.False(first.IsActive);

        var second = t.DOMoveX(5f, 1f).SetEase(Ease.Linear);
        // Without this check the test could pass without reuse taking place, and the stale calls
        // below would prove nothing.
        Assert.Same(first.IssuedCore, second.IssuedCore);   // the pool really handed the state back out
        // Each call would show if it got through: the delay would hold X at 1, the ease or loops
        // would change the path, and completing would jump to 5 and throw.
        first.SetEase(Ease.InBack).SetDelay(3f).SetLoops(-1).OnComplete(() => throw new InvalidOperationException("stale"));
        first.Rewind();
        first.Kill(complete: true);
        // A default handle refers to no tween, and killing it must be harmless.
        default(Tween).Kill();

        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        Seconds(host, 0.5f);
        // The second tween starts from 1, where the first one ended, so half time is 1 + 4 × 0.5 =
        // 3.
        Assert.Equal(3f, t.position.X, 4);
        Seconds(host, 0.5f);
        Assert.False(second.IsActive);
        Assert.Equal(5f, t.position.X);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Holds -1 until the routine resumes, then the number of the frame in which it did.
        /// </summary>
        public int ResumedAt = -1;

        public IEnumerator WaitFor(Tween tween)
        {
            yield return tween.WaitForCompletion();
            ResumedAt = Time.frameCount;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween_to_complete()
    {
        var host = NewHost();
        var go = new GameObject("panel");
        var waiter = go.AddComponent<Waiter>();
        host.Step(Dt);
        waiter.StartCoroutine(waiter.WaitFor(go.transform.DOScale(0f, 0.5f)));

        Seconds(host, 0.375f);
        Assert.Equal(-1, waiter.ResumedAt);
        // Fourth frame, 0.5 seconds: the tween completes here, but the wait is noticed one frame
        // later.
        host.Step(Dt);   // the tween ends after this frame's routines ran
        Assert.Equal(-1, waiter.ResumedAt);
        host.Step(Dt);
        Assert.Equal(host.World.frameCount, waiter.ResumedAt);
    }
}
