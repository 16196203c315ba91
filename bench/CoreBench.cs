/*
 * Times whole steps of a headless host over one scene of spinning behaviours, sleeping routines
 * and looping tweens. Run registers the scene with a callback that creates the objects, steps the
 * host once unmeasured, then lets BenchReport.Measure repeat that step. The median time and the
 * bytes per call go to the report.
 */
using System.Collections;
using Hushwick.Engine;

namespace Hushwick.Bench;

/// <summary>Headless frame cost of the engine core: many behaviours, waiting routines and running tweens.</summary>
public static class CoreBench
{
    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            _angle += 90f * Time.deltaTime;
            // One subtraction is enough while a frame adds at most 360 degrees, which at 90 a
            // second means up to 4 seconds.
            if (_angle > 360f) _angle -= 360f;
        }
    }

    private sealed class Sleeper : Behaviour
    {
        protected override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                yield return null;
            }
        }
    }

    public static void Run(BenchReport report, bool quick)
    {
        var host = new HeadlessHost(seed: 7);
        host.World.Scenes.AddToBuild("bench", _ =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("b" + i).AddComponent<Spinner>();
            for (int i = 0; i < 200; i++) new GameObject("r" + i).AddComponent<Sleeper>();
            // Tween 13 heads for x 6, z 3 over 0.8 seconds; durations run from 0.5 to 1.4.
            for (int i = 0; i < 500; i++)
                new GameObject("t" + i).transform
                    .DOMove(new System.Numerics.Vector3(i % 7, 0, i % 5), 0.5f + (i % 10) * 0.1f)
                    .SetLoops(-1, LoopType.Yoyo);
        });
        host.Step();
        var (us, bytes) = BenchReport.Measure(() => host.Step(), quick ? 300 : 2000, quick ? 1000 : 10000);
        report.Add("core: frame, 1000 behaviours + 200 routines + 500 tweens", us, "us (median)");
        report.Add("core: bytes per steady frame", bytes, "B");
    }
}
