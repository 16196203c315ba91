/*
 * Measures the physics step and ray casts on a fixed scene by calling world.Physics directly; the
 * host supplies the world and is not stepped. Build creates the boxes, pads, walkers and guards
 * and returns the bodies that Run drives. Each step first steers them in MoveActors, then advances
 * physics, and the full variant casts rays from where the walkers end up. The three measurements
 * share one world and the step counter, each going on from the state the last one left.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Bench;

/// <summary>
/// A busy stage's physics: a 40 × 40 floor of tiles and 400 wall blocks (2,000 static boxes),
/// 20 dynamic bodies walking about, 10 kinematic guards each with a vision fan and a capture
/// sphere, 20 floor triggers, and 200 ray casts per step.
/// </summary>
public static class PhysicsBench
{
    private const int Rays = 200;

    public static void Run(BenchReport report, bool quick)
    {
        ArgumentNullException.ThrowIfNull(report);
        var host = new HeadlessHost();
        var world = host.World;
        // Build is given no world, so the host has to exist before it creates any objects.
        var scene = Build();
        int warmup = quick ? 200 : 1500, runs = quick ? 200 : 2000;
        int step = 0;
        int hits = 0;

        void MoveActors()
        {
            step++;
            for (int i = 0; i < scene.Walkers.Length; i++)
            {
                // Headings turn by 0.013, 0.026 or 0.039 radians a step, depending on i % 3, while
                // the speed set below stays 3.
                float a = i * 1.7f + step * 0.013f * (1 + i % 3);
                scene.Walkers[i].velocity = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 3f;
            }
            for (int i = 0; i < scene.Guards.Length; i++)
            {
                float a = i * 0.63f + step * 0.01f;
                var g = scene.Guards[i];
                // Set from the fixed post, not from the last position, so the circle of radius 2
                // does not drift. One round takes about 628 steps.
                g.position = scene.Posts[i] + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 2f;
                // The yaw leads the angle on the circle by 90 degrees, the direction of travel: at
                // a = 0 the guard is at z + 2 and moves towards +x.
                g.rotation = Rotation.Euler(0f, a * Mathf.Rad2Deg + 90f, 0f);
            }
        }

        void Cast()
        {
            for (int i = 0; i < Rays; i++)
            {
                var from = scene.Walkers[i % scene.Walkers.Length].position;
                float a = i * 2.39996f + step * 0.05f;
                if (world.Physics.Raycast(from, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), out _, 10f)) hits++;
            }
        }

        void Full()
        {
            MoveActors();
            world.Physics.Step(World.FixedStep);
            Cast();
        }

        void StepOnly()
        {
            MoveActors();
            world.Physics.Step(World.FixedStep);
        }

        // Let the JIT reach its final code and the contact tables reach their size first.
        for (int i = 0; i < warmup; i++) Full();
        var (full, fullBytes) = BenchReport.Measure(Full, warmup, runs);
        var (stepOnly, _) = BenchReport.Measure(StepOnly, warmup, runs);
        // Cast leaves step and the bodies alone, so every call here repeats the same 200 rays.
        var (rays, _) = BenchReport.Measure(Cast, warmup / 5, runs / 5);

        report.Add("physics: step + 200 rays (2000 boxes, 40 triggers, 30 bodies)", full, "us/step");
        report.Add("physics: step alone", stepOnly, "us/step");
        report.Add("physics: 200 ray casts", rays, "us");
        report.Add("physics: bytes per step (with its rays)", fullBytes, "B/step");
        report.Add("physics: trigger contacts after the last step", world.Physics.ContactCount, "pairs");
        // step counts each MoveActors call, and each is followed by one physics step. Calls counts
        // over the same steps, warm-up included, so this is an average over the whole run: 1000
        // steps when quick, 8500 when full.
        report.Add("physics: trigger callbacks per step", (double)Listener.Calls / Math.Max(1, step), "calls");
        GC.KeepAlive(hits);
    }

    private sealed record Scene(Rigidbody[] Walkers, Rigidbody[] Guards, Vector3[] Posts);

    private static Scene Build()
    {
        const int half = 20;
        for (int x = -half; x < half; x++)
            for (int z = -half; z < half; z++)
                Box($"tile {x},{z}", new Vector3(x + 0.5f, -0.5f, z + 0.5f), Vector3.One, false);

        // 160 blocks round the edge and 240 inside, in broken rows.
        for (int i = -half; i < half; i++)
        {
            // Centred at y 1 and 2 high, the blocks start at y 0, level with the tops of the
            // tiles. The four corner cells stay empty.
            Box("edge", new Vector3(i + 0.5f, 1f, -half - 0.5f), new Vector3(1, 2, 1), false);
            Box("edge", new Vector3(i + 0.5f, 1f, half + 0.5f), new Vector3(1, 2, 1), false);
            Box("edge", new Vector3(-half - 0.5f, 1f, i + 0.5f), new Vector3(1, 2, 1), false);
            Box("edge", new Vector3(half + 0.5f, 1f, i + 0.5f), new Vector3(1, 2, 1), false);
        }
        int placed = 0;
        for (int row = 0; placed < 240; row++)
            for (int x = -half + 2; x < half - 2 && placed < 240; x++)
            {
                // Skips three cells, then places six, shifted by 7 each row. In C# % keeps the
                // sign, so a negative sum is skipped too: row 0 places its first block at x 3.
                if ((x + row * 7) % 9 < 3) continue;
                int z = -half + 4 + row * 6;
                Box("wall", new Vector3(x + 0.5f, 1f, z + 0.5f), new Vector3(1, 2, 1), false).carving = true;
                placed++;
            }

        for (int i = 0; i < 20; i++)
        {
            // Spans y -0.05 to 0.15, so a walker's capsule, whose lower end starts at y 0, reaches
            // into it.
            var pad = Box("pad", new Vector3(-16 + (i % 5) * 8 + 0.5f, 0.05f, -14 + (i / 5) * 6 + 2.5f), new Vector3(1, 0.2f, 1), true);
            pad.gameObject.AddComponent<Listener>();
        }

        var walkers = new Rigidbody[20];
        for (int i = 0; i < walkers.Length; i++)
        {
            var go = new GameObject("walker");
            go.tag = "Player";
            go.transform.position = new Vector3(-15 + (i % 10) * 3.1f, 1f, -16 + (i / 10) * 6 + 3f);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f;
            cap.height = 2f;
            walkers[i] = go.AddComponent<Rigidbody>();
        }

        var guards = new Rigidbody[10];
        var posts = new Vector3[10];
        for (int i = 0; i < guards.Length; i++)
        {
            var go = new GameObject("guard");
            go.tag = "Enemy";
            posts[i] = new Vector3(-14 + (i % 5) * 7f, 1f, -9 + (i / 5) * 12f);
            go.transform.position = posts[i];
            go.AddComponent<CapsuleCollider>().radius = 0.4f;
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            guards[i] = rb;

            // The cone and the catcher are children of the guard, so they follow it without
            // MoveActors touching them.
            var cone = new GameObject("fov", go.transform);
            var fan = cone.AddComponent<FanCollider>();
            fan.radius = 5f;
            fan.angle = 70f;
            fan.height = 1f;
            fan.isTrigger = true;
            cone.AddComponent<Listener>();

            var catcher = new GameObject("catch", go.transform);
            var sphere = catcher.AddComponent<SphereCollider>();
            sphere.radius = 0.8f;
            sphere.isTrigger = true;
            catcher.AddComponent<Listener>();
        }
        return new Scene(walkers, guards, posts);
    }

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>Stands in for game handlers: checks the other collider's tag first, as they do.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// One total shared by the listeners on pads, fans and catch spheres.
        /// </summary>
        public static long Calls;
        public int Inside;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Calls++;
            // Guards are tagged Enemy, so they add to Calls but not to Inside; OnTriggerExit makes
            // the same test, which keeps entries and exits in balance.
            if (other.CompareTag("Player")) Inside++;
        }

        protected internal override void OnTriggerStay(Collider other) => Calls++;

        protected internal override void OnTriggerExit(Collider other)
        {
            Calls++;
            if (other.CompareTag("Player")) Inside--;
        }
    }
}
