using System.Numerics;
using Hushwick.Desktop.Rendering;
using Hushwick.Engine;

namespace Hushwick.Tests.Rendering;

/// <summary>The primitive meshes the renderer uploads: the engine's sizes, closed, and facing out.</summary>
public sealed class DesktopMeshTests
{
    public static TheoryData<MeshKind, Vector3> Sizes => new()
    {
        { MeshKind.Cube, new Vector3(1, 1, 1) },
        { MeshKind.Sphere, new Vector3(1, 1, 1) },
        { MeshKind.Cylinder, new Vector3(1, 2, 1) },
        { MeshKind.Capsule, new Vector3(1, 2, 1) },
        { MeshKind.Plane, new Vector3(10, 0, 10) },
        { MeshKind.Quad, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PrimitivesHaveTheEngineSizes(MeshKind kind, Vector3 size)
    {
        var (lo, hi) = MeshData.For(kind).Bounds();
        Assert.True(Vector3.Distance(hi - lo, size) < 0.02f, $"{kind}: {hi - lo}");
        Assert.True((lo + hi).Length() < 0.01f, $"{kind} is not centred");
    }

    /// <summary>
    /// Raylib culls clockwise triangles, so every triangle of a closed shape must turn counter-clockwise
    /// seen from outside, and the normals must agree with the winding.
    /// </summary>
    [Theory]
    [InlineData(MeshKind.Cube)]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Capsule)]
    public void ClosedShapesFaceOutwards(MeshKind kind)
    {
        var m = MeshData.For(kind);
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue; // the poles' slivers
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, centre) > 0f, $"{kind} triangle {i / 3} faces in");
            Assert.True(Vector3.Dot(n, m.Normals[m.Indices[i]]) > 0f, $"{kind} triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void FlatShapesFaceWhereTheEngineSays()
    {
        // Plane faces up; the quad faces the engine's −z, which is raylib's +z.
        Assert.True(Winding(MeshData.For(MeshKind.Plane)).Y > 0f);
        Assert.True(Winding(MeshData.For(MeshKind.Quad)).Z > 0f);
    }

    /// <summary>An engine triangle is clockwise seen from its front; after the mirror it must be raylib's counter-clockwise front.</summary>
    [Fact]
    public void CustomMeshKeepsItsFrontFace()
    {
        // Clockwise seen from −z (from an engine camera at the origin looking along +z at z = 5).
        var tri = Mesh.CreateCustom("t", [new Vector3(0, 1, 5), new Vector3(1, -1, 5), new Vector3(-1, -1, 5)], [0, 1, 2]);
        var m = MeshData.FromCustom(tri);
        var front = Winding(m);
        // The engine's −z (towards that camera) is raylib's +z.
        Assert.True(front.Z > 0f, $"front {front}");
        Assert.True(m.Normals[0].Z > 0.99f);
    }

    private static Vector3 Winding(MeshData m)
    {
        Vector3 a = m.Positions[m.Indices[0]], b = m.Positions[m.Indices[1]], c = m.Positions[m.Indices[2]];
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }
}
