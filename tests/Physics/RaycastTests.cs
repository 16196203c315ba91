/*
 * Tests the engine's physics queries: single rays, RaycastAll, CheckSphere, layer masks, and the
 * carving check for the walkable grid. A typical test makes a host, places colliders with the Kit
 * helpers and queries at once, without stepping the world. Expected distances are worked out from
 * box faces and radii. Where the host is stepped, it is to check how a change reaches the queries
 * or the trigger callbacks.
 */
using System.Numerics;
using Hushwick.Engine;
using Xunit;
using static Hushwick.Tests.Physics.Kit;
using PhysicsApi = Hushwick.Engine.Physics;

namespace Hushwick.Tests.Physics;

public class RaycastTests
{
    /// <summary>One collider of each kind sits around (0, 1, 5); rays come from various sides.</summary>
    public static TheoryData<string, float, Vector3, Vector3, float, Vector3?> Shapes => new()
    {
        // kind, yaw, origin, direction, expected distance (NaN: no hit), expected normal
        { "box", 0f, new(0, 1, 0), Vec.Forward, 4f, new Vector3(0, 0, -1) },
        { "box", 45f, new(0, 1, 0), Vec.Forward, 5f - MathF.Sqrt(2f), null },       // turned: meets the edge
        { "box", 0f, new(3, 1, 5), Vec.Left, 2f, new Vector3(1, 0, 0) },
        { "box", 0f, new(0, 3, 5), Vec.Down, 1f, new Vector3(0, 1, 0) },
        { "box", 0f, new(2, 1, 0), Vec.Forward, float.NaN, null },                 // passes beside it
        { "sphere", 0f, new(0, 1, 0), Vec.Forward, 4f, new Vector3(0, 0, -1) },
        { "sphere", 0f, new(0, 2.5f, 0), Vec.Forward, float.NaN, null },
        { "capsule", 0f, new(0, 1, 0), Vec.Forward, 4.5f, new Vector3(0, 0, -1) },
        { "capsule", 0f, new(0, 4, 5), Vec.Down, 1.5f, new Vector3(0, 1, 0) },    // top cap
        { "capsule", 0f, new(0, 1.4f, 0), Vec.Forward, 4.5f, new Vector3(0, 0, -1) }, // straight part
        { "fan", 180f, new(0, 1, 0), Vec.Forward, 2f, new Vector3(0, 0, -1) },     // facing the ray: the arc
        { "fan", 0f, new(-1, 1, 0), Vec.Forward, 6f, Vector3.Normalize(new(-1, 0, -1)) }, // left edge of a 90° fan
        { "fan", 0f, new(-5, 1, 4.5f), Vec.Right, float.NaN, null },               // behind the apex
        { "fan", 0f, new(-5, 1, 5.5f), Vec.Right, 4.5f, Vector3.Normalize(new(-1, 0, -1)) },
        { "fan", 0f, new(0, 1.6f, 0), Vec.Forward, float.NaN, null },               // above its height
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_reports_distance_point_and_normal(string kind, float yaw, Vector3 origin, Vector3 dir, float distance, Vector3? normal)
    {
        _ = Host();
        var c = Shape(kind, Object("target", new Vector3(0, 1, 5), yaw));
        // These sizes give the distances in the table. The box's front face is at z = 4; turned by
        // 45°, its edge is √2 from the centre. The capsule's top is at 1 + 1.5 = 2.5, so a ray
        // from y = 4 travels 1.5. The fan turned by 180° has its arc at z = 5 - 3 = 2; at yaw 0
        // its left edge is met at x = -1, z = 6.
        switch (c)
        {
            case BoxCollider b: b.size = new Vector3(2, 2, 2); break;
            case SphereCollider s: s.radius = 1f; break;
            case CapsuleCollider k: k.radius = 0.5f; k.height = 3f; break;
            case FanCollider f: f.radius = 3f; f.angle = 90f; f.height = 1f; break;
        }

        // The direction is scaled by 3, so the distance comes out right only if the query
        // normalizes it.
        bool hit = PhysicsApi.Raycast(origin, dir * 3f, out var h, 100f);

        Assert.Equal(!float.IsNaN(distance), hit);
        if (!hit) return;
        Assert.Same(c, h.collider);
        Assert.Equal(distance, h.distance, 3);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, h.point) < 1e-3f);
        // The turned box has no expected normal, as the ray meets an edge between two faces.
        if (normal is { } n) Assert.True(Vector3.Distance(n, h.normal) < 1e-3f, $"normal {h.normal}");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("fan")]
    public void A_ray_starting_inside_a_collider_reports_the_next_one(string kind)
    {
        _ = Host();
        var inside = Shape(kind, Object("around", new Vector3(0, 1, 0)));
        var wall = Box("wall", new Vector3(0, 1, 10), new Vector3(4, 4, 1));

        // The start is 0.2 ahead of the centre, which puts it inside the fan too, whose apex is at
        // the centre. The wall's near face is at z = 9.5, hence 9.3.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0.2f), Vec.Forward, out var h));
        Assert.Same(wall, h.collider);
        Assert.Equal(9.3f, h.distance, 3);
        Assert.NotSame(inside, h.collider);
    }

    /// <summary>
    /// A mask has one bit per layer: 1 admits layer 0, so layer 8 fails it. DefaultRaycastLayers
    /// has all bits but bit 2, so layer 2 needs AllLayers to be hit.
    /// </summary>
    [Theory]
    [InlineData(0, PhysicsApi.DefaultRaycastLayers, true)]
    [InlineData(8, PhysicsApi.DefaultRaycastLayers, true)]
    [InlineData(8, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(2, PhysicsApi.DefaultRaycastLayers, false)] // "Ignore Raycast"
    [InlineData(2, PhysicsApi.AllLayers, true)]
    public void Layer_masks_filter_by_the_collider_objects_layer(int layer, int mask, bool expected)
    {
        _ = Host();
        Box("wall", new Vector3(0, 1, 5), Vector3.One).gameObject.layer = layer;
        Assert.Equal(expected, PhysicsApi.Raycast(new Vector3(0, 1, 0), Vec.Forward, 10f, mask));
    }

    [Fact]
    public void Layer_names_resolve_to_masks()
    {
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("No Such Layer"));
        Assert.Equal(1 | 1 << 5, LayerMask.GetMask("Default", "UI", "No Such Layer"));
        Assert.Equal(~(1 << 2), PhysicsApi.DefaultRaycastLayers);
    }

    [Fact]
    public void Triggers_are_passed_through_unless_queries_are_told_to_hit_them()
    {
        var host = Host();
        var trigger = Box("trigger", new Vector3(0, 1, 3), Vector3.One, trigger: true);
        var wall = Box("wall", new Vector3(0, 1, 6), Vector3.One);
        var o = new Vector3(0, 1, 0);

        Assert.True(PhysicsApi.Raycast(o, Vec.Forward, out var h));
        Assert.Same(wall, h.collider);
        Assert.False(PhysicsApi.CheckSphere(new Vector3(0, 1, 3), 0.2f));

        // The trigger stands in front of the wall. The argument lets it in for one call; the flag
        // below lets it in for queries that say nothing about triggers, CheckSphere included.
        Assert.True(PhysicsApi.Raycast(o, Vec.Forward, out h, 100f, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, h.collider);

        PhysicsApi.queriesHitTriggers = true;
        Assert.True(PhysicsApi.Raycast(o, Vec.Forward, out h));
        Assert.Same(trigger, h.collider);
        Assert.True(PhysicsApi.CheckSphere(new Vector3(0, 1, 3), 0.2f));
        Assert.False(new HeadlessHost().World.Physics.queriesHitTriggers); // a setting of the world, off by default
        _ = host;
    }

    [Fact]
    public void A_hit_names_the_bodys_object_when_the_collider_has_a_body()
    {
        _ = Host();
        var guard = Object("guard", new Vector3(0, 1, 5));
        var part = new GameObject("part", guard.transform);
        part.transform.localPosition = Vector3.Zero;
        var onPart = part.AddComponent<BoxCollider>();
        var plain = Box("plain", new Vector3(3, 1, 5), Vector3.One);
        // The body is added to the parent after the child got its collider, and still the hit
        // names the parent: h.collider is the part's box, while gameObject, transform and
        // rigidbody are those of guard.
        var body = guard.AddComponent<Rigidbody>();
        body.isKinematic = true;

        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), Vec.Forward, out var h));
        Assert.Same(onPart, h.collider);
        Assert.Same(guard, h.gameObject);
        Assert.Same(guard.transform, h.transform);
        Assert.Same(body, h.rigidbody);

        Assert.True(PhysicsApi.Raycast(new Vector3(3, 1, 0), Vec.Forward, out h));
        Assert.Same(plain.gameObject, h.gameObject);
        Assert.Null(h.rigidbody);
    }

    [Fact]
    public void Queries_follow_moves_scale_and_switches_without_a_step()
    {
        _ = Host();
        var parent = Object("parent", Vector3.Zero);
        var wall = new GameObject("wall", parent.transform).AddComponent<BoxCollider>();
        // The wall's front is at 5 - 0.5 = 4.5. Scaling the parent by 2 moves the centre to z = 10
        // and makes the half depth 1, so the front is at 9. The wall's height range goes from
        // 0.25..1.25 to 0.5..2.5, which keeps the ray at y = 1 within it both times.
        wall.transform.localPosition = new Vector3(0, 0.75f, 5);
        var o = new Vector3(0, 1, 0);

        Assert.True(PhysicsApi.Raycast(o, Vec.Forward, out var h));
        Assert.Equal(4.5f, h.distance, 3);

        parent.transform.localScale = new Vector3(2, 2, 2); // wall now at z 10, 2 deep
        Assert.True(PhysicsApi.Raycast(o, Vec.Forward, out h));
        Assert.Equal(9f, h.distance, 3);
        Assert.Equal(2f, wall.bounds.size.Z, 3);

        // A disabled collider and an inactive parent both take the wall out of queries at once,
        // and undoing either brings it back. The last two rays, 9.5 and 8.5 long, end on either
        // side of the face at 9.
        wall.enabled = false;
        Assert.False(PhysicsApi.Raycast(o, Vec.Forward));
        wall.enabled = true;
        parent.SetActive(false);
        Assert.False(PhysicsApi.Raycast(o, Vec.Forward));
        parent.SetActive(true);
        Assert.True(PhysicsApi.Raycast(o, Vec.Forward, 9.5f));
        Assert.False(PhysicsApi.Raycast(o, Vec.Forward, 8.5f));
    }

    [Fact]
    public void A_ray_along_the_top_of_floor_tiles_does_not_catch_on_their_edges()
    {
        _ = Host();
        for (int x = 0; x < 10; x++) Box("tile" + x, new Vector3(x, -0.5f, 0), Vector3.One);
        var end = Box("end", new Vector3(12, 0f, 0), Vector3.One);

        // At y = 0 the ray runs exactly in the plane of the tile tops and must reach the end box.
        // One centimetre lower it starts inside tile0, which is skipped, and meets the side of
        // tile1.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 0), Vec.Right, out var h));
        Assert.Same(end, h.collider);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, -0.01f, 0), Vec.Right, out h));
        Assert.Equal("tile1", h.collider.name);
    }

    [Fact]
    public void RaycastAll_lists_every_collider_nearest_first()
    {
        _ = Host();
        // Added far to near, so the expected order cannot come from the order of creation. Near
        // faces are at 2.5, 5.5, 8.5, 11.5 and 14.5, so a length of 13 leaves out b5; aside is off
        // the line.
        for (int i = 5; i >= 1; i--) Box("b" + i, new Vector3(0, 1, i * 3), Vector3.One);
        Box("aside", new Vector3(4, 1, 6), Vector3.One);

        var hits = PhysicsApi.RaycastAll(new Vector3(0, 1, 0), Vec.Forward, 13f);

        Assert.Equal(["b1", "b2", "b3", "b4"], hits.Select(x => x.collider.name));
    }

    [Fact]
    public void Long_rays_cross_many_cells_and_find_far_colliders()
    {
        _ = Host();
        // The centre is √(70² + 33²) ≈ 77.39 away, so the surface is met at about 76.89. Seen from
        // above, the near miss is close to the line, but its underside is at y = 2.5 and the ray
        // runs at y = 1.
        var far = Sphere("far", new Vector3(-70, 1, 33), 0.5f);
        Box("near miss", new Vector3(-30, 3, 15), Vector3.One);
        var dir = new Vector3(-70, 0, 33);

        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), dir, out var h));
        Assert.Same(far, h.collider);
        Assert.Equal(dir.Length() - 0.5f, h.distance, 2);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 1, 0), -dir));
    }

    [Fact]
    public void Size_changes_from_code_reach_queries()
    {
        var host = Host();
        var wall = Box("wall", new Vector3(0, 1, 5), Vector3.One);
        wall.size = new Vector3(1, 1, 3); // same frame as it was added: seen at once
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), Vec.Forward, out var h));
        Assert.Equal(3.5f, h.distance, 3);

        host.Step(Step);
        wall.size = new Vector3(1, 1, 5); // later: after a sync (or within a few steps)
        PhysicsApi.SyncTransforms();
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), Vec.Forward, out h));
        Assert.Equal(2.5f, h.distance, 3);

        // The wall's near face is now at z = 2.5. From z = 0.5 a radius of 1 reaches 1.5 and
        // touches nothing; a radius of 2.1 reaches 2.6 and enters.
        var probe = Sphere("probe", new Vector3(0, 1, 0.5f), 0.5f, trigger: true);
        Body(probe, kinematic: true);
        var log = probe.gameObject.AddComponent<Recorder>();
        host.Step(Step);
        probe.radius = 1f; // a body's collider: seen by the next step
        host.Step(Step);
        Assert.Equal("", log.Take());
        probe.radius = 2.1f;
        host.Step(Step);
        Assert.Equal("Enter wall", log.Take());
    }

    [Fact]
    public void Carving_colliders_answer_the_walkable_grid()
    {
        var host = Host();
        var physics = host.World.Physics;
        var wall = Box("wall", new Vector3(0.5f, 1, 0.5f), new Vector3(1, 2, 1));
        wall.carving = true;
        var door = Box("door", new Vector3(2.5f, 1, 0.5f), new Vector3(1, 2, 1), trigger: true);
        door.carving = true;
        Box("crate", new Vector3(4.5f, 1, 0.5f), new Vector3(1, 2, 1)); // solid, not carving
        // Half extents: a probe centred at x = 1.5 covers 1 to 2 and shares just the face x = 1
        // with the wall, which does not count as overlap.
        var cell = new Vector3(0.5f, 0.5f, 0.5f);

        Assert.True(physics.CheckCarving(new Vector3(0.5f, 0.5f, 0.5f), cell));
        Assert.False(physics.CheckCarving(new Vector3(1.5f, 0.5f, 0.5f), cell)); // only touches its face
        Assert.False(physics.CheckCarving(new Vector3(2.5f, 0.5f, 0.5f), cell)); // a trigger does not carve
        Assert.False(physics.CheckCarving(new Vector3(4.5f, 0.5f, 0.5f), cell));

        long v = physics.CarvingVersion;
        door.isTrigger = false;
        // Arguments are evaluated left to right, so the old v is compared with the new version,
        // and v then holds the new one for the next check.
        Assert.NotEqual(v, v = physics.CarvingVersion);
        Assert.True(physics.CheckCarving(new Vector3(2.5f, 0.5f, 0.5f), cell));

        wall.gameObject.SetActive(false);
        Assert.NotEqual(v, v = physics.CarvingVersion);
        Assert.False(physics.CheckCarving(new Vector3(0.5f, 0.5f, 0.5f), cell));

        // The door drops from y 0..2 to -3..-1, below the probe's 0..1. The host is stepped before
        // the version is read.
        door.transform.position += new Vector3(0, -3, 0); // sinks into the floor
        host.Step(Step);
        Assert.NotEqual(v, physics.CarvingVersion);
        Assert.False(physics.CheckCarving(new Vector3(2.5f, 0.5f, 0.5f), cell));
    }
}
