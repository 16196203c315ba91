/*
 * Times the navigation grid and its agents by calling nav.Update directly, without stepping the
 * host. Run takes a Stage for each load, with the last two loads sharing one, and gives
 * BenchReport.Measure a callback to repeat. For moving targets the Stage works out one track per
 * agent beforehand, which keeps random draws and walkability checks out of the timings, and Driver
 * then plays the tracks back frame by frame.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Bench;

/// <summary>
/// Navigation on a 40 × 40 tile stage with walls and a door: 30 agents sent somewhere new every frame,
/// the grid's upkeep, a door opening under walking agents, and laying the grid out.
/// </summary>
public static class NavigationBench
{
    private const int Agents = 30;
    private const float Dt = 1f / 60f;

    public static void Run(BenchReport report, bool quick)
    {
        int warmup = quick ? 30 : 120, runs = quick ? 120 : 600;

        var stage = Stage.Build();
        // One target per agent for every call Measure makes, warm-up included: 30 + 120 = 150 when
        // quick, 120 + 600 = 720 when full. The driver therefore never wraps round to old targets.
        var tracks = stage.WalkingTracks(warmup + runs, speed: 4f);
        var (us, bytes) = BenchReport.Measure(stage.Driver(tracks), warmup, runs);
        report.Add("nav: 30 agents chasing moving targets, 40x40 tiles", us, "us/frame");
        report.Add("nav: 30 agents chasing moving targets, allocated", bytes, "B/frame");

        // A new stage puts the agents back at their starts; each Stage seeds its generator alike,
        // so these starts match the previous ones.
        stage = Stage.Build();
        tracks = stage.JumpingTracks(warmup + runs);
        (us, bytes) = BenchReport.Measure(stage.Driver(tracks), warmup, runs);
        report.Add("nav: 30 agents, a far new target every frame (full search)", us, "us/frame");
        report.Add("nav: 30 agents, a far new target every frame, allocated", bytes, "B/frame");

        stage = Stage.Build(agents: false);
        var nav = stage.Host.World.Navigation;
        (us, bytes) = BenchReport.Measure(() => nav.Update(Dt), warmup, runs);
        report.Add($"nav: grid upkeep, {stage.Floors} floor tiles, {stage.Colliders} colliders, no agents", us, "us/frame");
        report.Add("nav: grid upkeep, allocated", bytes, "B/frame");

        stage = Stage.Build();
        nav = stage.Host.World.Navigation;
        (us, _) = BenchReport.Measure(() => nav.Update(Dt), warmup, runs);
        report.Add($"nav: grid upkeep and 30 idle agents, nothing moving", us, "us/frame");

        stage = Stage.Build();
        var far = stage.JumpingTracks(1);
        // Destinations are set once, each at least 20 units from its agent's start, so the timed
        // calls hold only the door change and the update.
        for (int i = 0; i < Agents; i++) stage.Agents[i].SetDestination(far[i][0]);
        var door = stage.Door;
        nav = stage.Host.World.Navigation;
        (us, _) = BenchReport.Measure(() =>
        {
            // The door starts enabled, so calls alternate between opening and shutting it, and the
            // median is taken over both. 4 + 20 or 10 + 60 calls is an even count, which leaves it
            // shut again.
            door.enabled = !door.enabled;
            nav.Update(Dt);
        }, quick ? 4 : 10, quick ? 20 : 60);
        report.Add("nav: a door opens or shuts, 30 walking agents re-plan", us, "us/frame");

        (us, _) = BenchReport.Measure(() =>
        {
            nav.MarkForRebuild();
            // The update carries out the rebuild just marked; with zero elapsed time the agents
            // get no time to walk.
            nav.Update(0f);
        }, quick ? 2 : 5, quick ? 10 : 30);
        report.Add("nav: grid laid out over the whole stage", us, "us");
    }

    private sealed class Stage
    {
        public HeadlessHost Host = null!;
        public NavMeshAgent[] Agents = null!;
        public BoxCollider Door = null!;
        /// <summary>
        /// Tallied during the build for the report text: 40 x 40 = 1600 floors, and with 344 blocks
        /// 1944 colliders.
        /// </summary>
        public int Floors, Colliders;
        private readonly List<Vector3> _open = new();
        private readonly Rng _rng = new(7);

        /// <summary>Tiles from -20 to 19 each way, each with a floor collider; walls of unit blocks with gaps, one of them a door.</summary>
        public static Stage Build(bool agents = true)
        {
            var s = new Stage { Host = new HeadlessHost() };
            var world = s.Host.World;
            using (world.BeginBuild())
            {
                for (int z = -20; z < 20; z++)
                    for (int x = -20; x < 20; x++)
                    {
                        var tile = new GameObject("floor");
                        tile.transform.position = new Vector3(x, 0f, z);
                        tile.AddComponent<NavFloor>();
                        tile.AddComponent<BoxCollider>().size = new Vector3(1f, 0.1f, 1f);
                        s.Floors++;
                        s.Colliders++;
                    }
                for (int i = -21; i <= 20; i++)
                {
                    // The ring lies one cell outside the floor, at -21 and 20 on both axes. Each
                    // of the four corners gets two blocks.
                    s.Block(i, -21); s.Block(i, 20); s.Block(-21, i); s.Block(20, i);
                }
                for (int i = -20; i < 20; i++)
                {
                    if (i is not (-15 or -5 or 5 or 15)) { s.Block(-10, i); s.Block(10, i); }
                    if (i is not (-12 or 12 or 2)) s.Block(0, i);
                    // The second test leaves out the cells where these rows cross the walls at x
                    // -10, 0 and 10, which place their own block there.
                    if (i is not (-16 or -4 or 4 or 16) && i is not (-10 or 0 or 10)) { s.Block(i, -8); s.Block(i, 8); }
                }
                // Fills the gap left at z 2 in the wall along x 0; disabling this collider opens
                // it.
                s.Door = s.Block(0, 2);
            }

            var nav = world.Navigation;
            for (int z = -20; z < 20; z++)
                for (int x = -20; x < 20; x++)
                {
                    var p = new Vector3(x, 0f, z);
                    // Asked once the build scope has closed and with the door shut, so random
                    // starts and far targets come from cells the finished grid calls walkable.
                    if (nav.IsWalkable(p)) s._open.Add(p);
                }
            s.Agents = new NavMeshAgent[agents ? NavigationBench.Agents : 0];
            for (int i = 0; i < s.Agents.Length; i++)
            {
                var go = new GameObject("agent");
                go.transform.position = s.RandomOpen();
                s.Agents[i] = go.AddComponent<NavMeshAgent>();
            }
            return s;
        }

        private BoxCollider Block(int x, int z)
        {
            var go = new GameObject("wall");
            go.transform.position = new Vector3(x, 0.5f, z);
            var box = go.AddComponent<BoxCollider>();
            box.carving = true;
            Colliders++;
            return box;
        }

        private Vector3 RandomOpen() => _open[_rng.Range(0, _open.Count)];

        /// <summary>Targets that walk the stage at <paramref name="speed"/>, turning away from walls.</summary>
        public Vector3[][] WalkingTracks(int frames, float speed)
        {
            var nav = Host.World.Navigation;
            var tracks = new Vector3[NavigationBench.Agents][];
            for (int a = 0; a < tracks.Length; a++)
            {
                var t = tracks[a] = new Vector3[frames];
                Vector3 p = RandomOpen();
                float heading = _rng.Range(0f, 360f);
                for (int f = 0; f < frames; f++)
                {
                    for (int tries = 0; tries < 16; tries++)
                    {
                        var step = new Vector3(MathF.Sin(heading * Mathf.Deg2Rad), 0f, MathF.Cos(heading * Mathf.Deg2Rad)) * speed * Dt;
                        // At speed 4 a step is 4 / 60, about 0.067 units, but the test looks four
                        // steps ahead, about 0.27, so the target turns before it reaches a wall.
                        // After 16 failed headings it stays put for this frame.
                        if (nav.IsWalkable(p + step * 4f)) { p += step; break; }
                        heading = _rng.Range(0f, 360f);
                    }
                    t[f] = p;
                }
            }
            return tracks;
        }

        /// <summary>A fresh target every frame, across the stage from the agent's start.</summary>
        public Vector3[][] JumpingTracks(int frames)
        {
            var tracks = new Vector3[NavigationBench.Agents][];
            for (int a = 0; a < tracks.Length; a++)
            {
                var t = tracks[a] = new Vector3[frames];
                var start = Agents[a].transform.position;
                for (int f = 0; f < frames; f++)
                {
                    Vector3 p;
                    // Redraws until the tile is 20 or more units away, so it would not end if no
                    // open tile were that far from the agent's start.
                    do p = RandomOpen();
                    while (Vector3.Distance(p, start) < 20f);
                    t[f] = p;
                }
            }
            return tracks;
        }

        /// <summary>One frame as the guards would run it: each sends its agent on, then the agents move.</summary>
        public Action Driver(Vector3[][] tracks)
        {
            var nav = Host.World.Navigation;
            int frame = 0;
            return () =>
            {
                int f = frame++ % tracks[0].Length;
                for (int i = 0; i < Agents.Length; i++) Agents[i].SetDestination(tracks[i][f]);
                nav.Update(Dt);
            };
        }
    }
}
