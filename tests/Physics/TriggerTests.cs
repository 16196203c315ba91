/*
 * Checks which collider pairs report trigger contacts, when Enter, Stay and Exit arrive, and which
 * shapes count as overlapping. A test opens a host, builds its scene, steps the host and reads
 * what the Recorder on an object has heard. Take hands back the events since the previous Take and
 * empties the log, so "" means nothing arrived in between. Contacts are worked out during a step,
 * so a moved or switched collider shows its effect only after the next one.
 */
using System.Numerics;
using Hushwick.Engine;
using Xunit;
using static Hushwick.Tests.Physics.Kit;

namespace Hushwick.Tests.Physics;

public class TriggerTests
{
    // Body: "" none, "k" kinematic, "d" dynamic.
    [Theory]
    [InlineData(true, "", false, "", false)]    // nothing moves: two static colliders never meet
    [InlineData(true, "", true, "", false)]
    [InlineData(true, "", false, "k", true)]    // a static trigger and a body
    [InlineData(false, "", true, "k", true)]    // a body's trigger and a static wall
    [InlineData(true, "k", true, "k", true)]
    [InlineData(false, "k", false, "k", false)] // two solids report nothing
    [InlineData(true, "", false, "d", true)]
    [InlineData(true, "d", false, "d", true)]
    public void Which_pairs_report(bool aTrigger, string aBody, bool bTrigger, string bBody, bool reports)
    {
        var host = Host();
        // The two spheres have radius 0.5 and centres 0.3 apart, well under the 1.0 at which they
        // would part. Overlap is therefore given, and only the flags and bodies decide: a report
        // needs at least one trigger and at least one body in the pair.
        var a = Make("A", new Vector3(0, 1, 0), aTrigger, aBody);
        var b = Make("B", new Vector3(0.3f, 1, 0), bTrigger, bBody);

        host.Step(Step);

        // When a pair reports, both sides hear it, the solid collider as well as the trigger, and
        // each is told the name of the other.
        Assert.Equal(reports ? "Enter B" : "", a.Take());
        Assert.Equal(reports ? "Enter A" : "", b.Take());
    }

    /// <summary>
    /// Builds a sphere of radius 0.5 and returns the Recorder on its object. An empty body string
    /// leaves the collider static, "k" gives a kinematic body, and any other text gives a dynamic
    /// one.
    /// </summary>
    private static Recorder Make(string name, Vector3 at, bool trigger, string body)
    {
        var c = Sphere(name, at, 0.5f, trigger);
        if (body != "") Body(c, kinematic: body == "k");
        return c.gameObject.AddComponent<Recorder>();
    }

    [Fact]
    public void Colliders_of_one_body_do_not_meet_each_other()
    {
        var host = Host();
        var root = Sphere("root", new Vector3(0, 1, 0), 0.5f);
        Body(root, kinematic: true);
        // The child has no body of its own, so its trigger counts as part of the root's body. It
        // sits inside the root's solid sphere and would report "Enter root" if colliders of one
        // body could meet.
        var child = new GameObject("child", root.transform);
        child.AddComponent<SphereCollider>().isTrigger = true;
        var rec = child.AddComponent<Recorder>();
        var other = Make("other", new Vector3(0, 1, 0.5f), trigger: false, body: "");

        host.Step(Step);

        Assert.Equal("Enter other", rec.Take());
        // The root's sphere overlaps this one too, but both are solid, so only the child's trigger
        // is heard.
        Assert.Equal("Enter child", other.Take());
    }

    [Fact]
    public void A_pass_through_gives_enter_stay_exit_in_order_to_both_sides()
    {
        var host = Host();
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(1, 1, 1), trigger: true).gameObject.AddComponent<Recorder>();
        var mover = Sphere("mover", new Vector3(-3, 1, 0), 0.25f);
        Body(mover, kinematic: true);
        var moverLog = mover.gameObject.AddComponent<Recorder>();
        var log = new List<string>();

        // The zone reaches 0.5 from its centre and the mover has radius 0.25, so they overlap
        // while x is within 0.75 of zero. Thus -3 is apart, -0.6 enters, 0 and 0.6 stay, the first
        // 3 exits, and the second 3 shows that Exit is not repeated.
        foreach (float x in new[] { -3f, -0.6f, 0f, 0.6f, 3f, 3f })
        {
            mover.transform.position = new Vector3(x, 1, 0);
            host.Step(Step);
            // Taking both logs in each round keeps one step's events in one entry.
            log.Add(zone.Take() + " | " + moverLog.Take());
        }

        Assert.Equal(
            [" | ", "Enter mover | Enter zone", "Stay mover | Stay zone", "Stay mover | Stay zone", "Exit mover | Exit zone", " | "],
            log);
    }

    [Fact]
    public void Switching_a_collider_off_or_hiding_its_object_ends_contacts_without_exit()
    {
        var host = Host();
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<Recorder>();
        var player = Sphere("player", new Vector3(0, 1, 0), 0.3f);
        Body(player, kinematic: true);
        host.Step(Step);
        Assert.Equal("Enter player", zoneLog.Take());

        zone.enabled = false;
        // Two steps are run so that an Exit arriving one step late would be caught as well.
        host.Step(Step);
        host.Step(Step);
        Assert.Equal("", zoneLog.Take());

        zone.enabled = true;
        host.Step(Step);
        Assert.Equal("Enter player", zoneLog.Take());

        // The same rule from the other side: here the object that vanishes is the one the zone was
        // touching, and the zone still hears no Exit.
        player.gameObject.SetActive(false);
        host.Step(Step);
        Assert.Equal("", zoneLog.Take());
        player.gameObject.SetActive(true);
        host.Step(Step);
        Assert.Equal("Enter player", zoneLog.Take());

        // Off and on again between two steps: the contact starts over.
        zone.enabled = false;
        zone.enabled = true;
        // No step ran while the zone was off, yet the result is Enter and not Stay, so the switch
        // itself must drop the contact.
        host.Step(Step);
        Assert.Equal("Enter player", zoneLog.Take());
    }

    [Fact]
    public void A_handler_that_switches_its_own_collider_off_fires_once()
    {
        var host = Host();
        var key = Box("key", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        var keyLog = key.gameObject.AddComponent<Recorder>();
        keyLog.SwitchColliderOffOnEnter = true;
        var second = key.gameObject.AddComponent<Recorder>(); // later handler on the same object
        var player = Sphere("player", new Vector3(0, 1, 0), 0.3f);
        Body(player, kinematic: true);
        var playerLog = player.gameObject.AddComponent<Recorder>();

        // The first step brings the Enter. The other two would reveal a repeated Enter, a Stay or
        // a late Exit.
        for (int i = 0; i < 3; i++) host.Step(Step);

        Assert.Equal("Enter player", keyLog.Take());
        Assert.Equal("Enter player", second.Take()); // the event was already under way on this object
        Assert.Equal("", playerLog.Take());          // but the other side no longer hears it
    }

    [Fact]
    public void Disabled_behaviours_still_hear_contacts()
    {
        var host = Host();
        var zone = Box("zone", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        var rec = zone.gameObject.AddComponent<Recorder>();
        // Switching the Recorder off leaves its object and collider active, so the contact still
        // exists and only the delivery to a disabled behaviour is in question.
        rec.enabled = false;
        Body(Sphere("player", new Vector3(0, 1, 0), 0.3f), kinematic: true);

        host.Step(Step);

        Assert.Equal("Enter player", rec.Take());
    }

    [Fact]
    public void A_trigger_made_solid_exits_and_then_blocks()
    {
        var host = Host();
        // The door is 1 deep and centred at z = 2, so its near face is at z = 1.5. A player of
        // radius 0.5 walking along +z first touches it when its centre passes z = 1.
        var door = Box("door", new Vector3(0, 1, 2), new Vector3(4, 2, 1), trigger: true);
        var doorLog = door.gameObject.AddComponent<Recorder>();
        var player = Sphere("player", new Vector3(0, 1, 0), 0.5f);
        Body(player, kinematic: false);
        player.gameObject.AddComponent<Driver>().velocity = new Vector3(0, 0, 1);

        host.StepUntil(() => doorLog.Log.Count > 0, "player reaches the door", 200, Step);
        Assert.Equal("Enter player", doorLog.Take());

        door.isTrigger = false;
        // Turning solid ends the trigger contact with an Exit, unlike switching the collider off,
        // which ends it silently.
        host.Step(Step);
        Assert.Equal("Exit player", doorLog.Take());

        // The driver keeps pushing towards +z all this time, so the player stays put only if the
        // door really blocks. No further events may come, as both colliders are now solid.
        host.Frames(100, Step);
        Assert.Equal("", doorLog.Take());
        Assert.Equal(1f, player.transform.position.Z, 3); // pushed back out and held at the door's face
    }

    [Fact]
    public void A_collider_switched_on_inside_a_trigger_enters_at_once()
    {
        var host = Host();
        var noise = Sphere("noise", new Vector3(0, 1, 0), 3f, trigger: true);
        noise.enabled = false;
        var noiseLog = noise.gameObject.AddComponent<Recorder>();
        Body(Sphere("guard", new Vector3(2, 1, 0), 0.5f), kinematic: true);
        // This step runs with the noise off, so the guard is already in place and at rest when the
        // trigger appears around it. Entering must not depend on either of them moving.
        host.Step(Step);

        noise.enabled = true;
        host.Step(Step);

        Assert.Equal("Enter guard", noiseLog.Take());
    }

    [Fact]
    public void An_exception_in_one_handler_is_logged_and_the_others_still_run()
    {
        var host = Host();
        // With rethrowing on, the exception would leave the step and fail the test before the log
        // could be read.
        host.World.RethrowExceptions = false;
        var zone = Box("zone", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        // The thrower is added before the recorder, so the recorder is the later handler and shows
        // that the event goes on past the exception.
        zone.gameObject.AddComponent<Thrower>();
        var rec = zone.gameObject.AddComponent<Recorder>();
        Body(Sphere("player", new Vector3(0, 1, 0), 0.3f), kinematic: true);

        host.Step(Step);

        Assert.Equal("Enter player", rec.Take());
        Assert.Contains(((MemoryLogSink)host.World.Log).Lines, l => l.Text.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>A 90° fan of radius 3 and height 1 at (0, 1, 0) turned to face +x; small probes around it.</summary>
    [Theory]
    [InlineData(2f, 1f, 0f, true)]      // straight ahead
    [InlineData(2.9f, 1f, 0f, true)]
    [InlineData(3.3f, 1f, 0f, false)]   // beyond its reach (probe radius 0.2)
    [InlineData(1.5f, 1f, 1.3f, true)]  // inside the left half, within 45°
    [InlineData(1f, 1f, 1.5f, false)]   // outside the 45° edge
    [InlineData(-1f, 1f, 0f, false)]    // behind the guard
    [InlineData(2f, 1.65f, 0f, true)]   // probe reaches into the top face
    [InlineData(2f, 1.8f, 0f, false)]   // above it
    public void A_vision_fan_covers_its_sector_only(float x, float y, float z, bool seen)
    {
        var host = Host();
        // Forward is +z at yaw 0, so a yaw of 90 points the fan along +x with its edges 45° to
        // either side. The probe at (1.5, 1.3) lies at about 41° and is inside. The one at (1,
        // 1.5) lies at about 56°, 0.35 from the edge, more than its radius of 0.2.
        var guard = Object("guard", new Vector3(0, 1, 0), yaw: 90f);
        var fan = guard.AddComponent<FanCollider>();
        fan.radius = 3f;
        fan.angle = 90f;
        // The top face is at 1 + 0.5 = 1.5. A probe at 1.65 reaches down to 1.45 and touches; one
        // at 1.8 reaches only 1.6.
        fan.height = 1f;
        fan.isTrigger = true;
        Body(fan, kinematic: true);
        var log = guard.AddComponent<Recorder>();
        Sphere("probe", new Vector3(x, y, z), 0.2f);

        host.Step(Step);

        Assert.Equal(seen ? "Enter probe" : "", log.Take());
    }

    [Theory]
    [InlineData(270f, 0f, -2f, true)]   // a wide fan sees to the sides
    [InlineData(270f, -2f, 0f, false)]  // but not straight back
    [InlineData(360f, -2f, 0f, true)]
    public void Fans_wider_than_half_a_circle(float angle, float x, float z, bool seen)
    {
        var host = Host();
        var guard = Object("guard", new Vector3(0, 1, 0), yaw: 90f);
        var fan = guard.AddComponent<FanCollider>();
        fan.radius = 3f;
        // Half the angle lies on either side of +x. At 270 that is 135°, so a probe straight to
        // the side, at 90°, is seen and one straight behind, at 180°, is not. At 360 no gap is
        // left. This guards against sector tests that hold only for fans up to 180°.
        fan.angle = angle;
        fan.isTrigger = true;
        Body(fan, kinematic: true);
        var log = guard.AddComponent<Recorder>();
        Sphere("probe", new Vector3(x, 1, z), 0.2f);

        host.Step(Step);

        Assert.Equal(seen ? "Enter probe" : "", log.Take());
    }

    /// <summary>Pairs of shapes just touching versus just apart, with turned and scaled boxes.</summary>
    [Theory]
    [InlineData("box", 0f, 1f, 0.99f, true)]
    [InlineData("box", 0f, 1f, 1.01f, false)]
    [InlineData("box", 45f, 1f, 0.5f + 0.7071f - 0.01f, true)]
    [InlineData("box", 45f, 1f, 0.5f + 0.7071f + 0.01f, false)]
    [InlineData("box", 0f, 2f, 1.49f, true)]    // scaled twice: half size 1
    [InlineData("box", 0f, 2f, 1.51f, false)]
    [InlineData("capsule", 0f, 1f, 0.99f, true)]
    [InlineData("capsule", 0f, 1f, 1.01f, false)]
    [InlineData("sphere", 0f, 1f, 0.99f, true)]
    [InlineData("sphere", 0f, 1f, 1.01f, false)]
    public void Shapes_overlap_a_capsule_only_when_they_touch(string kind, float yaw, float scale, float distance, bool touching)
    {
        var host = Host();
        // The probe's radius is 0.5, so contact begins at 0.5 plus the target's reach along x.
        // That reach is 0.5 for the plain shapes and 0.7071 for the box turned by 45°, whose
        // corner points at the probe. The distances lie 0.01 to either side of the limit.
        var target = Object("target", new Vector3(0, 1, 0), yaw);
        target.transform.localScale = new Vector3(scale);
        Shape(kind, target, trigger: true);
        var log = target.AddComponent<Recorder>();
        var probe = Object("probe", new Vector3(distance, 1, 0)).AddComponent<CapsuleCollider>();
        probe.radius = 0.5f;
        probe.height = 1.2f;
        // The target is a static trigger, so without a body on the probe no pair would report,
        // however close.
        Body(probe, kinematic: true);

        host.Step(Step);

        Assert.Equal(touching ? "Enter probe" : "", log.Take());
    }

    [Fact]
    public void Copies_of_a_prefab_take_part_on_their_own()
    {
        var host = Host();
        var prefab = Object("guard", Vector3.Zero);
        prefab.AddComponent<CapsuleCollider>();
        Body(prefab.GetComponent<Collider>()!, kinematic: true);
        var eye = new GameObject("eye", prefab.transform);
        var fan = eye.AddComponent<FanCollider>();
        fan.isTrigger = true;
        fan.radius = 2f;
        eye.AddComponent<Recorder>();
        // The template is switched off before copying so that it takes no part in the step itself.
        // The copies start switched off as well, hence the SetActive calls on them.
        prefab.SetActive(false);
        var a = EngineObject.Instantiate(prefab, new Vector3(0, 1, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(prefab, new Vector3(10, 1, 0), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        // The player stands 1 in front of b, within the fan's radius of 2, and 10 away from a.
        // Only b's eye may report it, and not its own guard's capsule, which belongs to the same
        // body.
        Sphere("player", new Vector3(10, 1, 1), 0.3f);

        host.Step(Step);

        // The Recorder sits on the child "eye", so it has to be looked up below the copy's root.
        Assert.Equal("", a.GetComponentInChildren<Recorder>()!.Take());
        Assert.Equal("Enter player", b.GetComponentInChildren<Recorder>()!.Take());
        // The ray runs along +z through a's place. Hitting a itself shows that the copied capsule
        // belongs to the copy and not to the prefab.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vec.Forward, out var h));
        Assert.Same(a, h.gameObject);
    }
}
