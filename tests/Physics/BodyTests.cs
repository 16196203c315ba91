/*
 * Tests how a Rigidbody moves against colliders, in steps of 0.02 s. Each test makes its host,
 * builds the scene with the Kit helpers, and steps while a Driver sets the body's velocity again
 * in every physics step, so a body goes on pushing after a wall has stopped it. Expected positions
 * follow from the geometry: a round body's centre rests one radius from the face it meets.
 */
using System.Numerics;
using Hushwick.Engine;
using Xunit;
using static Hushwick.Tests.Physics.Kit;

namespace Hushwick.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The capsule is 2 high, so at y = 1 its lower end is exactly at y = 0, level with the top of
    /// Floor's tiles.
    /// </summary>
    private static (Rigidbody body, Driver driver) Player(Vector3 at, Vector3 velocity, float radius = 0.5f)
    {
        var go = Object("player", at);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = radius;
        cap.height = 2f;
        var rb = go.AddComponent<Rigidbody>();
        var d = go.AddComponent<Driver>();
        d.velocity = velocity;
        return (rb, d);
    }

    /// <summary>
    /// Lays (2 * size + 1) squared unit tiles with their tops at y = 0, so size 4 gives 81 tiles.
    /// </summary>
    private static void Floor(int size)
    {
        for (int x = -size; x <= size; x++)
            for (int z = -size; z <= size; z++)
                Box($"tile {x},{z}", new Vector3(x, -0.5f, z), Vector3.One);
    }

    [Fact]
    public void A_body_moves_by_its_velocity_and_slides_along_a_wall()
    {
        var host = Host();
        Floor(4);
        Box("wall", new Vector3(0, 1, 1.5f), new Vector3(10, 2, 1)); // face at z = 1
        var (body, _) = Player(new Vector3(0, 1, 0), new Vector3(1, 0, 1));

        host.Frames(50, Step);  // 1 s: 0.5 s to reach the wall, then along it
        var p = body.transform.position;

        Assert.Equal(1f, p.X, 2);
        Assert.Equal(0.5f, p.Z, 3);
        Assert.Equal(1f, p.Y, 3);   // the floor under it does not lift it
        Assert.Equal(0f, body.velocity.Z, 3); // the part into the wall is gone
    }

    [Fact]
    public void A_body_pushed_into_an_inner_corner_rests_against_both_walls()
    {
        var host = Host();
        Box("north", new Vector3(0, 1, 1.5f), new Vector3(10, 2, 1));
        Box("east", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 10));
        // Unhindered, it would reach x = 0.5 after 1.5 s and z = 0.5 after 1.33 s, so the walls
        // are met one after the other; 150 steps (3 s) leave it pushing into both.
        var (body, _) = Player(new Vector3(-1, 1, -1.5f), new Vector3(1, 0, 1.5f));

        for (int i = 0; i < 150; i++)
        {
            host.Step(Step);
            var q = body.transform.position;
            Assert.True(q.X <= 0.5f + 1e-3f && q.Z <= 0.5f + 1e-3f, $"inside a wall at {q}");
        }
        var p = body.transform.position;
        Assert.Equal(0.5f, p.X, 3);
        Assert.Equal(0.5f, p.Z, 3);
    }

    [Fact]
    public void A_body_sliding_along_a_wall_rounds_its_outer_corner()
    {
        var host = Host();
        var wall = Box("wall", new Vector3(-3, 1, 1.5f), new Vector3(6, 2, 1)); // x -6..0, face z = 1
        var (body, _) = Player(new Vector3(-3, 1, 0), new Vector3(1, 0, 0.5f));
        var box = wall.bounds;

        for (int i = 0; i < 250; i++)
        {
            host.Step(Step);
            var q = body.transform.position;
            // Clamping the centre into the box gives the wall's nearest point, also at the corner,
            // where the distance to the face alone would mislead.
            var near = Vector3.Clamp(q with { Y = 1f }, box.min, box.max);
            Assert.True(Vector3.Distance(near, q with { Y = 1f }) >= 0.5f - 1e-3f, $"inside the wall at {q}");
        }
        var p = body.transform.position;
        // Five seconds at 1 along X would end at x = 2 if nothing held it. Z above 1.2 shows it
        // went round: in front of the wall the centre cannot pass z = 0.5.
        Assert.True(p.X > 1.5f && p.Z > 1.2f, $"stuck at {p}");
    }

    [Theory]
    [InlineData("capsule", 0.3f)]
    [InlineData("sphere", 0.05f)]
    [InlineData("box", 0.1f)]
    public void A_body_at_running_speed_does_not_pass_a_thin_wall(string kind, float half)
    {
        var host = Host();
        Box("sheet", new Vector3(0, 1, 2.01f), new Vector3(4, 2, 0.02f)); // 2 cm thick, near face z = 2
        var go = Object("runner", new Vector3(0, 1, 0));
        switch (Shape(kind, go))
        {
            case CapsuleCollider c: c.radius = half; c.height = 1f; break;
            case SphereCollider s: s.radius = half; break;
            case BoxCollider b: b.size = new Vector3(half * 2f); break;
        }
        go.AddComponent<Rigidbody>();
        go.AddComponent<Driver>().velocity = new Vector3(0, 0, 3f);

        // Each step covers 0.06, three times the wall's thickness, and 100 steps would carry a
        // free body to z = 6. A check of end positions alone could step over the wall.
        host.Frames(100, Step);

        Assert.Equal(2f - half, go.transform.position.Z, 3);
    }

    [Fact]
    public void A_kinematic_body_ignores_its_velocity_and_walls_but_meets_triggers()
    {
        var host = Host();
        var zone = Box("zone", new Vector3(0, 1, 3), Vector3.One, trigger: true).gameObject.AddComponent<Recorder>();
        Box("wall", new Vector3(0, 1, 1.5f), new Vector3(4, 2, 1));
        var (body, _) = Player(new Vector3(0, 1, 0), new Vector3(0, 0, 5));
        body.isKinematic = true;

        host.Frames(5, Step);
        Assert.Equal(Vector3.Zero with { Y = 1f }, body.transform.position);

        body.MovePosition(new Vector3(0, 1, 3)); // right through the wall
        host.Step(Step);
        Assert.Equal(new Vector3(0, 1, 3), body.position);
        Assert.Equal("Enter player", zone.Take());
    }

    [Fact]
    public void A_dynamic_body_is_pushed_out_of_a_body_that_walks_into_it()
    {
        var host = Host();
        var (player, _) = Player(new Vector3(0, 1, 0), Vector3.Zero);
        var guard = Object("guard", new Vector3(3, 1, 0));
        guard.AddComponent<CapsuleCollider>();
        var gb = guard.AddComponent<Rigidbody>();
        gb.isKinematic = true;

        // The guard walks on to about x = 0.5. The capsules meet at x = 1, so from there the
        // player has to give way; the sum of the two radii, 1, is the least gap allowed.
        for (float x = 3f; x >= 0.5f; x -= 0.05f)
        {
            gb.MovePosition(new Vector3(x, 1, 0));
            host.Step(Step);
        }

        Assert.True(guard.transform.position.X - player.position.X >= 1f - 1e-3f);
    }
}
