/*
 * Drives scene components through a headless world and checks the state a renderer would read:
 * effect and video clocks, line points, and the lists RenderQuery fills. Each test creates its
 * HeadlessHost first, because game objects are made without naming a world and join the one it set
 * up. Time moves only through host.Step and host.Frames, at 1/60 s a frame, so expected times are
 * frame counts divided by 60. Property changes such as hiding an object or moving it are often
 * checked at once, without a step between.
 */
using System.Numerics;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Rendering;

public sealed class ParticleEffectTests
{
    private static (HeadlessHost host, ParticleEffect fx) Effect(float duration, bool loop = false, bool unscaled = false)
    {
        var host = new HeadlessHost(width: 540, height: 960);
        host.World.RethrowExceptions = true;
        var fx = new GameObject("walkStepWaveL").AddComponent<ParticleEffect>();
        fx.kind = ParticleKind.Ripple;
        fx.duration = duration;
        fx.loop = loop;
        fx.useUnscaledTime = unscaled;
        fx.Play();   // playOnEnable already ran before the fields were set; start over with them
        return (host, fx);
    }

    [Fact]
    public void ShowingTheObjectAgainReplaysTheEffect()
    {
        var (host, fx) = Effect(duration: 2f);
        host.Frames(30);
        Assert.Equal(0.5f, fx.time, 3);

        // A footstep hides and shows its effect in one frame.
        fx.gameObject.SetActive(false);
        // Hiding stops the effect at once, with no step needed, and showing rewinds it to zero
        // within the same frame.
        Assert.False(fx.isPlaying);
        fx.gameObject.SetActive(true);
        Assert.True(fx.isPlaying);
        Assert.Equal(0f, fx.time);
        host.Frames(6);
        Assert.Equal(0.1f, fx.time, 3);

        // Hidden for a while: nothing runs, and showing starts from zero again.
        fx.gameObject.SetActive(false);
        host.Frames(10);
        fx.gameObject.SetActive(true);
        host.Step();
        // One frame has passed since showing; the ten hidden frames add nothing, or this would be
        // 11/60.
        Assert.Equal(1f / 60f, fx.time, 3);

        // With the flag off, showing the object no longer starts the effect, and hiding has
        // already stopped it.
        fx.playOnEnable = false;
        fx.gameObject.SetActive(false);
        fx.gameObject.SetActive(true);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void OneShotEffectsEndAndLoopingOnesWrap()
    {
        var (host, once) = Effect(duration: 0.5f);
        var looping = new GameObject("alarm glow").AddComponent<ParticleEffect>();
        looping.duration = 0.5f;
        looping.loop = true;
        looping.Play();

        // 29 frames are about 0.483 s, just short of the 0.5 s duration; the next step reaches it.
        host.Frames(29);
        Assert.True(once.isPlaying);
        host.Step();
        Assert.False(once.isPlaying);
        // Compared exactly: a finished effect rests at its duration and does not run past it.
        Assert.Equal(0.5f, once.time);

        host.Frames(15);   // 0.75 s in
        Assert.True(looping.isPlaying);
        // 45 frames are 0.75 s: one full pass of 0.5 s is counted and 0.25 s of the second has
        // run.
        Assert.Equal(1, looping.loopCount);
        Assert.Equal(0.25f, looping.time, 3);
    }

    [Fact]
    public void PausedGameFreezesScaledEffectsOnly()
    {
        var (host, scaled) = Effect(duration: 5f);
        var real = new GameObject("curtain sparkle").AddComponent<ParticleEffect>();
        real.duration = 5f;
        real.useUnscaledTime = true;
        real.Play();

        // Frames are still stepped at scale zero, so the unscaled effect gains 30/60 = 0.5 s while
        // the scaled one gains nothing.
        host.World.timeScale = 0f;
        host.Frames(30);
        Assert.Equal(0f, scaled.time);
        Assert.Equal(0.5f, real.time, 3);

        host.World.timeScale = 1f;
        host.Frames(30);
        // Only the 30 frames after resuming count; the paused time is not caught up.
        Assert.Equal(0.5f, scaled.time, 3);
    }
}

public sealed class LineRendererTests
{
    [Fact]
    public void LocalPointsFollowTheObjectWorldPointsDoNot()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        host.World.RethrowExceptions = true;
        var head = new GameObject("cctv head");
        head.transform.position = new Vector3(1, 2, 3);
        head.transform.eulerAngles = new Vector3(0, 90, 0);
        head.transform.localScale = new Vector3(2, 2, 2);
        var beam = head.AddComponent<LineRenderer>();
        beam.useWorldSpace = false;
        // No positionCount is set, so a new line must already hold two points, or index 1 below
        // would be out of range.
        beam.SetPosition(0, Vector3.Zero);
        beam.SetPosition(1, new Vector3(4, 0.3f, 0));   // along the head's local x

        // Yaw 90 turns local x to world −z; the scale doubles the reach.
        Assert.Equal(new Vector3(1, 2, 3), beam.GetWorldPosition(0));
        // The reach is 4 × 2 = 8, so z goes from 3 to -5; the height is 2 + 0.3 × 2 = 2.6.
        AssertNear(new Vector3(1, 2.6f, -5), beam.GetWorldPosition(1));

        head.transform.position = new Vector3(0, 2, 0);
        // World points are worked out from the current transform when read, so the move shows
        // without a step: z is 0 - 8 = -8.
        AssertNear(new Vector3(0, 2.6f, -8), beam.GetWorldPosition(1));

        beam.useWorldSpace = true;
        // Switching space does not convert the stored numbers; the same point is now read as a
        // world position.
        Assert.Equal(new Vector3(4, 0.3f, 0), beam.GetWorldPosition(1));
    }

    [Fact]
    public void GrowingKeepsPointsShrinkingDropsThem()
    {
        _ = new HeadlessHost();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)]);
        line.positionCount = 2;
        // Growing again must give zeroed points. If the old storage were only hidden by the
        // smaller count, the third point would come back at index 2.
        line.positionCount = 40;

        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));   // not the dropped third point
        // With 40 points the last index is 39, so 40 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(40, Vector3.One));
    }

    /// <summary>
    /// Allows for the rounding a rotation leaves; points that pass through no transform are
    /// compared exactly instead.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public sealed class RenderQueryTests
{
    [Fact]
    public void CollectsOnlyEnabledRenderersOnActiveObjectsInStableOrder()
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        var stage = new GameObject("stage");
        var floor = new GameObject("floor", stage.transform).AddComponent<MeshRenderer>();
        var body = new GameObject("player", stage.transform).AddComponent<SkinnedMeshRenderer>();
        var mark = new GameObject("mark", body.transform).AddComponent<SpriteRenderer>();
        var beam = new GameObject("beam").AddComponent<LineRenderer>();
        // The same list is passed to several queries, so each query must replace its contents and
        // not append.
        var all = new List<Renderer>();
        var sprites = new List<SpriteRenderer>();

        RenderQuery.Renderers(host.World, all);
        Assert.Equal(new Renderer[] { floor, body, mark, beam }, all);

        beam.enabled = false;
        body.gameObject.SetActive(false);   // hides the mark under it too
        host.Step();
        RenderQuery.Renderers(host.World, all);
        Assert.Equal(new Renderer[] { floor }, all);

        body.gameObject.SetActive(true);
        EngineObject.Destroy(floor.gameObject);
        host.Step();
        RenderQuery.Renderers(host.World, all);
        // The beam stays out because its own enabled flag is still off, while the mark returns
        // with its parent.
        Assert.Equal(new Renderer[] { body, mark }, all);
        // The list's element type does the filtering: a list of SpriteRenderer receives just the
        // mark.
        RenderQuery.Renderers(host.World, sprites);
        Assert.Equal(new[] { mark }, sprites);
        Assert.False(beam.isVisible);
    }

    [Fact]
    public void CopiesOfAnObjectJoinAsTheirOwnRenderersEffectsAndSources()
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        var prefab = new GameObject("question mark");
        var sprite = prefab.AddComponent<SpriteRenderer>();
        var pop = prefab.AddComponent<ParticleEffect>();
        var blip = prefab.AddComponent<AudioSource>();
        blip.clip = AudioClip.Create("blip", 44100, 1, 44100);
        blip.Play();
        // 20 frames put the original's clocks at about 0.33 s, so a copy that inherited them would
        // fail the zero checks below.
        host.Frames(20);

        var copy = EngineObject.Instantiate(prefab);
        var renderers = new List<Renderer>();
        var effects = new List<ParticleEffect>();
        RenderQuery.Renderers(host.World, renderers);
        RenderQuery.Effects(host.World, effects);

        var copySprite = copy.GetComponent<SpriteRenderer>()!;
        var copyPop = copy.GetComponent<ParticleEffect>()!;
        var copyBlip = copy.GetComponent<AudioSource>()!;
        Assert.Equal(new Renderer[] { sprite, copySprite }, renderers);
        Assert.Equal(new[] { pop, copyPop }, effects);
        Assert.Equal(0f, copyPop.time);
        // The copy registers an audio source of its own with the world, beside the original's.
        Assert.Equal(2, host.World.Audio.sourceCount);
        Assert.True(copyBlip.isPlaying);            // played on awake, from its own start
        Assert.Equal(0f, copyBlip.time);
        Assert.True(blip.time > 0.3f);
    }
}

public sealed class VideoPlayerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReportsTheEndThenLoopsOrStops(bool looping)
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        var vp = new GameObject("cross promo").AddComponent<VideoPlayer>();
        int ends = 0;
        // Counts the end events, to show that the end is reported once per pass, whether or not
        // the player loops.
        vp.loopPointReached += _ => ends++;
        vp.clip = new VideoClip("preview", "videos/preview.mp4", length: 0.5f);
        vp.isLooping = looping;
        host.World.timeScale = 0f;   // previews play over a paused game
        vp.Play();

        host.Frames(29);
        Assert.Equal(0, ends);
        // 40 frames in all, 10 past the end at frame 30. A looping player is then 10/60 s into its
        // second pass, while the other has stopped and rests at its 0.5 s length.
        host.Frames(11);
        Assert.Equal(1, ends);
        Assert.Equal(looping, vp.isPlaying);
        Assert.Equal(looping ? 10f / 60f : 0.5, vp.time, 3);

        // Hiding stops playback and rewinds to zero at once, from both the playing and the
        // finished state.
        vp.gameObject.SetActive(false);
        Assert.False(vp.isPlaying);
        Assert.Equal(0, vp.time);
    }
}
