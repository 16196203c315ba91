/*
 * Checks the order and number of engine callbacks within a frame. Behaviours append their names to
 * one shared list, and each test drives the host with Step and compares that list or counts its
 * entries. Step lengths are passed in where timing matters, so results do not depend on the real
 * clock.
 */
using System.Collections;
using Hushwick.Engine;

namespace Hushwick.Tests.Core;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Created after the Tracer, it shows that a phase runs for both objects before the next one
    /// begins, and where a coroutine resumes.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public List<string> trace = null!;

        protected override void Start()
        {
            trace.Add("Start");
            StartCoroutine(Loop());
        }

        protected override void FixedUpdate() => trace.Add("FixedUpdate");
        protected override void Update() => trace.Add("Update");
        protected override void LateUpdate() => trace.Add("LateUpdate");

        private IEnumerator Loop()
        {
            while (true)
            {
                // Yielding first means nothing is recorded in the frame that starts the coroutine;
                // "Routine" first appears one frame later, between Update and LateUpdate.
                yield return null;
                trace.Add("Routine");
            }
        }
    }

    [Fact]
    public void OneFrameRunsInEngineOrder()
    {
        var trace = new List<string>();
        var host = Hosts.WithScenes();
        host.World.Scenes.AddToBuild("A", _ =>
        {
            trace.Add("Build");
            var t = new GameObject("t").AddComponent<Tracer>();
            // Awake is held back until the scene has been built, so the trace set here, after
            // AddComponent, still catches "t.Awake".
            t.trace = trace;
            new GameObject("p").AddComponent<Probe>().trace = trace;
        });
        host.World.FrameEnded += () => trace.Add("End");

        // A step of 0.02 s is exactly one fixed step, so each frame has one FixedUpdate.
        host.Step(0.02f);
        Assert.Equal(
            ["Build", "t.Awake", "t.OnEnable", "t.Start", "Start", "t.FixedUpdate", "FixedUpdate",
             "t.Update", "Update", "t.LateUpdate", "LateUpdate", "End"],
            trace);

        trace.Clear();
        host.Step(0.02f);
        Assert.Equal(["t.FixedUpdate", "FixedUpdate", "t.Update", "Update", "Routine", "t.LateUpdate", "LateUpdate", "End"], trace);
    }

    [Theory]
    [InlineData(1f, 0.05f, 2)]    // 0.05 s of scaled time holds two 0.02 s steps
    [InlineData(0f, 0.05f, 0)]    // paused: no fixed steps at all
    [InlineData(2f, 0.05f, 5)]    // scaled time drives the fixed steps
    [InlineData(1f, 1f, 16)]      // the unscaled step is capped at 1/3 s
    public void FixedStepsFollowScaledTime(float timeScale, float step, int expected)
    {
        var trace = new List<string>();
        var host = Hosts.WithScenes("A");
        // A zero-length step loads the scene without adding time, so the count below starts with
        // no leftover. For example, 0.05 s at scale 2 is 0.1 s, or 5 steps; 1 s is cut to 0.333 s,
        // which holds 16 whole steps.
        host.Step(0f);
        new GameObject("t").AddComponent<Tracer>().trace = trace;
        host.World.timeScale = timeScale;
        host.Step(step);
        Assert.Equal(expected, trace.Count(s => s == "t.FixedUpdate"));
        Assert.Equal(Math.Min(step, World.MaxStep) * timeScale, host.World.deltaTime, 5);
        Assert.Equal(Math.Min(step, World.MaxStep), host.World.unscaledDeltaTime, 5);
    }

    [Fact]
    public void BehaviourWithoutFrameMethodsIsNotRegistered()
    {
        var host = Hosts.WithScenes("A");
        host.Step();
        var idle = new GameObject("idle").AddComponent<Idle>();
        host.Step();
        Assert.False(idle.Info.HasUpdate);
        Assert.True(idle.Info.HasStart);
        // A slot of -1 means the behaviour is not in the update list.
        Assert.Equal(-1, idle.updateSlot);
    }

    private sealed class Idle : Behaviour
    {
        protected override void Start() { }
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var trace = new List<string>();
        var host = Hosts.WithScenes("A");
        host.Step();
        var victim = new GameObject("victim");
        victim.AddComponent<Tracer>().trace = trace;
        // The killer comes after the victim, so the victim's LateUpdate in this frame happens
        // after Destroy was called on it.
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.victim = victim;
        killer.trace = trace;
        host.Step();
        Assert.Contains("t.LateUpdate", trace);              // still alive for the rest of the frame
        Assert.Equal("t.OnDestroy", trace[^1]);
        Assert.False(victim.IsLive);
        Assert.False(EngineObject.Live(victim.GetComponent<Tracer>()));
        trace.Clear();
        host.Step();
        Assert.Empty(trace);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject victim = null!;
        public List<string> trace = null!;

        protected override void Update()
        {
            // The reference stays non-null after the victim dies, so liveness is what must be
            // tested. Without this return the second frame would add to the trace and break the
            // check that it is empty.
            if (!victim.IsLive) return;
            Destroy(victim);
            trace.Add("destroy called");
        }
    }
}
