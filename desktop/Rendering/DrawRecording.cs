/*
 * Records one frame's raylib calls as data, so that they can be replayed in order without the
 * renderer that issued them. Each recording method appends one command, whose op decides what its
 * shared fields mean. Data too long for a command goes to side lists for quad vertices, pose and
 * tint rows, and rims, and the command keeps only the index where its run starts. Those indices
 * hold only while all four lists are filled and emptied together.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Hushwick.Desktop.Rendering;

public enum DrawOp
{
    Clear,
    Gradient,
    Scene,
    BeginCamera,
    EndCamera,
    Mesh,
    Quad,
    Flush,
    Blend,
    DepthWrite,
    Culling,
    /// <summary>A baked character: its mesh, and its pose, tints and rims in <see cref="DrawRecording.Values"/>.</summary>
    Character,
}

/// <summary>One raw raylib call of a recorded frame.</summary>
public struct DrawCommand
{
    public DrawOp op;
    public RlMesh mesh;
    public Matrix4x4 model;
    public RlColor color;
    public RlColor color2;
    /// <summary>
    /// Meaning depends on the op: Gradient puts (width, height, 0) in a, BeginCamera (near, far,
    /// 0), Mesh and Character the emission; Scene fills all four with light direction, light
    /// colour, ambient and eye.
    /// </summary>
    public Vector3 a, b, c, d;
    /// <summary>
    /// The rim strength for Mesh, the blend mode as a number for Blend.
    /// </summary>
    public float value;
    /// <summary>
    /// Whether the surface is lit for Mesh and Character, the state to switch to for DepthWrite and
    /// Culling.
    /// </summary>
    public bool flag;
    public Camera3D camera;
    public uint texture;
    /// <summary>First vertex of a quad in <see cref="DrawRecording.Vertices"/>.</summary>
    public int vertex;
}

/// <summary>A recorded vertex of a quad.</summary>
public struct QuadVertex
{
    public Vector3 position;
    public Vector2 uv;
    public RlColor color;
    public RlColor color2;
}

/// <summary>
/// The raylib calls of one rendered frame, in order, with their arguments: what a hand-written
/// raylib loop would have to submit to draw the same picture.
/// </summary>
public sealed class DrawRecording
{
    private readonly List<DrawCommand> _commands = new();
    private readonly List<QuadVertex> _vertices = new();
    /// <summary>
    /// Each character's pose rows, then its tints, back to back. No lengths are stored, so a reader
    /// must know both counts: with 56 pose rows and 6 tints, the tints start at vertex + 56 and the
    /// next character at vertex + 62.
    /// </summary>
    private readonly List<Vector4> _values = new();
    private readonly List<float> _rims = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public IReadOnlyList<QuadVertex> Vertices => _vertices;
    /// <summary>Characters' pose rows and tints, from <see cref="DrawCommand.vertex"/> on.</summary>
    public IReadOnlyList<Vector4> Values => _values;
    /// <summary>Characters' rims, from <see cref="DrawCommand.texture"/> on.</summary>
    public IReadOnlyList<float> Rims => _rims;

    internal void Clear()
    {
        _commands.Clear();
        _vertices.Clear();
        _values.Clear();
        _rims.Clear();
    }

    internal void Character(RlMesh mesh, ReadOnlySpan<Vector4> pose, ReadOnlySpan<Vector4> tints, ReadOnlySpan<float> rims, Vector3 emission, bool lit)
    {
        // Must come before the loops below: the list counts taken here are the indices of this
        // character's first row and first rim.
        _commands.Add(new DrawCommand { op = DrawOp.Character, mesh = mesh, a = emission, flag = lit, vertex = _values.Count, texture = (uint)_rims.Count });
        foreach (var v in pose) _values.Add(v);
        foreach (var v in tints) _values.Add(v);
        foreach (float r in rims) _rims.Add(r);
    }

    /// <summary>
    /// Records a clear of the picture, unlike the overload without arguments, which empties the
    /// recording.
    /// </summary>
    internal void Clear(RlColor c) => _commands.Add(new DrawCommand { op = DrawOp.Clear, color = c });

    internal void Gradient(int width, int height, RlColor top, RlColor bottom)
        => _commands.Add(new DrawCommand { op = DrawOp.Gradient, a = new Vector3(width, height, 0f), color = top, color2 = bottom });

    internal void Scene(Vector3 lightDir, Vector3 lightColour, Vector3 ambient, Vector3 eye)
        => _commands.Add(new DrawCommand { op = DrawOp.Scene, a = lightDir, b = lightColour, c = ambient, d = eye });

    internal void BeginCamera(Camera3D cam, double near, double far)
        => _commands.Add(new DrawCommand { op = DrawOp.BeginCamera, camera = cam, a = new Vector3((float)near, (float)far, 0f) });

    internal void EndCamera() => _commands.Add(new DrawCommand { op = DrawOp.EndCamera });

    internal void Flush() => _commands.Add(new DrawCommand { op = DrawOp.Flush });

    internal void Blend(BlendMode mode) => _commands.Add(new DrawCommand { op = DrawOp.Blend, value = (int)mode });

    internal void DepthWrite(bool on) => _commands.Add(new DrawCommand { op = DrawOp.DepthWrite, flag = on });

    internal void Culling(bool on) => _commands.Add(new DrawCommand { op = DrawOp.Culling, flag = on });

    /// <summary>
    /// The mesh struct is copied but its pointers are not followed, so the mesh must stay loaded
    /// until the replay is over.
    /// </summary>
    internal void Mesh(RlMesh mesh, Matrix4x4 model, RlColor color, Vector3 emission, bool lit, float rim)
        => _commands.Add(new DrawCommand { op = DrawOp.Mesh, mesh = mesh, model = model, color = color, a = emission, flag = lit, value = rim });

    internal void Quad(uint texture, Vector3 a, Vector2 ta, Vector3 b, Vector2 tb, Vector3 c, Vector2 tc, Vector3 d, Vector2 td,
        RlColor ca, RlColor cb, RlColor cc, RlColor cd)
    {
        // Taken before the corners are added, so the third quad of a frame gets vertex 8 and owns
        // 8 to 11, in the order a, b, c, d.
        _commands.Add(new DrawCommand { op = DrawOp.Quad, texture = texture, vertex = _vertices.Count });
        _vertices.Add(new QuadVertex { position = a, uv = ta, color = ca });
        _vertices.Add(new QuadVertex { position = b, uv = tb, color = cb });
        _vertices.Add(new QuadVertex { position = c, uv = tc, color = cc });
        _vertices.Add(new QuadVertex { position = d, uv = td, color = cd });
    }
}
