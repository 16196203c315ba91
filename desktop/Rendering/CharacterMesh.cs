using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Desktop.Rendering;

/// <summary>Which of a character's parts a baked mesh holds.</summary>
public enum CharacterBake
{
    /// <summary>Every part as drawn.</summary>
    Full,
    /// <summary>Every part but the eyes: the silhouette through what covers the player.</summary>
    Bare,
    /// <summary>The parts that get an outline (<see cref="CharacterMesh.InShell"/>), grown by its width: the player's dark shell.</summary>
    Shell,
}

/// <summary>
/// A character's parts baked into one mesh, in raylib space: each vertex is placed on its joint as its part sits
/// there (size, tilt, offset), and carries the joint it hangs from, its part's tint and the part's index. A draw poses
/// the whole character at once with one matrix per joint (see <see cref="CharacterShader"/>).
/// </summary>
internal sealed class CharacterMesh
{
    public const int JointCount = 7;
    public const int TintCount = 6;
    public const int MaxParts = 16;

    private CharacterMesh(MeshData data, byte[] joints, byte[] tints, byte[] parts)
    {
        Data = data;
        Joints = joints;
        Tints = tints;
        Parts = parts;
    }

    public MeshData Data { get; }
    /// <summary>Per vertex: the <see cref="Joint"/> it hangs from.</summary>
    public byte[] Joints { get; }
    /// <summary>Per vertex: its part's <see cref="PartTint"/>.</summary>
    public byte[] Tints { get; }
    /// <summary>Per vertex: its part's index in the model.</summary>
    public byte[] Parts { get; }

    // Both models in every form, baked once per run; a worker asks first (see SceneRenderer.WarmCode), so the frame
    // that uploads them does not do the arithmetic.
    private static readonly Lazy<CharacterMesh[]> s_baked = new(() =>
    [
        Bake(CharacterModel.Player, CharacterBake.Full), Bake(CharacterModel.Player, CharacterBake.Bare), Bake(CharacterModel.Player, CharacterBake.Shell),
        Bake(CharacterModel.Guard, CharacterBake.Full), Bake(CharacterModel.Guard, CharacterBake.Bare), Bake(CharacterModel.Guard, CharacterBake.Shell),
    ]);

    public static CharacterMesh For(ModelKind kind, CharacterBake bake) => s_baked.Value[(kind == ModelKind.Guard ? 3 : 0) + (int)bake];

    public static CharacterMesh Bake(CharacterModel model, CharacterBake bake)
    {
        var data = new MeshData();
        var joints = new List<byte>();
        var tints = new List<byte>();
        var parts = new List<byte>();
        var shapes = new Dictionary<MeshKind, MeshData>();
        for (int i = 0; i < model.Parts.Count; i++)
        {
            var part = model.Parts[i];
            if (bake == CharacterBake.Bare && part.tint == PartTint.Eye) continue;
            if (bake == CharacterBake.Shell && !InShell(part)) continue;
            if (bake == CharacterBake.Shell) part = part with { size = CharacterModel.Shell(part, SceneRenderer.OutlineWidth) };
            if (!shapes.TryGetValue(part.mesh, out var shape)) shapes[part.mesh] = shape = MeshData.For(part.mesh);
            var place = RlSpace.MirrorRowMatrix(CharacterModel.PartLocal(part));
            Matrix4x4.Invert(place, out var inverse);
            var normals = Matrix4x4.Transpose(inverse);
            int first = data.VertexCount;
            for (int v = 0; v < shape.VertexCount; v++)
            {
                var n = Vector3.TransformNormal(shape.Normals[v], normals);
                data.Vertex(Vector3.Transform(shape.Positions[v], place), n.LengthSquared() > 0f ? Vector3.Normalize(n) : n, shape.Uvs[v]);
                joints.Add((byte)part.joint);
                tints.Add((byte)part.tint);
                parts.Add((byte)i);
            }
            var idx = shape.Indices;
            for (int t = 0; t < idx.Count; t += 3) data.Triangle(first + idx[t], first + idx[t + 1], first + idx[t + 2]);
        }
        return new CharacterMesh(data, [.. joints], [.. tints], [.. parts]);
    }

    /// <summary>Whether a part gets a shell of the outline: the eyes and the sprout sit inside the head's, and one of their own would only cost triangles.</summary>
    public static bool InShell(in BodyPart part) => part.tint != PartTint.Eye && MathF.Max(part.size.X, MathF.Max(part.size.Y, part.size.Z)) >= 0.1f;

    /// <summary>
    /// Each joint's raylib-space matrix for a pose (row-vector form): the joint's place on the object and the object's
    /// local-to-world together, so that a baked vertex times it lands where the part's own draw put it.
    /// </summary>
    public static void Pose(ReadOnlySpan<Matrix4x4> joints, in Matrix4x4 localToWorld, Span<Matrix4x4> placed)
    {
        for (int j = 0; j < JointCount; j++) placed[j] = RlSpace.MirrorRowMatrix(joints[j] * localToWorld);
    }

    /// <summary>The posed mesh on the CPU: what the shader computes, for checking the bake.</summary>
    public void Skin(ReadOnlySpan<Matrix4x4> placed, Span<Vector3> positions)
    {
        var p = Data.Positions;
        for (int v = 0; v < p.Count; v++) positions[v] = Vector3.Transform(p[v], placed[Joints[v]]);
    }
}
