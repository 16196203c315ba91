/*
 * Checks how coroutines start, wait, end and are stopped on a Behaviour. Each test opens a host,
 * steps it once, adds a component and then moves time on by hand with Step or Frames, so a wait
 * ends when enough frames have run. Waiter runs a C# iterator whose wait the test picks, while
 * Stepper runs hand-written state objects that it keeps in a chain. Both raise a counter after the
 * wait, which shows how many runs got to their end.
 */
using System.Collections;
using Hushwick.Engine;

namespace Hushwick.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        public int done;
        /// <summary>
        /// Called when the body first runs, so a test can still set it after AddComponent. The
        /// default yields null, which waits one frame.
        /// </summary>
        public Func<object?> wait = () => null;

        public IEnumerator Body()
        {
            yield return wait();
            done++;
        }
    }

    /// <summary>Waits a frame, then counts; its bodies are reused once their run has ended.</summary>
    private sealed class Stepper : Behaviour
    {
        public int done;
        private Count? _count;

        /// <summary>
        /// Free looks through the chain that starts at _count for a body it can hand out. When it
        /// finds none, a new Count takes the old head as its next and becomes the head, so bodies
        /// in use stay in the chain and can be found later.
        /// </summary>
        public IEnumerator Body() => StepRoutine.Free(_count) ?? (_count = new Count(this, _count));

        private sealed class Count(Stepper owner, StepRoutine? next) : StepRoutine(next)
        {
            public override bool MoveNext()
            {
                // The step is raised before its case runs: the first call waits, the second counts
                // and ends, and a later call falls to the default and cannot count twice.
                switch (step++)
                {
                    case 0: return Yield(null);
                    case 1: owner.done++; return false;
                    default: return false;
                }
            }
        }
    }

    [Fact]
    public void AHandleKeptAfterItsRunEndedNeitherRunsNorStopsTheRunThatReusesItsState()
    {
        var host = Hosts.WithScenes("A");
        host.Step();
        var w = new GameObject("w").AddComponent<Waiter>();
        var old = w.StartCoroutine(w.Body());
        host.Step();
        Assert.False(old.IsRunning);

        var now = w.StartCoroutine(w.Body());
        Assert.True(now.IsRunning);
        // Stopping through the ended handle must leave the new run alone; the count of 2 below
        // proves that both runs finished.
        w.StopCoroutine(old);
        Assert.False(old.IsRunning);
        host.Step();
        Assert.Equal(2, w.done);
    }

    [Fact]
    public void StepBodiesRunOverlappingRunsApartAndAreReusedOnceDone()
    {
        var host = Hosts.WithScenes("A");
        host.Step();
        var s = new GameObject("s").AddComponent<Stepper>();
        var first = s.Body();
        s.StartCoroutine(first);
        var second = s.Body();
        Assert.NotSame(first, second);
        s.StartCoroutine(second);
        host.Step();
        Assert.Equal(2, s.done);

        // Stopped runs free their bodies too.
        var again = s.Body();
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, second));
        s.StartCoroutine(again);
        s.StopAllCoroutines();
        Assert.Same(again, s.Body());
    }

    public enum Interrupt { None, DisableComponent, DeactivateObject, DestroyObject }

    [Theory]
    // wait kind, time scale, frames of 1/60 s, interruption, finished?
    [InlineData("frame", 1f, 1, Interrupt.None, true)]
    [InlineData("frame", 0f, 1, Interrupt.None, true)]                 // the next frame comes even while paused
    [InlineData("scaled", 1f, 59, Interrupt.None, false)]
    [InlineData("scaled", 1f, 61, Interrupt.None, true)]
    [InlineData("scaled", 0f, 600, Interrupt.None, false)]             // scaled time stands still
    [InlineData("real", 0f, 61, Interrupt.None, true)]                 // real time runs through a pause
    [InlineData("scaled", 1f, 61, Interrupt.DisableComponent, true)]   // only the component: keeps running
    [InlineData("scaled", 1f, 61, Interrupt.DeactivateObject, false)]
    [InlineData("scaled", 1f, 61, Interrupt.DestroyObject, false)]
    public void WaitsAndInterruptions(string kind, float timeScale, int frames, Interrupt interrupt, bool finished)
    {
        var host = Hosts.WithScenes("A");
        host.Step();
        var go = new GameObject("w");
        var w = go.AddComponent<Waiter>();
        w.wait = kind switch
        {
            "frame" => () => null,
            "scaled" => () => Wait.Seconds(1f),
            _ => () => Wait.Realtime(1f),
        };
        host.World.timeScale = timeScale;
        // Starting runs the body up to its wait, so the wait is already pending when the
        // interruption strikes. At 1/60 s a frame, 59 frames make about 0.98 s and 61 about 1.02
        // s, either side of the one-second wait; 60 would leave the result to rounding.
        w.StartCoroutine(w.Body());
        switch (interrupt)
        {
            case Interrupt.DisableComponent: w.enabled = false; break;
            case Interrupt.DeactivateObject: go.SetActive(false); break;
            case Interrupt.DestroyObject: EngineObject.Destroy(go); break;
        }
        host.Frames(frames);
        // Switches the object back on and gives it two more seconds, so the test fails if
        // deactivation merely paused the run instead of ending it.
        if (interrupt == Interrupt.DeactivateObject) { go.SetActive(true); host.Frames(120); }
        Assert.Equal(finished ? 1 : 0, w.done);
    }

    [Fact]
    public void StopOneAndStopAll()
    {
        var host = Hosts.WithScenes("A");
        host.Step();
        var w = new GameObject("w").AddComponent<Waiter>();
        var a = w.StartCoroutine(w.Body());
        w.StartCoroutine(w.Body());
        w.StopCoroutine(a);
        host.Step();
        Assert.Equal(1, w.done);

        w.StartCoroutine(w.Body());
        w.StartCoroutine(w.Body());
        w.StopAllCoroutines();
        host.Frames(3);
        Assert.Equal(1, w.done);
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnceAndNestedRoutinesAreAwaited()
    {
        var host = Hosts.WithScenes("A");
        host.Step();
        var w = new GameObject("w").AddComponent<Waiter>();
        var log = new List<string>();
        w.StartCoroutine(Outer(log));
        Assert.Equal(["outer", "inner"], log);
        // 30 frames are 0.5 s, too short for the inner wait. The next 40 bring it to about 1.17 s,
        // and the outer body goes on once the inner one has ended.
        host.Frames(30);
        Assert.Equal(["outer", "inner"], log);
        host.Frames(40);
        Assert.Equal(["outer", "inner", "inner done", "outer done"], log);

        static IEnumerator Outer(List<string> log)
        {
            log.Add("outer");
            yield return Inner(log);
            log.Add("outer done");
        }

        static IEnumerator Inner(List<string> log)
        {
            log.Add("inner");
            yield return Wait.Seconds(1f);
            log.Add("inner done");
        }
    }
}
