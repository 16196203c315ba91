using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// Triangles on the CPU, in raylib space (right-handed, counter-clockwise front faces), ready to upload.
/// The primitive shapes follow the engine's sizes (see <see cref="MeshKind"/>).
/// </summary>
internal sealed class MeshData
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;
    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uvs => _uvs;
    public IReadOnlyList<Color> Colors => _colors;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>True once any vertex carries a colour other than white.</summary>
    public bool HasColors { get; private set; }

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv) => Vertex(p, n, uv, Color.White);

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        _colors.Add(c);
        if (c != Color.White) HasColors = true;
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Corners in counter-clockwise order seen from the front.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Lowest and highest point, for sizing shadows and culling.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (_positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 lo = _positions[0], hi = _positions[0];
        foreach (var p in _positions)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return (lo, hi);
    }

    // ---- primitives --------------------------------------------------------------------------

    public static MeshData For(MeshKind kind) => kind switch
    {
        MeshKind.Cube => Box(Vector3.One),
        MeshKind.Sphere => Sphere(0.5f, 24, 16),
        MeshKind.Cylinder => Cylinder(0.5f, 2f, 24),
        MeshKind.Capsule => Capsule(0.5f, 2f, 24, 8),
        MeshKind.Plane => Plane(10f),
        MeshKind.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "fans and custom meshes are built from their own data"),
    };

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static MeshData Box(Vector3 size)
    {
        var m = new MeshData();
        var h = size * 0.5f;
        // Each face: its normal and two in-plane axes u, v with u × v = normal (counter-clockwise).
        Face(m, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h);
        Face(m, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(m, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h);
        Face(m, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(m, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(m, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h);
        return m;

        static void Face(MeshData m, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            Vector3 c = n * h, du = u * h, dv = v * h;
            int a = m.Vertex(c - du - dv, n, new Vector2(0, 1));
            int b = m.Vertex(c + du - dv, n, new Vector2(1, 1));
            int d = m.Vertex(c + du + dv, n, new Vector2(1, 0));
            int e = m.Vertex(c - du + dv, n, new Vector2(0, 0));
            m.Quad(a, b, d, e);
        }
    }

    public static MeshData Sphere(float radius, int slices, int stacks)
    {
        var m = new MeshData();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks; // 0 at the top
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Vertex(n * radius, n, new Vector2((float)j / slices, (float)i / stacks));
            }
        }
        Grid(m, 0, slices, stacks);
        return m;
    }

    /// <summary>Rows of <paramref name="slices"/>+1 vertices from top to bottom, angle growing from +x towards +z.</summary>
    private static void Grid(MeshData m, int first, int slices, int rows)
    {
        int w = slices + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = first + i * w + j, b = a + 1, c = a + w, d = c + 1;
                // Seen from outside, the angle runs clockwise from +x towards +z, so top-left → bottom-left → bottom-right is counter-clockwise.
                m.Triangle(a, b, d);
                m.Triangle(a, d, c);
            }
    }

    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var m = new MeshData();
        float top = height * 0.5f;
        int side = m.VertexCount;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                m.Vertex(new Vector3(n.X * radius, i == 0 ? top : -top, n.Z * radius), n, new Vector2((float)j / slices, i));
            }
        Grid(m, side, slices, 1);
        Cap(m, radius, top, slices, true);
        Cap(m, radius, -top, slices, false);
        return m;
    }

    private static void Cap(MeshData m, float radius, float y, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = m.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        int ring = m.VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2f * MathF.PI * j / slices;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            m.Vertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int j = 0; j < slices; j++)
        {
            // Seen from above, the angle runs clockwise (from +x to +z), so the top cap goes the other way round.
            if (up) m.Triangle(centre, ring + j + 1, ring + j);
            else m.Triangle(centre, ring + j, ring + j + 1);
        }
    }

    /// <summary>A vertical capsule: two hemispheres of <paramref name="radius"/> joined by a tube, <paramref name="height"/> tall in all.</summary>
    public static MeshData Capsule(float radius, float height, int slices, int capStacks)
    {
        var m = new MeshData();
        float half = MathF.Max(0f, height * 0.5f - radius);
        int rows = capStacks * 2 + 1; // rows of quads, the middle one the tube
        for (int i = 0; i <= rows; i++)
        {
            float phi;
            float y;
            if (i <= capStacks)
            {
                phi = MathF.PI * 0.5f * i / capStacks;
                y = half;
            }
            else
            {
                phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (i - capStacks - 1) / capStacks;
                y = -half;
            }
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Vertex(n * radius + new Vector3(0f, y, 0f), n, new Vector2((float)j / slices, (float)i / rows));
            }
        }
        Grid(m, 0, slices, rows);
        return m;
    }

    /// <summary>A square in x-z facing up, <paramref name="size"/> on a side.</summary>
    public static MeshData Plane(float size)
    {
        var m = new MeshData();
        float h = size * 0.5f;
        var n = Vector3.UnitY;
        // Raylib z = −engine z: the engine's far edge (+z) is raylib's −z.
        int a = m.Vertex(new Vector3(-h, 0f, h), n, new Vector2(0, 1));
        int b = m.Vertex(new Vector3(h, 0f, h), n, new Vector2(1, 1));
        int c = m.Vertex(new Vector3(h, 0f, -h), n, new Vector2(1, 0));
        int d = m.Vertex(new Vector3(-h, 0f, -h), n, new Vector2(0, 0));
        m.Quad(a, b, c, d);
        return m;
    }

    /// <summary>A unit square in x-y facing the engine's −z, which is raylib's +z.</summary>
    public static MeshData Quad()
    {
        var m = new MeshData();
        var n = Vector3.UnitZ;
        int a = m.Vertex(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0, 1));
        int b = m.Vertex(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1, 1));
        int c = m.Vertex(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1, 0));
        int d = m.Vertex(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0, 0));
        m.Quad(a, b, c, d);
        return m;
    }

    /// <summary>
    /// An engine mesh's own triangles. The mirror leaves the picture on screen as it was, so an
    /// engine front face (clockwise as seen) still turns clockwise, which raylib culls: each triangle
    /// is turned round. Normals are the area-weighted average of the faces around each vertex.
    /// </summary>
    public static MeshData FromCustom(Hushwick.Engine.Mesh mesh)
    {
        var m = new MeshData();
        var verts = mesh.vertices ?? [];
        var tris = mesh.triangles ?? [];
        var cols = mesh.colors;
        var normals = new Vector3[verts.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            if ((uint)i0 >= (uint)verts.Length || (uint)i1 >= (uint)verts.Length || (uint)i2 >= (uint)verts.Length) continue;
            Vector3 a = RlSpace.ToRl(verts[i0]), b = RlSpace.ToRl(verts[i2]), c = RlSpace.ToRl(verts[i1]);
            var n = Vector3.Cross(b - a, c - a);
            normals[i0] += n;
            normals[i1] += n;
            normals[i2] += n;
        }
        for (int i = 0; i < verts.Length; i++)
        {
            var n = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
            var c = cols is not null && i < cols.Length ? cols[i] : Color.White;
            m.Vertex(RlSpace.ToRl(verts[i]), n, Vector2.Zero, c);
        }
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            if ((uint)i0 >= (uint)verts.Length || (uint)i1 >= (uint)verts.Length || (uint)i2 >= (uint)verts.Length) continue;
            m.Triangle(i0, i2, i1);
        }
        return m;
    }
}
