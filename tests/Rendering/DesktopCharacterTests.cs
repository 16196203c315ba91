/*
 * Follows a character's look from animator state to placed body parts. PoseBook turns a clip name
 * into a motion and evaluates it at a phase, AnimatorView captures what an animator is playing,
 * CharacterPoser blends between poses over time, and CharacterModel turns a pose into joint and
 * part matrices. The poser remembers what it showed last, so its tests depend on the order of the
 * Update calls and the times passed to them. The model tests use the rest pose, so only the shape
 * and the facing matter.
 */
using System.Numerics;
using Hushwick.Desktop.Rendering;
using Hushwick.Engine;

namespace Hushwick.Tests.Rendering;

/// <summary>Character models: what their clips mean, how they blend, and whether they read at a glance.</summary>
public sealed class DesktopCharacterTests
{
    /// <summary>
    /// Case and separators do not matter, and a motion word is found inside a longer name, as in
    /// Guard_Walk. Unknown, empty and null names all fall back to Idle.
    /// </summary>
    [Theory]
    [InlineData("idle", CharacterClip.Idle)]
    [InlineData("walk", CharacterClip.Walk)]
    [InlineData("Run", CharacterClip.Run)]
    [InlineData("caught", CharacterClip.Caught)]
    [InlineData("lookaround", CharacterClip.LookAround)]
    [InlineData("Look Around", CharacterClip.LookAround)]
    [InlineData("look_around", CharacterClip.LookAround)]
    [InlineData("sleep", CharacterClip.Sleep)]
    [InlineData("wakeup", CharacterClip.WakeUp)]
    [InlineData("Wake-Up", CharacterClip.WakeUp)]
    [InlineData("chase", CharacterClip.Chase)]
    [InlineData("hop", CharacterClip.Hop)]
    [InlineData("Guard_Walk", CharacterClip.Walk)]
    [InlineData("dance", CharacterClip.Idle)]
    [InlineData("", CharacterClip.Idle)]
    [InlineData(null, CharacterClip.Idle)]
    public void ClipNamesMapToMotions(string? name, CharacterClip clip) => Assert.Equal(clip, PoseBook.FromName(name));

    [Fact]
    public void MotionsLookLikeWhatTheyAre()
    {
        // Phase is the position within the clip from 0 to 1, so walk and run are compared at the
        // same point of the stride.
        var walk = PoseBook.Evaluate(CharacterClip.Walk, 0.25f);
        var run = PoseBook.Evaluate(CharacterClip.Run, 0.25f);
        Assert.True(walk.legLSwing > 0f && walk.legRSwing < 0f, "legs swing opposite ways");
        // A negative product means opposite signs, whichever side happens to be forward.
        Assert.True(walk.armLSwing * walk.legLSwing < 0f, "an arm swings against its leg");
        Assert.True(run.legLSwing > walk.legLSwing && run.lean > walk.lean, "running strides further and leans in");
        Assert.True(PoseBook.Evaluate(CharacterClip.Chase, 0.3f).armLSwing > 45f, "a chaser reaches forward");
        Assert.True(PoseBook.Evaluate(CharacterClip.Caught, 0.1f).armLRaise > 90f, "hands up when caught");
        Assert.True(PoseBook.Evaluate(CharacterClip.Sleep, 0.5f).headPitch > 15f, "a sleeper's head droops");
        var look = PoseBook.Evaluate(CharacterClip.LookAround, 0.25f).headYaw;
        Assert.True(look > 30f && PoseBook.Evaluate(CharacterClip.LookAround, 0.75f).headYaw < -30f, "looks both ways");
        // Lift is zero at both ends of the clip, so a hop starts and lands on the ground.
        Assert.Equal(0f, PoseBook.Evaluate(CharacterClip.Hop, 0f).lift);
        Assert.True(PoseBook.Evaluate(CharacterClip.Hop, 0.5f).lift > 0.3f, "off the ground mid-hop");
        Assert.Equal(0f, PoseBook.Evaluate(CharacterClip.Hop, 1f).lift);
        // Waking up starts where sleeping is and ends standing.
        Assert.Equal(PoseBook.Evaluate(CharacterClip.Sleep, 0f).headPitch, PoseBook.Evaluate(CharacterClip.WakeUp, 0f).headPitch, 3);
        Assert.Equal(Pose.Rest.headPitch, PoseBook.Evaluate(CharacterClip.WakeUp, 1f).headPitch, 3);
    }

    [Fact]
    public void AnInstantSwitchStillBlendsBriefly()
    {
        var poser = new CharacterPoser();
        // A view with no previous clip and full weight, which is how a switch without a cross-fade
        // looks to the poser.
        var walk = new AnimatorView("walk", 0.25f, null, 0f, 1f);
        var caught = new AnimatorView("caught", 0.1f, null, 0f, 1f);
        var walking = poser.Update(walk, 10.0);
        var target = PoseBook.Evaluate(CharacterClip.Caught, 0.1f);

        Assert.Equal(walking.armLRaise, poser.Update(caught, 10.0).armLRaise, 3); // the frame it switches still shows the old pose
        // The fade is timed from the switch at 10.0. At 30 % of it the arm must have left the old
        // pose without having reached the new one, by at least 1 on each side.
        var early = poser.Update(caught, 10.0 + CharacterPoser.FadeSeconds * 0.3);
        Assert.InRange(early.armLRaise, walking.armLRaise + 1f, target.armLRaise - 1f);
        var late = poser.Update(caught, 10.0 + CharacterPoser.FadeSeconds * 1.1);
        // The caught view's phase is held at 0.1, so the target does not move and the finished
        // fade must match it exactly.
        Assert.Equal(target.armLRaise, late.armLRaise, 3);
    }

    [Fact]
    public void TheAnimatorsOwnCrossFadeIsFollowed()
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        var controller = new AnimatorController { crossFadeDuration = 0.4f };
        controller.Map(0, new AnimationClip("walk", 1f, true)).Map(1, new AnimationClip("caught", 1f, true));
        var go = new GameObject("guard");
        var animator = go.AddComponent<Animator>();
        animator.controller = controller;
        // Lets the walk settle first, so the change below starts a real fade from it.
        host.Frames(10);
        animator.SetInteger("animation", 1);
        host.Frames(12); // 0.2 s into a 0.4 s fade

        var view = AnimatorView.Read(animator, 0f);
        Assert.Equal("caught", view.current);
        Assert.Equal("walk", view.previous);
        // Halfway through the fade the weight is about 0.5; the wide range leaves room for frame
        // timing and easing.
        Assert.InRange(view.weight, 0.3f, 0.7f);
        // A new poser has no earlier pose to fade from, so the result is the animator's own blend
        // with no second fade on top.
        var pose = new CharacterPoser().Update(view, 0.0);
        // Weight is the share of the current clip: 0 would show only the walk and 1 only the
        // caught pose.
        var expected = Pose.Lerp(PoseBook.Evaluate(CharacterClip.Walk, view.previousPhase), PoseBook.Evaluate(CharacterClip.Caught, view.currentPhase), view.weight);
        Assert.Equal(expected.armLRaise, pose.armLRaise, 3);
        // Without an animator the model idles.
        Assert.Null(AnimatorView.Read(null, 0.3f).current);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void AGuardsVisorAndNosePointWhereItFaces(float yaw)
    {
        var model = CharacterModel.Guard;
        Span<Matrix4x4> joints = stackalloc Matrix4x4[7];
        model.JointMatrices(Pose.Rest, joints);
        // Rotation only, with no translation, so the head-to-visor offset depends on nothing but
        // the facing.
        var world = Matrix4x4.CreateFromQuaternion(Rotation.Euler(0f, yaw, 0f));
        // Yaw 0 faces +z and 90 faces +x; 225 gives about (-0.71, 0, -0.71).
        var facing = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        // The largest light sphere is taken to be the head, and the largest darker cube the visor.
        var head = Centre(model, PartTint.Light, MeshKind.Sphere, joints, world, largest: true);
        var visor = Centre(model, PartTint.Darker, MeshKind.Cube, joints, world, largest: true);
        var ahead = visor - head;
        // The visor may sit higher or lower than the head's centre, so only the horizontal
        // direction is compared; 0.95 allows about 18 degrees of error.
        ahead.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(ahead), facing) > 0.95f, $"visor {ahead} vs facing {facing}");
    }

    [Fact]
    public void ThePlayerIsSmallAndBigHeadedBesideTallGuards()
    {
        var player = CharacterModel.Player;
        var guard = CharacterModel.Guard;
        Assert.True(guard.Height > player.Height * 1.2f);
        Span<Matrix4x4> joints = stackalloc Matrix4x4[7];
        player.JointMatrices(Pose.Rest, joints);
        // The rim marks the head, and First throws if no part has one.
        var head = player.Parts.First(p => p.rim > 0f);
        // Part sizes are in unscaled model units, so the scale is applied before dividing by the
        // overall height.
        float headHeight = head.size.Y * player.Scale;
        Assert.InRange(headHeight / player.Height, 0.35f, 0.5f);
        // The player's tint and the guards' are told apart by shape as well: only the player has a rim, only guards a visor.
        Assert.DoesNotContain(player.Parts, p => p.mesh == MeshKind.Cube);
        Assert.DoesNotContain(guard.Parts, p => p.rim > 0f);
    }

    /// <summary>
    /// Finds a part by tint and mesh and returns where its centre ends up in the world. With
    /// largest set, a bigger match replaces an earlier one, judged by squared size; otherwise the
    /// first match stays. A model without such a part makes best!.Value throw, which fails the
    /// test.
    /// </summary>
    private static Vector3 Centre(CharacterModel model, PartTint tint, MeshKind mesh, ReadOnlySpan<Matrix4x4> joints, Matrix4x4 world, bool largest)
    {
        BodyPart? best = null;
        foreach (var p in model.Parts)
            if (p.tint == tint && p.mesh == mesh && (best is null || (largest && p.size.LengthSquared() > best.Value.size.LengthSquared()))) best = p;
        // The part is placed on its joint first and then turned into the world; with row vectors
        // that order reads left to right.
        var m = CharacterModel.PartMatrix(best!.Value, joints) * world;
        return m.Translation;
    }
}
