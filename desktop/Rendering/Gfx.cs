using System.Numerics;
using Hushwick.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Hushwick.Desktop.Rendering;

/// <summary>What one frame drew, for the benchmark and for tests of the draw path.</summary>
public struct FrameStats
{
    public int meshDraws;
    public int quads;
    public int batchFlushes;
    public int glyphs;
    public int cameras;

    public override readonly string ToString() => $"{meshDraws} meshes, {quads} quads, {glyphs} glyphs, {batchFlushes} flushes";
}

/// <summary>
/// Every raylib call the renderer makes goes through here: meshes with the lit shader, and quads
/// through raylib's vertex batch. Keeps the batch and the immediate mesh draws in submission order
/// (a mesh draw flushes pending quads first) and records the frame when a recorder is attached.
/// </summary>
internal sealed unsafe class Gfx : IDisposable
{
    private readonly LitShader _shader, _cutShader;
    private RlMaterial _material, _cutMaterial;
    private readonly RlMesh[] _primitives = new RlMesh[(int)MeshKind.Custom];
    private readonly Dictionary<Hushwick.Engine.Mesh, CustomMesh> _custom = new();
    private readonly List<Hushwick.Engine.Mesh> _staleCustom = new();
    private bool _batchPending;
    private uint _texture;
    private int _blend = -1;
    private bool _depthWrite = true;
    private bool _cull = true;
    private bool _depthTest = true;
    private bool _cullFront;

    public FrameStats Stats;
    public DrawRecording? Recorder;

    private sealed class CustomMesh
    {
        public RlMesh mesh;
        public int version;
        public bool empty;
        public int lastFrame;
    }

    public Gfx()
    {
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        if (_shader.Valid) _material.Shader = _shader.Shader;
        _cutShader = new LitShader(cuts: true);
        _cutMaterial = Raylib.LoadMaterialDefault();
        if (_cutShader.Valid) _cutMaterial.Shader = _cutShader.Shader;
        WhiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    // Made in a splash frame, or each when first drawn: the first frame's warm-up asks for the cube alone.

    public void MakePrimitives()
    {
        for (int k = 0; k < _primitives.Length; k++)
            Primitive((MeshKind)k);
    }

    // ---- characters --------------------------------------------------------------------------

    // Made in a splash frame of its own (or when first drawn), not in the first frame's set-up.
    private CharacterShader? _characters;
    private RlMaterial _characterMaterial;
    private readonly RlMesh[] _baked = new RlMesh[2 * 3];
    private (Vector3 Dir, Vector3 Colour, Vector3 Ambient, Vector3 Eye)? _scene;

    /// <summary>Whether characters are drawn in one draw each (else part by part, as the lit shader alone can).</summary>
    public bool BakedCharacters => _shader.Valid && Characters().Valid;

    private CharacterShader Characters()
    {
        if (_characters is { } made) return made;
        _characters = made = new CharacterShader();
        _characterMaterial = Raylib.LoadMaterialDefault();
        if (made.Valid)
        {
            _characterMaterial.Shader = made.Shader;
            if (_scene is { } s) made.SetScene(s.Dir, s.Colour, s.Ambient, s.Eye);
        }
        return made;
    }

    /// <summary>The characters' shader and their baked meshes on the GPU, ahead of the first character drawn.</summary>
    public void MakeCharacters()
    {
        if (!BakedCharacters) return;
        foreach (var kind in (ReadOnlySpan<ModelKind>)[ModelKind.Player, ModelKind.Guard])
            for (var bake = CharacterBake.Full; bake <= CharacterBake.Shell; bake++) Baked(kind, bake);
    }

    /// <summary>The GPU copy of a character's baked mesh, made the first time it is asked for.</summary>
    public RlMesh Baked(ModelKind kind, CharacterBake bake)
    {
        int slot = (kind == ModelKind.Guard ? 3 : 0) + (int)bake;
        if (_baked[slot].VaoId == 0) _baked[slot] = Upload(CharacterMesh.For(kind, bake));
        return _baked[slot];
    }

    private static RlMesh Upload(CharacterMesh baked)
    {
        var data = baked.Data;
        var m = new RlMesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<RlColor>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            pos[i] = data.Positions[i];
            nor[i] = data.Normals[i];
            uv[i] = data.Uvs[i];
            col[i] = new RlColor(baked.Joints[i], baked.Tints[i], baked.Parts[i], (byte)255);
        }
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < data.Indices.Count; i++) idx[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>A whole character in one draw; <paramref name="pose"/> as <see cref="CharacterShader.PoseRows"/> fills it.</summary>
    public void DrawCharacter(in RlMesh mesh, ReadOnlySpan<Vector4> pose, ReadOnlySpan<Vector4> tints, ReadOnlySpan<float> rims, Vector3 emission, bool lit)
    {
        Flush();
        Characters().SetCharacter(pose, tints, rims, emission, lit);
        Raylib.DrawMesh(mesh, _characterMaterial, Matrix4x4.Identity);
        Stats.meshDraws++;
        Recorder?.Character(mesh, pose, tints, rims, emission, lit);
    }

    public LitShader Shader => _shader;
    public bool ShaderValid => _shader.Valid;
    public Texture2D WhiteTexture { get; }

    /// <summary>The GPU mesh of a primitive kind (not fans, which are drawn as quads).</summary>
    public RlMesh Primitive(MeshKind kind)
    {
        ref var made = ref _primitives[(int)kind];
        if (made.VaoId == 0 && kind != MeshKind.Fan) made = Upload(MeshData.For(kind));
        return made;
    }

    /// <summary>The GPU copy of a custom mesh, rebuilt when its version moved; false when it has no triangles.</summary>
    public bool Custom(Hushwick.Engine.Mesh mesh, int frame, out RlMesh gpu)
    {
        if (!_custom.TryGetValue(mesh, out var entry))
        {
            entry = new CustomMesh { version = int.MinValue };
            _custom.Add(mesh, entry);
        }
        entry.lastFrame = frame;
        if (entry.version != mesh.version)
        {
            if (!entry.empty && entry.mesh.VaoId != 0) Raylib.UnloadMesh(entry.mesh);
            var data = MeshData.FromCustom(mesh);
            entry.empty = data.TriangleCount == 0 || data.VertexCount > ushort.MaxValue;
            entry.mesh = entry.empty ? default : Upload(data);
            entry.version = mesh.version;
        }
        gpu = entry.mesh;
        return !entry.empty;
    }

    /// <summary>Frees custom meshes nobody drew for a while (a stage unloaded).</summary>
    public void ForgetUnusedCustom(int frame, int afterFrames)
    {
        if (_custom.Count == 0) return;
        _staleCustom.Clear();
        foreach (var pair in _custom)
            if (frame - pair.Value.lastFrame > afterFrames) _staleCustom.Add(pair.Key);
        foreach (var m in _staleCustom)
        {
            var e = _custom[m];
            if (!e.empty && e.mesh.VaoId != 0) Raylib.UnloadMesh(e.mesh);
            _custom.Remove(m);
        }
    }

    public static RlMesh Upload(MeshData data)
    {
        var m = new RlMesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (data.HasColors) m.AllocColors();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            pos[i] = data.Positions[i];
            nor[i] = data.Normals[i];
            uv[i] = data.Uvs[i];
        }
        if (data.HasColors)
        {
            var col = m.ColorsAs<RlColor>();
            for (int i = 0; i < data.VertexCount; i++) col[i] = RlSpace.ToRl(data.Colors[i]);
        }
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < data.Indices.Count; i++) idx[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    // ---- frame state -------------------------------------------------------------------------

    public void BeginFrame()
    {
        Stats = default;
        _texture = 0;
        _blend = -1;
        _depthWrite = true;
        _cull = true;
        _depthTest = true;
        _cullFront = false;
        _cut = 0;
        _batchPending = false;
        Recorder?.Clear();
    }

    /// <summary>Scene-wide lighting for the next meshes (raylib space).</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColour, Vector3 ambient, Vector3 eye)
    {
        _shader.SetScene(lightDir, lightColour, ambient, eye);
        _cutShader.SetScene(lightDir, lightColour, ambient, eye);
        _scene = (lightDir, lightColour, ambient, eye);
        if (_characters is { Valid: true } characters) characters.SetScene(lightDir, lightColour, ambient, eye);
        Recorder?.Scene(lightDir, lightColour, ambient, eye);
    }

    private (int Width, int Height)? _fullViewport;

    /// <summary>
    /// Starts drawing through <paramref name="cam"/>; with a <paramref name="band"/> (its lowest row, width and height
    /// of a target <c>Full</c> rows high) the view is drawn into that band alone, its projection fitted to it.
    /// </summary>
    public void BeginCamera(in Camera3D cam, double near, double far, (int Bottom, int Width, int Height, int Full)? band = null)
    {
        Flush();
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(cam);
        if (band is { } b)
        {
            Rlgl.Viewport(0, b.Bottom, b.Width, b.Height);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            double aspect = (double)b.Width / b.Height;
            if (cam.Projection == CameraProjection.Perspective)
            {
                double top = near * Math.Tan(cam.FovY * 0.5 * Math.PI / 180.0);
                Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
            }
            else
            {
                double top = cam.FovY / 2.0;
                Rlgl.Ortho(-top * aspect, top * aspect, -top, top, near, far);
            }
            Rlgl.MatrixMode(MatrixMode.ModelView);
            _fullViewport = (b.Width, b.Full);
        }
        Stats.cameras++;
        Recorder?.BeginCamera(cam, near, far);
    }

    public void EndCamera()
    {
        Raylib.EndMode3D();
        if (_fullViewport is { } full)
        {
            Rlgl.Viewport(0, 0, full.Width, full.Height);
            _fullViewport = null;
        }
        _batchPending = false;
        SetDepthWrite(true);
        SetCulling(true);
        SetDepthTest(true);
        SetCullFront(false);
        _cut = 0;
        Recorder?.EndCamera();
    }

    public void Clear(RlColor c)
    {
        Raylib.ClearBackground(c);
        Recorder?.Clear(c);
    }

    /// <summary>A full-screen vertical gradient (a camera's sky).</summary>
    public void Gradient(int width, int height, RlColor top, RlColor bottom)
    {
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
        _batchPending = true;
        Stats.quads++;
        Recorder?.Gradient(width, height, top, bottom);
    }

    /// <summary>Sends pending quads to the GPU, so what follows draws over them.</summary>
    public void Flush()
    {
        if (!_batchPending) return;
        Rlgl.DrawRenderBatchActive();
        _batchPending = false;
        Stats.batchFlushes++;
        Recorder?.Flush();
    }

    public void SetBlend(BlendMode mode)
    {
        if (_blend == (int)mode) return;
        // Unknown (−1) means raylib's default, alpha blending.
        int current = _blend < 0 ? (int)BlendMode.Alpha : _blend;
        _blend = (int)mode;
        if (current == (int)mode) return;
        Flush();
        if (current != (int)BlendMode.Alpha) Raylib.EndBlendMode();
        if (mode != BlendMode.Alpha) Raylib.BeginBlendMode(mode);
        Recorder?.Blend(mode);
    }

    public void SetDepthWrite(bool on)
    {
        if (_depthWrite == on) return;
        Flush();
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        _depthWrite = on;
        Recorder?.DepthWrite(on);
    }

    /// <summary>Off: what follows draws over everything already drawn (a silhouette through what covers it).</summary>
    public void SetDepthTest(bool on)
    {
        if (_depthTest == on) return;
        Flush();
        if (on) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        _depthTest = on;
    }

    /// <summary>Culls front faces instead of back ones: a shell drawn so shows only its inside, round what it encloses.</summary>
    public void SetCullFront(bool on)
    {
        if (_cullFront == on) return;
        Flush();
        // rlgl's faces: 0 front, 1 back.
        Rlgl.SetCullFace(on ? 0 : 1);
        _cullFront = on;
    }

    private int _cut;

    /// <summary>The see-through wall boxes the next wall draws leave out (see <see cref="LitShader.SetCutBoxes"/>).</summary>
    public void SetCutBoxes(ReadOnlySpan<Vector4> boxes) => _cutShader.SetCutBoxes(boxes);

    /// <summary>How many cut boxes the next mesh draws honour.</summary>
    public void SetCut(int count) => _cut = Math.Min(count, LitShader.MaxCut);

    public void SetCulling(bool on)
    {
        if (_cull == on) return;
        Flush();
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _cull = on;
        Recorder?.Culling(on);
    }

    // A character standing at the origin, at rest, white, for the warm-up draws.
    private static readonly Lazy<Vector4[]> WarmPose = new(() =>
    {
        var placed = new Matrix4x4[CharacterMesh.JointCount];
        Array.Fill(placed, Matrix4x4.Identity);
        var rows = new Vector4[CharacterMesh.JointCount * 8];
        CharacterShader.PoseRows(placed, rows);
        return rows;
    });
    private static readonly Vector4[] WarmTints = [.. Enumerable.Repeat(Vector4.One, CharacterMesh.TintCount)];
    private static readonly float[] WarmRims = new float[CharacterMesh.MaxParts];

    public const int WarmUpSteps = 5;

    /// <summary>
    /// One invisible quad through the batch in the interface's state: its program's first draw, several milliseconds
    /// on a software driver, in a frame that draws nothing else.
    /// </summary>
    public void WarmUpBatch()
    {
        SetCulling(false);
        SetBlend(BlendMode.Alpha);
        BeginQuads(0);
        Quad(new Vector3(0f, 0f, 0f), Vector2.Zero, new Vector3(0f, 1f, 0f), Vector2.UnitY, new Vector3(1f, 1f, 0f), Vector2.One,
            new Vector3(1f, 0f, 0f), Vector2.UnitX, new RlColor(0, 0, 0, 0));
        EndQuads();
        Flush();
        SetCulling(true);
    }

    /// <summary>
    /// Draws a lit mesh in the opaque pass's state and a mesh and quads in each of the blended pass's, for the frame's
    /// clear to wipe away. A driver builds its code for such a state the first time a draw meets it (a software one
    /// takes milliseconds): met in a splash frame, which draws little, the first stage frame does not pay for it.
    /// </summary>
    /// <param name="step">0 to 2: the opaque pass's programs (lit, cut walls, characters); 3 and 4: the blended pass with alpha and with additive blending.</param>
    public void WarmUp(int step)
    {
        var cam = new Camera3D(new Vector3(0f, 4f, -6f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        BeginCamera(cam, 0.1, 100.0);
        SetScene(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)), Vector3.One, new Vector3(0.4f), cam.Position);
        var model = Matrix4x4.CreateScale(4f);
        var mesh = Primitive(MeshKind.Cube);
        bool characters = BakedCharacters;
        // One program's first draw to a frame: each costs a software driver several milliseconds to build.
        if (step == 0) DrawMesh(mesh, model, RlColor.White, Vector3.Zero, lit: true);
        else if (step == 1)
        {
            // The walls' cutting program, with a cut far off: its first see-through wall then costs no build of it.
            SetCutBoxes([new Vector4(1000f, 1000f, 1001f, 1001f)]);
            SetCut(1);
            DrawMesh(mesh, model, RlColor.White, Vector3.Zero, lit: true);
            SetCut(0);
        }
        else if (step == 2)
        {
            if (characters) DrawCharacter(Baked(ModelKind.Player, CharacterBake.Full), WarmPose.Value, WarmTints, WarmRims, Vector3.Zero, lit: true);
        }
        else
        {
            SetDepthWrite(false);
            SetCulling(false);
            SetBlend(step == 3 ? BlendMode.Alpha : BlendMode.Additive);
            DrawMesh(mesh, model, new RlColor(255, 255, 255, 128), Vector3.Zero, lit: true);
            if (characters) DrawCharacter(Baked(ModelKind.Guard, CharacterBake.Full), WarmPose.Value, WarmTints, WarmRims, Vector3.Zero, lit: true);
            BeginQuads(0);
            Quad(new Vector3(-2f, 0f, -2f), Vector2.Zero, new Vector3(-2f, 0f, 2f), Vector2.UnitY, new Vector3(2f, 0f, 2f), Vector2.One,
                new Vector3(2f, 0f, -2f), Vector2.UnitX, new RlColor(255, 255, 255, 128));
            EndQuads();
            Flush();
        }
        SetBlend(BlendMode.Alpha);
        EndCamera();
    }

    // ---- meshes ------------------------------------------------------------------------------

    /// <param name="model">raylib-layout model matrix (see <see cref="RlSpace.ToRlModel"/>)</param>
    public void DrawMesh(in RlMesh mesh, in Matrix4x4 model, RlColor color, Vector3 emission, bool lit, float rim = 0f, uint texture = 0)
    {
        Flush();
        bool cut = _cut > 0 && _cutShader.Valid;
        var shader = cut ? _cutShader : _shader;
        shader.SetSurface(emission, lit, rim);
        if (cut) _cutShader.SetCut(_cut);
        ref var material = ref cut ? ref _cutMaterial : ref _material;
        ref var map = ref material.Maps[(int)MaterialMapIndex.Diffuse];
        map.Color = color;
        if (map.Texture.Id != (texture != 0 ? texture : WhiteTexture.Id))
            map.Texture = texture != 0 ? new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : WhiteTexture;
        Raylib.DrawMesh(mesh, material, model);
        Stats.meshDraws++;
        Recorder?.Mesh(mesh, model, color, emission, lit, rim);
    }

    // ---- quads -------------------------------------------------------------------------------

    /// <summary>Starts quads with a texture (none: the plain white one).</summary>
    public void BeginQuads(uint textureId)
    {
        if (textureId == 0) textureId = WhiteTexture.Id;
        if (_texture != textureId)
        {
            _texture = textureId;
        }
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        _batchPending = true;
    }

    public void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One quad, corners counter-clockwise as seen (a, b, c, d), with texture coordinates.</summary>
    public void Quad(Vector3 a, Vector2 ta, Vector3 b, Vector2 tb, Vector3 c, Vector2 tc, Vector3 d, Vector2 td, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(ta.X, ta.Y);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(tb.X, tb.Y);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(tc.X, tc.Y);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(td.X, td.Y);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Stats.quads++;
        Recorder?.Quad(_texture, a, ta, b, tb, c, tc, d, td, color, color, color, color);
    }

    /// <summary>A quad with a colour per corner (gradients, fading ribbons).</summary>
    public void Quad(Vector3 a, Vector2 ta, RlColor ca, Vector3 b, Vector2 tb, RlColor cb, Vector3 c, Vector2 tc, RlColor cc, Vector3 d, Vector2 td, RlColor cd)
    {
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Rlgl.TexCoord2f(ta.X, ta.Y);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Rlgl.TexCoord2f(tb.X, tb.Y);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
        Rlgl.TexCoord2f(tc.X, tc.Y);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Color4ub(cd.R, cd.G, cd.B, cd.A);
        Rlgl.TexCoord2f(td.X, td.Y);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Stats.quads++;
        Recorder?.Quad(_texture, a, ta, b, tb, c, tc, d, td, ca, cb, cc, cd);
    }

    /// <summary>A triangle as a quad whose last corner repeats the third (the batch draws quads only).</summary>
    public void Triangle(Vector3 a, RlColor ca, Vector3 b, RlColor cb, Vector3 c, RlColor cc)
    {
        var uv = new Vector2(0.5f, 0.5f);
        Quad(a, uv, ca, b, uv, cb, c, uv, cc, c, uv, cc);
    }

    public void Dispose()
    {
        foreach (var e in _custom.Values)
            if (!e.empty && e.mesh.VaoId != 0) Raylib.UnloadMesh(e.mesh);
        _custom.Clear();
        for (int k = 0; k < _primitives.Length; k++)
            if (_primitives[k].VaoId != 0) Raylib.UnloadMesh(_primitives[k]);
        for (int k = 0; k < _baked.Length; k++)
            if (_baked[k].VaoId != 0) Raylib.UnloadMesh(_baked[k]);
        // The default materials' shaders are ours; give raylib back its default before freeing the maps.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _cutMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_cutMaterial);
        _shader.Dispose();
        _cutShader.Dispose();
        if (_characters is not null)
        {
            _characterMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(_characterMaterial);
            _characters.Dispose();
        }
    }
}
