/*
 * Walks agents over small floors made of tiles and box walls, and checks the route, the motion and
 * the final position. Tests create the host first and then the objects, which are never handed to
 * a world explicitly. Most then set a destination and pass the agent to WalkToEnd, which steps the
 * host and checks the position after each frame. The last test uses no agent: it compares the
 * grid's own search with a plain Dijkstra written here.
 */
using System.Numerics;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Navigation;

public class NavigationTests
{
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        return host;
    }

    /// <summary>Unit floor tiles at whole coordinates, corners included.</summary>
    private static void Floor(int x0, int z0, int x1, int z1)
    {
        // Both ends are included, so Floor(0, 0, 8, 4) lays 9 by 5 tiles. They are centred on
        // their coordinates, so that floor reaches from -0.5 to 8.5 in x.
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var go = new GameObject("tile");
                go.transform.position = new Vector3(x, 0f, z);
                go.AddComponent<NavFloor>();
            }
    }

    /// <summary>
    /// Takes the centre and the full size, not half extents. Carving is switched on here because a
    /// box blocks agents only while it carves, as the door test shows by turning it off.
    /// </summary>
    private static BoxCollider Wall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("wall");
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.carving = true;
        return box;
    }

    private static NavMeshAgent Agent(Vector3 at)
    {
        var go = new GameObject("guard");
        go.transform.position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// Ignores height, since walls are centred at y 0.5 while agents and targets lie at 0.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>Steps until the agent stops, checking it never stands on a cell it may not and never inside the box.</summary>
    private static float WalkToEnd(HeadlessHost host, NavMeshAgent agent, BoxCollider? avoid = null, int maxFrames = 3000)
    {
        var nav = host.World.Navigation;
        float walked = 0f;
        // Ends on arrival or after maxFrames; the assertion after the loop tells the two apart.
        for (int i = 0; i < maxFrames && agent.hasPath; i++)
        {
            var before = agent.transform.position;
            host.Step();
            var p = agent.transform.position;
            // Adds up real movement frame by frame, so a caller can compare it with the distance
            // planned at the start.
            walked += FlatDistance(before, p);
            Assert.True(nav.IsWalkable(p), $"agent stepped off the walkable cells at {p}");
            // A box that is disabled or a trigger does not block, so passing through it is
            // allowed.
            if (avoid is not null && avoid.enabled && !avoid.isTrigger)
            {
                // The margin is a little under one cell, so an agent exactly a quarter unit from
                // the face passes. For a wall 1 wide the limit is 0.74 from its centre, and
                // standing at 0.75 is fine. The test is along the axes and takes no account of
                // rotation.
                var c = avoid.transform.position;
                // Cells are a quarter unit; the ring of cells round a wall stays clear.
                Vector3 h = avoid.size * 0.5f + new Vector3(0.24f);
                Assert.False(MathF.Abs(p.X - c.X) < h.X && MathF.Abs(p.Z - c.Z) < h.Z, $"agent overlapped the wall at {p}");
            }
        }
        Assert.False(agent.hasPath, "agent never arrived");
        return walked;
    }

    [Fact]
    public void Walks_around_a_wall_and_stops_exactly_on_the_destination()
    {
        var host = NewHost();
        Floor(0, 0, 8, 4);
        // Wall across the room at x = 4, open only at z = 4.
        var wall = Wall(new Vector3(4f, 0.5f, 1.5f), new Vector3(1f, 1f, 4f));
        var agent = Agent(new Vector3(1f, 0f, 1f));
        var target = new Vector3(7f, 0f, 1f);

        // An agent that was never sent anywhere reports 0, not an unset or infinite distance.
        Assert.Equal(0f, agent.remainingDistance);
        Assert.True(agent.SetDestination(target));
        float planned = agent.remainingDistance;
        // The straight line is only 6 long, so more than 8 proves that the plan already knows
        // about the wall.
        Assert.True(planned > 8f, $"planned {planned} does not go round the wall");

        float walked = WalkToEnd(host, agent, wall);

        Assert.Equal(0f, agent.remainingDistance);
        // Exact equality is meant: the last step has to land on the target, not merely near it.
        Assert.Equal(target.X, agent.transform.position.X);
        Assert.Equal(target.Z, agent.transform.position.Z);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Movement is measured in straight lines between frames, so a step that turns a corner
        // counts slightly short of the path. That is why the lower margin is the wider one.
        Assert.InRange(walked, planned - 0.05f, planned + 0.01f);
        // Smoothed: close to a taut string round the wall's end at the agent's radius, not a staircase of cells.
        float taut = 2f * Vector2.Distance(new(1f, 1f), new(3.5f, 3.8f)) + 1f;
        // Each slanted leg is about 3.75 long and the stretch past the wall is 1, so taut is about
        // 8.51 and the plan may lie between about 8.46 and 8.81.
        Assert.InRange(planned, taut - 0.05f, taut + 0.3f);
    }

    [Fact]
    public void A_straight_walk_speeds_up_brakes_to_exactly_zero_left_and_faces_its_motion()
    {
        var host = NewHost();
        Floor(0, 0, 8, 2);
        var agent = Agent(new Vector3(1f, 0f, 1f));
        Assert.Equal(0f, agent.remainingDistance);
        // Frames without a destination must neither move the agent nor change its distance.
        host.Frames(5);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(new Vector3(1f, 0f, 1f), agent.transform.position);

        Assert.True(agent.SetDestination(new Vector3(6f, 0f, 1f)));
        Assert.Equal(5f, agent.remainingDistance, 4);
        float last = agent.remainingDistance;
        var speeds = new List<float>();
        while (agent.hasPath)
        {
            host.Step();
            // Also guards the loop, which has no frame limit: an agent that got stuck would fail
            // here instead of hanging the test.
            Assert.True(agent.remainingDistance < last);
            last = agent.remainingDistance;
            // The frame of arrival is left out, because velocity is zero by then and would hide
            // how fast the agent was going just before it stopped.
            if (agent.hasPath) speeds.Add(agent.velocity.Length());
        }
        float top = speeds.Max(), lastSpeed = speeds[^1];
        // Speeds up from rest, cruises at its speed, brakes into the stop.
        Assert.True(speeds[0] < 0.5f * agent.speed);
        Assert.InRange(top, agent.speed - 1e-3f, agent.speed + 1e-3f);
        Assert.True(lastSpeed < 0.5f * agent.speed, $"arrived at {lastSpeed} u/s");
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(6f, agent.transform.position.X);
        // A walk along positive x means a yaw of 90 degrees.
        Assert.Equal(90f, agent.transform.eulerAngles.Y, 1);

        // Sent where it stands: there already.
        Assert.True(agent.SetDestination(agent.transform.position));
        // The call succeeds without leaving a path, so a true result alone does not mean that the
        // agent is about to move.
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
    }

    public static TheoryData<string> Openings => new() { "disabled", "deactivated", "made a trigger", "moved away", "no longer carving", "destroyed" };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_door_that_opens_mid_walk_shortens_the_way_at_once(string how)
    {
        var host = NewHost();
        Floor(0, 0, 10, 6);
        // A wall at x = 5 from z = 0 to 5 with a door at z = 1; the way round is past z = 6.
        Wall(new Vector3(5f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        // This piece covers z 1.5 to 5.5 and the one before it -0.5 to 0.5. The door fills the gap
        // between them, and the floor ends at 6.5, which leaves one unit to go round.
        Wall(new Vector3(5f, 0.5f, 3.5f), new Vector3(1f, 1f, 4f));
        var door = Wall(new Vector3(5f, 0.5f, 1f), new Vector3(1f, 1f, 1f));
        var agent = Agent(new Vector3(2f, 0f, 1f));
        var target = new Vector3(8f, 0f, 1f);

        Assert.True(agent.SetDestination(target));
        // The target is 6 away in a straight line, so a distance above 10 shows that the closed
        // door blocks.
        Assert.True(agent.remainingDistance > 10f);
        host.Frames(10);
        Assert.True(agent.remainingDistance > 9f);

        switch (how)
        {
            case "disabled": door.enabled = false; break;
            case "deactivated": door.gameObject.SetActive(false); break;
            case "made a trigger": door.isTrigger = true; break;
            case "no longer carving": door.carving = false; break;
            case "destroyed": EngineObject.DestroyImmediate(door.gameObject); break;
            // Handles "moved away": 40 units along z takes the door well off the floor.
            default: door.transform.position += new Vector3(0f, 0f, 40f); break;
        }
        // One step is all the agent gets to notice the opening.
        host.Step();

        var p = agent.transform.position;
        // Measured from where the agent is now, as it has already left the straight line. The
        // remaining way cannot be shorter than that distance, and 0.3 allows for a slight bend
        // through the doorway.
        Assert.InRange(agent.remainingDistance, FlatDistance(p, target) - 0.01f, FlatDistance(p, target) + 0.3f);
        // No box is passed to avoid, since the way now leads through the place where the door
        // stood.
        WalkToEnd(host, agent);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(target.X, agent.transform.position.X);
        Assert.Equal(target.Z, agent.transform.position.Z);
    }

    [Fact]
    public void A_collider_that_turns_solid_ahead_is_walked_around()
    {
        var host = NewHost();
        Floor(0, 0, 10, 4);
        // A risen obstacle door: a trigger first, then solid across most of the room.
        var door = Wall(new Vector3(5f, 0.5f, 1.5f), new Vector3(1f, 1f, 4f));
        door.isTrigger = true;
        var agent = Agent(new Vector3(1f, 0f, 1f));
        var target = new Vector3(9f, 0f, 1f);
        Assert.True(agent.SetDestination(target));
        // The full straight distance shows that a trigger does not block planning.
        Assert.Equal(8f, agent.remainingDistance, 3);
        host.Frames(10);

        door.isTrigger = false;
        host.Step();
        // The agent has already walked for ten frames, so more than the original 8 left can only
        // come from a new route round the door, through the gap between z 3.5 and 4.5.
        Assert.True(agent.remainingDistance > 8f);
        WalkToEnd(host, agent, door);
        Assert.Equal(target.X, agent.transform.position.X);
        Assert.Equal(target.Z, agent.transform.position.Z);
    }

    public static TheoryData<string, Vector3, Vector3> Unreachable => new()
    {
        // A wall right across the room at x = 5 (x 4.5 to 5.5): the nearest standing point is 0.3 short of it, on a cell edge.
        { "behind the wall", new Vector3(8f, 0f, 1f), new Vector3(4.25f, 0f, 1f) },
        { "inside the wall", new Vector3(5f, 0f, 2f), new Vector3(4.25f, 0f, 2f) },
        { "off the floor", new Vector3(2f, 0f, -6f), new Vector3(2f, 0f, -0.25f) },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_unreachable_destination_leads_as_near_as_possible(string where, Vector3 target, Vector3 nearest)
    {
        var host = NewHost();
        Floor(0, 0, 9, 2);
        // Spans z -0.5 to 2.5, the whole depth of this floor, so there is no way round.
        Wall(new Vector3(5f, 0.5f, 1f), new Vector3(1f, 1f, 3f));
        var agent = Agent(new Vector3(1f, 0f, 1f));

        // False says that the target itself cannot be reached, yet a path to the nearest standing
        // point is still set. Callers cannot read false as "will not move".
        Assert.False(agent.SetDestination(target), where);
        Assert.True(agent.hasPath);
        WalkToEnd(host, agent);

        Assert.Equal(0f, agent.remainingDistance);
        // The expected points lie a quarter unit from the obstacle: 4.25 before a wall face at
        // 4.5, and -0.25 inside a floor edge at -0.5.
        Assert.InRange(FlatDistance(agent.transform.position, nearest), 0f, 0.01f);
        Assert.True(host.World.Navigation.IsWalkable(agent.transform.position));
        // Asking again from there changes nothing.
        Assert.False(agent.SetDestination(target));
        host.Frames(5);
        Assert.InRange(FlatDistance(agent.transform.position, nearest), 0f, 0.01f);
    }

    public static TheoryData<string> Holds => new() { "paused", "speed 0", "stopped" };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_agent_does_not_move_and_walks_on_when_released(string hold)
    {
        var host = NewHost();
        Floor(0, 0, 8, 2);
        var agent = Agent(new Vector3(1f, 0f, 1f));
        agent.SetDestination(new Vector3(7f, 0f, 1f));
        host.Frames(10);
        // Taken after ten frames, so the hold catches the agent in the middle of its walk and not
        // at rest.
        var at = agent.transform.position;
        float left = agent.remainingDistance;

        switch (hold)
        {
            case "paused": host.World.timeScale = 0f; break;
            case "speed 0": agent.speed = 0f; break;
            default: agent.isStopped = true; break;
        }
        host.Frames(30);
        // Compared exactly, so even a small drift over the 30 frames fails.
        Assert.Equal(at, agent.transform.position);
        Assert.Equal(left, agent.remainingDistance);
        // A hold keeps the path, which is why the walk can go on below without a new destination.
        Assert.True(agent.hasPath);

        // Undoes all three kinds of hold whichever was applied, so the cases can share one ending.
        host.World.timeScale = 1f;
        agent.speed = 3.5f;
        agent.isStopped = false;
        WalkToEnd(host, agent);
        Assert.Equal(7f, agent.transform.position.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Chasing_a_target_that_moves_every_frame_ends_where_it_stops(bool hugsTheEdge)
    {
        var host = NewHost();
        Floor(0, 0, 12, 8);
        // Covers x 5 to 7 and z 1 to 5, inside the ellipse that the target follows in the other
        // case.
        var wall = Wall(new Vector3(6f, 0.5f, 3f), new Vector3(2f, 1f, 4f));
        var agent = Agent(new Vector3(1f, 0f, 1f));
        agent.speed = 5f;
        var nav = host.World.Navigation;

        // Slower than the agent: round the wall, or along the floor's edge where no agent may stand.
        Vector3 target = default;
        for (int frame = 0; frame < 400; frame++)
        {
            // Over 400 frames the angle grows to 3.99, a little under two thirds of a turn; the
            // target on the edge goes from x = 12 down to 2.025.
            float a = frame * 0.01f;
            target = hugsTheEdge
                ? new Vector3(12f - frame * 0.025f, 0f, -0.4f)
                : new Vector3(6f + 4.5f * MathF.Cos(a), 0f, 3.5f + 3f * MathF.Sin(a));
            // Targets on the ellipse can be stood on. Those at z = -0.4 lie between the floor's
            // edge at -0.5 and the first standing line at -0.25, so the answer must be false each
            // time.
            Assert.Equal(!hugsTheEdge, agent.SetDestination(target));
            host.Step();
            Assert.True(nav.IsWalkable(agent.transform.position), $"off the cells at {agent.transform.position}");
        }
        WalkToEnd(host, agent, wall);
        // For the edge case only z is pulled in to the standing line; x stays as it was in the
        // last frame.
        var end = hugsTheEdge ? target with { Z = -0.25f } : target;
        // A target that can be stood on must be hit exactly, while the nearest point to one that
        // cannot gets a small tolerance.
        Assert.InRange(FlatDistance(agent.transform.position, end), 0f, hugsTheEdge ? 0.01f : 0f);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void An_agent_caught_inside_a_carved_area_steps_out_first()
    {
        var host = NewHost();
        Floor(0, 0, 8, 2);
        // Placed before the wall on purpose, so that the wall, which covers x 3.7 to 4.7, closes
        // the cells under an agent already there.
        var agent = Agent(new Vector3(4f, 0f, 1f));
        // A wall rises where the agent stands.
        Wall(new Vector3(4.2f, 0.5f, 1f), new Vector3(1f, 1f, 1f));
        Assert.False(host.World.Navigation.IsWalkable(agent.transform.position));

        // Starting from a blocked cell does not make the destination unreachable, so the answer is
        // still true.
        Assert.True(agent.SetDestination(new Vector3(7f, 0f, 1f)));
        // WalkToEnd fails on any frame spent off the walkable cells, so these plain steps must
        // first bring the agent out.
        for (int i = 0; i < 30; i++) host.Step();
        Assert.True(host.World.Navigation.IsWalkable(agent.transform.position));
        WalkToEnd(host, agent);
        Assert.Equal(7f, agent.transform.position.X);
    }

    [Fact]
    public void A_copy_of_a_walking_agent_plans_on_its_own()
    {
        var host = NewHost();
        Floor(0, 0, 8, 4);
        var agent = Agent(new Vector3(1f, 0f, 1f));
        agent.SetDestination(new Vector3(7f, 0f, 1f));
        // Puts the original in the middle of its path, so the copy is made from an agent that has
        // one to leave behind.
        host.Frames(5);

        var copy = EngineObject.Instantiate(agent.gameObject).GetComponent<NavMeshAgent>()!;
        Assert.False(copy.hasPath);
        Assert.Equal(0f, copy.remainingDistance);
        copy.SetDestination(new Vector3(1f, 0f, 4f));
        WalkToEnd(host, copy);
        // Walking the copy stepped the whole world, so the original has been moving too. This call
        // finishes what is left of its path, and returns at once if nothing is.
        WalkToEnd(host, agent);
        Assert.Equal(new Vector2(1f, 4f), new Vector2(copy.transform.position.X, copy.transform.position.Z));
        Assert.Equal(new Vector2(7f, 1f), new Vector2(agent.transform.position.X, agent.transform.position.Z));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cell_paths_are_as_short_as_an_exhaustive_search_finds(int seed)
    {
        var host = NewHost();
        Floor(0, 0, 11, 11);
        // Seeded by the test case, so a failing layout can be produced again.
        var rng = new Rng(seed);
        for (int i = 0; i < 40; i++)
        {
            var size = new Vector3(rng.Range(0.2f, 2.5f), 1f, rng.Range(0.2f, 2.5f));
            // Turned walls, free to overlap, make slanted edges and closed pockets, so some pairs
            // of cells have no route between them.
            Wall(new Vector3(rng.Range(0f, 11f), 0.5f, rng.Range(0f, 11f)), size).transform.eulerAngles = new Vector3(0f, rng.Range(0f, 90f), 0f);
        }
        var nav = host.World.Navigation;
        // The answer is dropped, so the call matters only for what it does inside Navigation
        // before Grid is read. Keep the two in this order.
        nav.IsWalkable(default);
        var grid = nav.Grid;
        var open = new List<int>();
        // Lists the open cells by index, row by row: in a grid 48 wide, cell (5, 2) is 101.
        for (int z = 0; z < grid.H; z++)
            for (int x = 0; x < grid.W; x++)
                if (grid.IsWalkable(grid.CellCenter(x, z))) open.Add(z * grid.W + x);

        for (int pair = 0; pair < 40; pair++)
        {
            int a = open[rng.Range(0, open.Count)], b = open[rng.Range(0, open.Count)];
            float expected = Dijkstra(grid, a, b);
            float found = grid.SearchCost(a, b);
            // Both searches report -1 when there is no route, and they must agree on that exactly.
            if (expected < 0f) Assert.Equal(-1f, found);
            else Assert.InRange(found, expected - 1e-3f, expected * 1.001f + 1e-3f);
        }
    }

    /// <summary>Every cell, eight neighbours, a diagonal only past two open cells.</summary>
    private static float Dijkstra(NavGrid grid, int from, int to)
    {
        int w = grid.W, n = w * grid.H;
        // Turns an index back into column and row. The range check comes first and also rejects
        // steps above the first row or below the last.
        bool Open(int i) => i >= 0 && i < n && grid.IsWalkable(grid.CellCenter(i % w, i / w));
        var dist = new float[n];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[from] = 0f;
        queue.Enqueue(from, 0f);
        while (queue.TryDequeue(out int c, out float d))
        {
            // A cell is queued again whenever a shorter way to it turns up, so older entries with
            // a larger distance are skipped here.
            if (d > dist[c]) continue;
            // Step costs are positive, so a distance is final once its cell comes off the queue.
            if (c == to) return d;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int x = c % w + dx;
                    // Without this check a step left from column 0 would land on the last column
                    // of the row before: at width 48, index 48 minus 1 is 47.
                    if (x < 0 || x >= w) continue;
                    int m = c + dz * w + dx;
                    if (!Open(m)) continue;
                    // Both cells beside a diagonal must be open, so a path cannot cut a wall's
                    // corner.
                    if (dx != 0 && dz != 0 && (!Open(c + dx) || !Open(c + dz * w))) continue;
                    // Costs count cells, not world units: 1 for a straight step, about 1.414 for a
                    // diagonal.
                    float nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                    if (nd < dist[m])
                    {
                        dist[m] = nd;
                        queue.Enqueue(m, nd);
                    }
                }
        }
        // The queue ran dry, so the target cannot be reached from the start.
        return -1f;
    }
}
