using System.Numerics;
using Raylib_cs;

namespace Hushwick.RenderBench;

/// <summary>What one frame of a view drew on main before the characters became one draw each.</summary>
internal readonly record struct FrameCounts(string View, int Meshes, int MeshVertices, int MeshTriangles, int Quads);

/// <summary>
/// A bare raylib loop written on its own, with none of the renderer's types or recordings: it draws a given number of
/// lit meshes holding a given number of vertices in all, tiled over the whole view as a floor is, and a given number
/// of small quads in one batch on top, with plain raylib calls. It is the floor a frame of that size costs on this GL.
/// </summary>
internal sealed unsafe class IndependentLoop : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main()
        {
            normal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float light = 0.45 + 0.55 * max(dot(normalize(normal), normalize(vec3(0.35, 1.0, 0.55))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    private readonly FrameCounts _counts;
    private readonly Mesh _mesh;
    private readonly Shader _shader;
    private Material _material;
    private readonly Matrix4x4[] _models;
    private readonly Color[] _colours;
    private readonly int _width, _height;
    private readonly int _side;
    private readonly float _quadSide;

    /// <param name="specks">
    /// Shrink every patch and quad to a speck where it stands: the same draws, vertices and triangles with next to
    /// nothing to fill, which shows how much of a frame is filling pixels.
    /// </param>
    public IndependentLoop(FrameCounts counts, int width, int height, bool specks = false)
    {
        _counts = counts;
        _quadSide = specks ? 1f : 14f;
        _width = width;
        _height = height;
        int meshes = Math.Max(counts.Meshes, 1);
        // One patch of about the frame's mean vertex count per draw: a (k+1)^2 grid of vertices.
        int perMesh = Math.Max(4, counts.MeshVertices / meshes);
        int k = Math.Max(1, (int)MathF.Round(MathF.Sqrt(perMesh)) - 1);
        _mesh = Patch(k);
        MeshVertices = _mesh.VertexCount * meshes;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _side = (int)MathF.Ceiling(MathF.Sqrt(meshes));
        _models = new Matrix4x4[meshes];
        _colours = new Color[meshes];
        for (int i = 0; i < meshes; i++)
        {
            // raylib takes its matrices transposed against System.Numerics' row vectors.
            var place = Matrix4x4.CreateTranslation(i % _side - _side / 2f, 0f, i / _side - _side / 2f);
            _models[i] = Matrix4x4.Transpose(specks ? Matrix4x4.CreateScale(0.01f) * place : place);
            _colours[i] = new Color((byte)(120 + i * 37 % 120), (byte)(140 + i * 53 % 100), (byte)(130 + i * 29 % 110), (byte)255);
        }
    }

    /// <summary>The vertices drawn in all (the patches round the mean a little).</summary>
    public int MeshVertices { get; }

    public FrameCounts Counts => _counts;

    /// <summary>A flat square of k by k cells, gently curved so its normals vary.</summary>
    private static Mesh Patch(int k)
    {
        int n = (k + 1) * (k + 1);
        var m = new Mesh { VertexCount = n, TriangleCount = 2 * k * k };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        for (int z = 0; z <= k; z++)
            for (int x = 0; x <= k; x++)
            {
                float u = (float)x / k, v = (float)z / k;
                int i = z * (k + 1) + x;
                pos[i] = new Vector3(u - 0.5f, 0.05f * MathF.Sin(u * MathF.PI) * MathF.Sin(v * MathF.PI), v - 0.5f);
                nor[i] = Vector3.Normalize(new Vector3(-0.1f * MathF.Cos(u * MathF.PI), 1f, -0.1f * MathF.Cos(v * MathF.PI)));
                uv[i] = new Vector2(u, v);
            }
        int t = 0;
        for (int z = 0; z < k; z++)
            for (int x = 0; x < k; x++)
            {
                ushort a = (ushort)(z * (k + 1) + x), b = (ushort)(a + 1), c = (ushort)(a + k + 1), d = (ushort)(c + 1);
                idx[t++] = a; idx[t++] = c; idx[t++] = b;
                idx[t++] = b; idx[t++] = c; idx[t++] = d;
            }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>One frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(new Color(40, 110, 110, 255));
        // Looking down the floor at the angle the stages do, every tile in view.
        float reach = _side * 0.75f + 1f;
        var camera = new Camera3D
        {
            Position = new Vector3(0f, reach * 1.55f, reach * 1.0f),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = 45f,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(camera);
        for (int i = 0; i < _models.Length; i++)
        {
            _material.Maps[(int)MaterialMapIndex.Diffuse].Color = _colours[i];
            Raylib.DrawMesh(_mesh, _material, _models[i]);
        }
        Raylib.EndMode3D();

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        int across = Math.Max(1, _width / 16);
        for (int q = 0; q < _counts.Quads; q++)
        {
            float x = q % across * 16f, y = _height - 16f - q / across % Math.Max(1, _height / 16) * 16f;
            Rlgl.Color4ub((byte)(200 + q % 55), 230, 240, 220);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(x, y + _quadSide);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(x + _quadSide, y + _quadSide);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(x + _quadSide, y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadMesh(_mesh);
    }
}
