/*
 * Runs short clips in a headless host and counts the methods their events call. Walker builds the
 * shared scene: a looping idle on parameter value 1 and a walk on value 2, chosen before the first
 * frame. The tests step the host, then compare handler counts with the clips, blend weight and
 * normalised time the animator reports. The fade test builds its own scene, where a default clip
 * plays without any parameter.
 */
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Clip events find these methods by name. LeftStep is public and RightStep private, so equal
    /// counts show that visibility makes no difference.
    /// </summary>
    private sealed class FootSteps : Behaviour
    {
        public int left, right;
        public void LeftStep() => left++;
        private void RightStep() => right++;
    }

    private sealed class Echo : Behaviour
    {
        public int left;
        private void LeftStep() => left++;
    }

    /// <summary>
    /// GameObject takes no world argument, so the host is made first. No frame runs in here, which
    /// lets a test set speed, timeScale or the active state before time moves.
    /// </summary>
    private static (HeadlessHost host, Animator animator, FootSteps steps) Walker(bool loop, AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        var walk = new AnimationClip("walk", 0.5f, loop).AddEvent(0.1f, "LeftStep").AddEvent(0.35f, "RightStep");
        var idle = new AnimationClip("idle", 1f, loop: true);
        var controller = new AnimatorController().Map(1, idle).Map(2, walk);
        var go = new GameObject("Character");
        var steps = go.AddComponent<FootSteps>();
        var animator = go.AddComponent<Animator>();
        animator.updateMode = mode;
        animator.controller = controller;
        animator.SetInteger("animation", 2);
        return (host, animator, steps);
    }

    // 0.5 s clip with steps at 0.1 and 0.35. Steps of 0.3 s skip over whole gaps between events;
    // speed 4 crosses more than one loop per frame.
    [Theory]
    [InlineData(true, 1f / 60f, 180, 1f, 6)]
    [InlineData(true, 0.3f, 10, 1f, 6)]
    [InlineData(true, 0.3f, 10, 4f, 24)]
    [InlineData(false, 1f / 60f, 180, 1f, 1)]
    public void Each_pass_through_the_clip_fires_each_event_once(bool loop, float step, int frames, float speed, int expected)
    {
        // Passes are total time times speed over 0.5 s: 180 / 60 gives 3 s and 6 passes, 10 x 0.3
        // x 4 gives 12 s and 24.
        var (host, animator, steps) = Walker(loop);
        animator.speed = speed;
        var other = animator.gameObject.AddComponent<Echo>();

        host.Frames(frames, step);

        Assert.Equal("walk", animator.currentClip?.name);
        Assert.Equal(expected, steps.left);
        Assert.Equal(expected, steps.right);
        Assert.Equal(expected, other.left);   // every behaviour on the object, private methods too
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 4)]
    public void A_paused_game_stops_normal_animators_but_not_unscaled_ones(AnimatorUpdateMode mode, int expected)
    {
        var (host, animator, steps) = Walker(true, mode);
        host.World.timeScale = 0f;

        host.Frames(120);

        Assert.Equal(expected, steps.left);
        Assert.Equal(expected, steps.right);
        Assert.Equal(expected == 0, animator.normalizedTime == 0f);
    }

    [Fact]
    public void Changing_the_parameter_cross_fades_and_restarts_the_new_clip()
    {
        var (host, animator, steps) = Walker(true);
        host.Frames(20);                       // 0.33 s into walk: left fired, right not yet
        Assert.Equal((1, 0), (steps.left, steps.right));

        animator.SetInteger("animation", 1);
        // One frame is 1/60 s, so a weight near 0.111 fits a fade of 0.15 s. Ten more frames bring
        // it to 0.183 s, past the end, and previousClip is null.
        host.Step();
        Assert.Equal("idle", animator.currentClip?.name);
        Assert.Equal("walk", animator.previousClip?.name);
        Assert.InRange(animator.blendWeight, 0.1f, 0.12f);
        host.Frames(10);
        Assert.Null(animator.previousClip);
        Assert.Equal(1f, animator.blendWeight);

        animator.SetInteger("animation", 7);   // no clip for 7: idle goes on
        host.Step();
        Assert.Equal("idle", animator.currentClip?.name);

        animator.SetInteger("animation", 2);
        host.Frames(7);                        // 0.117 s into a fresh walk
        // Walk was left at 0.333 s, and its right step at 0.35 s did not come while it faded out:
        // the outgoing clip fires no events. The second left step is the fresh start's, at 0.1 s.
        Assert.Equal((2, 0), (steps.left, steps.right));
        Assert.InRange(animator.normalizedTime, 0.2f, 0.25f);
    }

    /// <summary>
    /// Sixty frames are two passes of walk, so a count still at 0 shows that either switch, the
    /// object's or the component's, stops it.
    /// </summary>
    [Fact]
    public void An_animator_on_an_inactive_object_does_nothing()
    {
        var (host, animator, steps) = Walker(true);
        animator.gameObject.SetActive(false);
        host.Frames(60);
        Assert.Equal(0, steps.left);
        Assert.Equal(0f, animator.normalizedTime);

        animator.gameObject.SetActive(true);
        animator.enabled = false;
        host.Frames(60);
        Assert.Equal(0, steps.left);
    }

    private sealed class Splash : Behaviour
    {
        public int faded;
        private void OnFadeComplete() => faded++;
    }

    [Fact]
    public void A_clip_curve_drives_a_canvas_group_and_its_end_event_fires_once()
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        var go = GameObject.CreateUI("Splash");
        go.AddComponent<Canvas>();
        var group = go.AddComponent<CanvasGroup>();
        var splash = go.AddComponent<Splash>();
        var fade = new AnimationClip("fade", 1f)
            .SetCurve("", typeof(CanvasGroup), nameof(CanvasGroup.alpha), AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .AddEvent(1f, "OnFadeComplete");
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController { defaultClip = fade }.AddClip(fade);

        host.Frames(30);
        Assert.Equal(0.5f, group.alpha, 2);
        Assert.Equal(0, splash.faded);
        // At 1.5 s the clip is long over: the event set exactly on its last moment has fired once,
        // and alpha and normalizedTime hold their end values.
        host.Frames(60);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(1, splash.faded);
        Assert.Equal(1f, animator.normalizedTime);
    }
}
