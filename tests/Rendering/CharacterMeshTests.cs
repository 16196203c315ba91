/*
 * Checks that baking a character into a single mesh neither moves a vertex nor mislabels one. The
 * theory runs the same joint and world matrices through two routes, the baked mesh's skinning and
 * each part's own matrix, and compares the results by index. The fact checks the joint, tint and
 * part number stored beside each vertex. Both rely on the bake keeping the order of model.Parts
 * and, within a part, the vertex order of MeshData.For.
 */
using System.Numerics;
using Hushwick.Desktop.Rendering;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Rendering;

public class CharacterMeshTests
{
    private static readonly Pose Walking = new() { squash = 1f, bob = 0.04f, turn = 12f, lean = 8f, sway = -3f, armLSwing = 35f, armRSwing = -35f, legLSwing = -30f, legRSwing = 30f };
    private static readonly Pose Looking = new() { squash = 1f, headYaw = 40f, headPitch = -15f, headRoll = 10f, armLRaise = 60f, armRRaise = 20f };
    private static readonly Pose Squashed = new() { squash = 0.7f, lift = 0.3f, turn = -90f, lean = -20f };
    private static readonly Pose Crushed = new() { squash = 0.01f, turn = 200f, legLSwing = 80f };

    public static TheoryData<ModelKind, CharacterBake, int> Cases()
    {
        var data = new TheoryData<ModelKind, CharacterBake, int>();
        // Two kinds, three bakes and five poses give 30 cases. The pose travels as a number that
        // the test's switch turns into a Pose; 4 takes the default arm, so a sixth pose needs its
        // own arm or it would run Crushed again.
        foreach (var kind in new[] { ModelKind.Player, ModelKind.Guard })
            foreach (var bake in new[] { CharacterBake.Full, CharacterBake.Bare, CharacterBake.Shell })
                for (int pose = 0; pose < 5; pose++) data.Add(kind, bake, pose);
        return data;
    }

    /// <summary>
    /// The baked mesh posed on the CPU, as the shader poses it, against every part drawn on its own (the primitive's
    /// vertices through the part's matrix and the object's, into raylib space), in rest, walking, looking round,
    /// squashed and crushed poses, on an object moved, turned and scaled unevenly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_baked_character_posed_on_its_joints_lands_on_its_parts(ModelKind kind, CharacterBake bake, int which)
    {
        var pose = which switch { 0 => Pose.Rest, 1 => Walking, 2 => Looking, 3 => Squashed, _ => Crushed };
        var model = CharacterModel.For(kind);
        var world = Matrix4x4.CreateScale(1.1f, 0.9f, 1.2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.1f, -0.05f) * Matrix4x4.CreateTranslation(3.5f, 0.25f, -7f);
        Span<Matrix4x4> joints = stackalloc Matrix4x4[CharacterMesh.JointCount];
        model.JointMatrices(pose, joints);

        var baked = CharacterMesh.Bake(model, bake);
        var placed = new Matrix4x4[CharacterMesh.JointCount];
        CharacterMesh.Pose(joints, world, placed);
        var skinned = new Vector3[baked.Data.VertexCount];
        baked.Skin(placed, skinned);

        var expected = new List<Vector3>();
        var triangles = 0;
        foreach (var p in model.Parts)
        {
            // The expected list must leave out the same parts as the bake, or every later vertex
            // is compared with the wrong one.
            if (bake == CharacterBake.Bare && p.tint == PartTint.Eye) continue;
            if (bake == CharacterBake.Shell && !CharacterMesh.InShell(p)) continue;
            var part = bake == CharacterBake.Shell ? p with { size = CharacterModel.Shell(p, SceneRenderer.OutlineWidth) } : p;
            var shape = MeshData.For(part.mesh);
            // Row vectors apply the leftmost matrix first: part, then object, then the mirror into
            // raylib space.
            var m = RlSpace.MirrorRowMatrix(CharacterModel.PartMatrix(part, joints) * world);
            foreach (var v in shape.Positions) expected.Add(Vector3.Transform(v, m));
            triangles += shape.TriangleCount;
        }

        Assert.Equal(expected.Count, skinned.Length);
        Assert.Equal(triangles, baked.Data.TriangleCount);
        float worst = 0f;
        // Keeps the largest gap, so a failure reports the worst vertex. MathF.Max passes NaN on,
        // and NaN fails the limit below too.
        for (int i = 0; i < skinned.Length; i++) worst = MathF.Max(worst, Vector3.Distance(expected[i], skinned[i]));
        Assert.True(worst < 1e-4f, $"a vertex lands {worst} away from its part");
    }

    [Fact]
    public void Every_vertex_names_its_parts_joint_tint_and_index()
    {
        var model = CharacterModel.Guard;
        var baked = CharacterMesh.Bake(model, CharacterBake.Full);
        int v = 0;
        for (int i = 0; i < model.Parts.Count; i++)
        {
            int n = MeshData.For(model.Parts[i].mesh).VertexCount;
            // k restarts for each part while v runs on: after a first part of 24 vertices, the
            // second starts at v = 24.
            for (int k = 0; k < n; k++, v++)
                Assert.Equal(((byte)model.Parts[i].joint, (byte)model.Parts[i].tint, (byte)i), (baked.Joints[v], baked.Tints[v], baked.Parts[v]));
        }
        Assert.Equal(v, baked.Data.VertexCount);
        // The part number is compared as a byte, where 256 would wrap to 0.
        Assert.True(model.Parts.Count <= CharacterMesh.MaxParts && baked.Data.VertexCount <= ushort.MaxValue);
    }
}
