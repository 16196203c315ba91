/*
 * Copies a recorded frame's commands and their side tables into arrays, then replays them through
 * raylib and rlgl in recorded order, so its timing holds little beyond the submission itself. The
 * constructor needs a live graphics context because it loads materials and shaders; Draw may then
 * run once per frame until Dispose. Commands carry start indices into the shared vertex, value and
 * rim arrays, so these belong together and must come from the same recording. The meshes stay
 * owned elsewhere and must outlive the replay. The statistics helpers reduce the first n entries
 * of a sample buffer to single figures.
 */
using System.Numerics;
using Hushwick.Desktop.Rendering;
using Raylib_cs;

namespace Hushwick.RenderBench;

/// <summary>
/// The hand-written raylib loop the renderer is measured against: it submits exactly the calls a
/// recorded frame made (same meshes, matrices, colours, quads, textures and state changes, with the
/// same shader), straight from arrays, with no scene to walk, nothing to sort, pose or lay out.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly DrawCommand[] _commands;
    /// <summary>
    /// Four consecutive entries per quad, starting at the command's vertex index.
    /// </summary>
    private readonly QuadVertex[] _vertices;
    /// <summary>
    /// A character command's vertex field indexes this array: JointCount * 8 rows first, then
    /// TintCount tints directly after them.
    /// </summary>
    private readonly Vector4[] _values;
    /// <summary>
    /// A character command reuses its texture field as the start index here, and MaxParts entries
    /// are read from it.
    /// </summary>
    private readonly float[] _rims;
    private readonly LitShader _shader;
    private readonly CharacterShader _characters;
    /// <summary>
    /// Material is a struct, so these fields can't be readonly: Dispose swaps their Shader in
    /// place.
    /// </summary>
    private Material _material, _characterMaterial;

    public BareLoop(DrawRecording recording)
    {
        _commands = [.. recording.Commands];
        _vertices = [.. recording.Vertices];
        _values = [.. recording.Values];
        _rims = [.. recording.Rims];
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        // With an invalid shader the material keeps raylib's default one, so the draws still go
        // out.
        if (_shader.Valid) _material.Shader = _shader.Shader;
        _characters = new CharacterShader();
        _characterMaterial = Raylib.LoadMaterialDefault();
        if (_characters.Valid) _characterMaterial.Shader = _characters.Shader;
    }

    public int MeshDraws => Count(DrawOp.Mesh) + Count(DrawOp.Character);
    public int Quads => Count(DrawOp.Quad) + Count(DrawOp.Gradient);

    private int Count(DrawOp op)
    {
        int n = 0;
        foreach (var c in _commands) if (c.op == op) n++;
        return n;
    }

    /// <summary>Draws the recorded frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        var cmds = _commands;
        uint texture = uint.MaxValue;
        bool open = false;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            // An rlgl Begin must be closed before other work, so any command but a quad ends the
            // open run.
            if (c.op != DrawOp.Quad && open)
            {
                Rlgl.End();
                open = false;
            }
            switch (c.op)
            {
                case DrawOp.Clear:
                    Raylib.ClearBackground(c.color);
                    break;
                case DrawOp.Gradient:
                    Raylib.DrawRectangleGradientV(0, 0, (int)c.a.X, (int)c.a.Y, c.color, c.color2);
                    break;
                case DrawOp.Scene:
                    _shader.SetScene(c.a, c.b, c.c, c.d);
                    _characters.SetScene(c.a, c.b, c.c, c.d);
                    break;
                case DrawOp.Character:
                {
                    const int Rows = CharacterMesh.JointCount * 8;
                    _characters.SetCharacter(_values.AsSpan(c.vertex, Rows), _values.AsSpan(c.vertex + Rows, CharacterMesh.TintCount),
                        _rims.AsSpan((int)c.texture, CharacterMesh.MaxParts), c.a, c.flag);
                    // The identity matrix leaves placement to the values just handed to
                    // SetCharacter, which must therefore come first.
                    Raylib.DrawMesh(c.mesh, _characterMaterial, Matrix4x4.Identity);
                    break;
                }
                case DrawOp.BeginCamera:
                    // Clip planes go first because BeginMode3D reads them when it builds the
                    // projection.
                    Rlgl.SetClipPlanes(c.a.X, c.a.Y);
                    Raylib.BeginMode3D(c.camera);
                    break;
                case DrawOp.EndCamera:
                    Raylib.EndMode3D();
                    // Depth writes and culling may have been switched off inside the camera block;
                    // both are on again for what follows.
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                    break;
                case DrawOp.Mesh:
                    _shader.SetSurface(c.a, c.flag, c.value);
                    // One material serves all these meshes: DrawMesh submits at once, so the next
                    // command may overwrite the colour.
                    _material.Maps[(int)MaterialMapIndex.Diffuse].Color = c.color;
                    Raylib.DrawMesh(c.mesh, _material, c.model);
                    break;
                case DrawOp.Quad:
                {
                    // Neighbouring quads with one texture share a Begin/End: textures 3, 3, 5 open
                    // two runs, while a mesh between the two 3s would make it three.
                    if (!open || c.texture != texture)
                    {
                        if (open) Rlgl.End();
                        texture = c.texture;
                        Rlgl.SetTexture(texture);
                        Rlgl.Begin(DrawMode.Quads);
                        open = true;
                    }
                    for (int v = c.vertex; v < c.vertex + 4; v++)
                    {
                        ref readonly var q = ref _vertices[v];
                        Rlgl.Color4ub(q.color.R, q.color.G, q.color.B, q.color.A);
                        Rlgl.TexCoord2f(q.uv.X, q.uv.Y);
                        Rlgl.Vertex3f(q.position.X, q.position.Y, q.position.Z);
                    }
                    break;
                }
                case DrawOp.Flush:
                    Rlgl.DrawRenderBatchActive();
                    break;
                case DrawOp.Blend:
                    // EndBlendMode returns to alpha blending, so only other modes need a Begin.
                    Raylib.EndBlendMode();
                    if ((BlendMode)(int)c.value != BlendMode.Alpha) Raylib.BeginBlendMode((BlendMode)(int)c.value);
                    break;
                case DrawOp.DepthWrite:
                    // Queued vertices are drawn with the state in force at the flush, so they must
                    // go out before the depth mask changes; culling below follows the same rule.
                    Rlgl.DrawRenderBatchActive();
                    if (c.flag) Rlgl.EnableDepthMask();
                    else Rlgl.DisableDepthMask();
                    break;
                case DrawOp.Culling:
                    Rlgl.DrawRenderBatchActive();
                    if (c.flag) Rlgl.EnableBackfaceCulling();
                    else Rlgl.DisableBackfaceCulling();
                    break;
            }
        }
        // A recording that ends on a quad leaves its run open.
        if (open) Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        // UnloadMaterial also unloads a shader that isn't the default. Putting the default back
        // first leaves the custom shader to its own Dispose, so it isn't released twice.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _characterMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_characterMaterial);
        _shader.Dispose();
        _characters.Dispose();
    }
}

internal static class Stats
{
    public static double Median(double[] v, int n)
    {
        // Sorting a copy keeps the caller's samples in order; n may be less than the array's
        // length but not more.
        var copy = v.AsSpan(0, n).ToArray();
        Array.Sort(copy);
        // An even count averages the middle two: 4, 1, 3, 2 gives 2.5. No samples give 0.
        return n == 0 ? 0 : n % 2 == 1 ? copy[n / 2] : 0.5 * (copy[n / 2 - 1] + copy[n / 2]);
    }

    /// <summary>The value below which a share <paramref name="p"/> of the first <paramref name="n"/> lie (nearest rank).</summary>
    public static double Percentile(double[] v, int n, double p)
    {
        if (n == 0) return 0;
        var copy = v.AsSpan(0, n).ToArray();
        Array.Sort(copy);
        // With n = 10, p = 0.95 gives ceil(9.5) - 1 = 9, the largest sample; the clamp keeps p = 0
        // from yielding index -1.
        return copy[Math.Clamp((int)Math.Ceiling(n * p) - 1, 0, n - 1)];
    }

    public static double Mean(double[] v, int n)
    {
        double s = 0;
        for (int i = 0; i < n; i++) s += v[i];
        // The zero check avoids 0 / 0, which would be NaN.
        return n == 0 ? 0 : s / n;
    }
}
