/*
 * Render draws a world's cameras in turn, gathering renderers, effects and the light once and then
 * running clear, set-up, collect, sort and draw for each camera. The fields under "This camera",
 * the item lists and the cut boxes are shared and overwritten per camera, so those steps must keep
 * their order: culling and sort keys read what SetUpCamera stored, and DrawCamera closes the
 * camera SetUpCamera opened. Visible objects become items in an opaque or a blended list, and
 * DrawItem hands them to the method for their kind. Characters also carry state between frames, as
 * their posers are kept per renderer and dropped after a long absence.
 */
using System.Numerics;
using Hushwick.Desktop.UiDraw;
using Hushwick.Engine;
using Raylib_cs;
using Camera = Hushwick.Engine.Camera;
using Color = Hushwick.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene of every camera: opaque surfaces first, then blob shadows, then everything
/// blended from back to front (transparent meshes, vision fans, sprites, lines, effects), all in
/// raylib space (engine z mirrored, see <see cref="RlSpace"/>).
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// The kind decides which cast DrawItem makes on the target, so Collect must pair a kind with
    /// the matching component type.
    /// </summary>
    private enum ItemKind : byte { Mesh, Fan, Character, Sprite, Line, Effect }

    private struct Item
    {
        public ItemKind kind;
        public Component target;
        public float depth;
        public bool floor;
    }

    private enum CharacterPass : byte { Normal, Silhouette }

    /// <summary>
    /// Frames a poser or custom mesh may go unused before it is dropped. ForgetPosers runs on every
    /// 64th frame, so an unused poser of a live renderer goes 601 to 664 frames after its last use.
    /// </summary>
    private const int FadeFrames = 600;
    /// <summary>Queues above this draw blended, as the usual "transparent from 2500 on" convention has it.</summary>
    private const int AlphaTestQueue = 2500;

    private readonly Gfx _gfx;
    private readonly SpriteTextures _textures;
    private readonly FontBank _fonts;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleEffect> _effects = new();
    /// <summary>
    /// Posers outlive the frame because Update is given the current time and carries a character's
    /// pose on from the last call; a new poser starts afresh.
    /// </summary>
    private readonly Dictionary<SkinnedMeshRenderer, CharacterPoser> _posers = new();
    private readonly List<SkinnedMeshRenderer> _stalePosers = new();
    /// <summary>
    /// Frame of the last pose request. It has the same keys as _posers: PoseFor writes both and
    /// ForgetPosers removes from both.
    /// </summary>
    private readonly Dictionary<SkinnedMeshRenderer, int> _poserSeen = new();

    /// <summary>
    /// Items, keys and order are parallel arrays. Sorting moves the keys and the order, while the
    /// items stay where they were added, so drawing goes through the order array.
    /// </summary>
    private Item[] _opaque = new Item[256];
    private Item[] _blended = new Item[256];
    private ulong[] _opaqueKeys = new ulong[256];
    private ulong[] _blendedKeys = new ulong[256];
    private int[] _opaqueOrder = new int[256];
    private int[] _blendedOrder = new int[256];
    private int _opaqueCount, _blendedCount;
    /// <summary>
    /// Scratch for one character at a time: DrawCharacter refills it, so its content is good until
    /// the next character is drawn.
    /// </summary>
    private readonly Matrix4x4[] _joints = new Matrix4x4[7];
    private Vector3[] _linePoints = new Vector3[16];
    private Vector3[] _lineSides = new Vector3[16];

    // Built-in pictures for shadows and effects.
    private readonly Sprite _softDot = Sprite.CreateSoftCircle(64, 1f, "soft dot");
    private readonly Sprite _shadowDot = Sprite.CreateSoftCircle(64, 0.55f, "shadow");
    private readonly Sprite _leaf = Sprite.CreateLeaf(48);
    private readonly Sprite _sparkle = Sprite.CreateShape(SpriteShape.Sparkle, 48, 48);
    private readonly Sprite _square = Sprite.CreateShape(SpriteShape.Rect, 8, 8);

    // This camera.
    private Camera _camera = null!;
    private Vector3 _eye;          // engine space
    private Vector3 _forward;
    private Vector3 _rightRl, _upRl;
    private Vector3 _lightDirEngine;
    private Vector3 _lightColour, _ambient;
    private bool _ortho;
    /// <summary>
    /// SetUpCamera fills the sines and cosines for a perspective camera and the half extents for an
    /// orthographic one. The other group keeps an earlier camera's values, so check _ortho before
    /// reading either.
    /// </summary>
    private float _cosX, _sinX, _cosY, _sinY, _halfW, _halfH, _near, _far;
    private Matrix4x4 _worldToView;
    private double _now;
    private int _frame;

    public SceneRenderer(Gfx gfx, SpriteTextures textures, FontBank fonts)
    {
        _gfx = gfx;
        _textures = textures;
        _fonts = fonts;
        // Drawn on workers meanwhile, they are ready when the first stage shows its shadows and effects.
        foreach (var s in (Sprite[])[_softDot, _shadowDot, _leaf, _sparkle, _square]) RasterAhead.Start(s.source, s.width, s.height);
    }

    public void Render(World world, int width, int height)
    {
        // Counted before the camera check, so frames without a camera still age the posers,
        // although the purge itself waits for a frame that has one.
        _frame++;
        _now = world.time;
        RenderQuery.Cameras(world, _cameras);
        if (_cameras.Count == 0)
        {
            _gfx.Clear(new RlColor(24, 26, 32, 255));
            return;
        }
        RenderQuery.Renderers(world, _renderers);
        RenderQuery.Lights(world, _lights);
        RenderQuery.Effects(world, _effects);
        // Must come before the loop, since SetUpCamera passes the chosen light to the shader. The
        // cameras of a frame share one light.
        PickLight(world.Render.Settings);

        for (int c = 0; c < _cameras.Count; c++)
        {
            var cam = _cameras[c];
            ClearFor(cam, width, height, c == 0);
            SetUpCamera(cam, width, height);
            ReadSeeThrough(cam);
            Collect(cam.cullingMask);
            DrawCamera();
        }
        if ((_frame & 63) == 0) ForgetPosers();
    }

    // ---- camera ------------------------------------------------------------------------------

    private void ClearFor(Camera cam, int width, int height, bool first)
    {
        var bg = cam.backgroundColor;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                _gfx.Clear(RlSpace.ToRl(bg.WithAlpha(1f)));
                break;
            // The gradient is painted over the plain clear. A background channel of 0.5 becomes
            // 0.59 at the top (18% of the way to white) and 0.41 at the bottom.
            case CameraClearFlags.Skybox:
                _gfx.Clear(RlSpace.ToRl(bg.WithAlpha(1f)));
                var top = Color.LerpUnclamped(bg, Color.White, 0.18f).WithAlpha(1f);
                var bottom = new Color(bg.R * 0.82f, bg.G * 0.82f, bg.B * 0.82f, 1f);
                _gfx.Gradient(width, height, RlSpace.ToRl(top), RlSpace.ToRl(bottom));
                break;
            // A later camera keeps the picture beneath it and loses just the depth, so its scene
            // draws over the earlier one. The first has nothing beneath it and starts from black.
            case CameraClearFlags.Depth:
                if (first) _gfx.Clear(new RlColor(0, 0, 0, 255));
                else ClearDepth();
                break;
            // A later camera clears neither colour nor depth here, so its objects are still hidden
            // by nearer ones of the camera before.
            default:
                if (first) _gfx.Clear(new RlColor(0, 0, 0, 255));
                break;
        }
    }

    /// <summary>
    /// The pending batch is sent first: draws still waiting in it belong to the earlier camera and
    /// need its depth and an open colour mask.
    /// </summary>
    private static void ClearDepth()
    {
        // glClear honours the colour mask, so masking colour clears depth alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // Without this, nothing drawn afterwards would reach the colour buffer.
        Rlgl.ColorMask(true, true, true, true);
    }

    private void SetUpCamera(Camera cam, int width, int height)
    {
        _camera = cam;
        var t = cam.transform;
        _eye = t.position;
        var rot = t.rotation;
        // The engine looks along its local +Z. The axes are rotated in engine space and mirrored
        // afterwards, so _forward stays usable with engine positions in ViewDepth.
        _forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        _rightRl = RlSpace.ToRl(right);
        _upRl = RlSpace.ToRl(up);
        _worldToView = cam.worldToCameraMatrix;
        _ortho = cam.orthographic;
        // The floors keep near above zero and far beyond near, whatever the camera holds, so the
        // depth range is never empty or reversed.
        _near = MathF.Max(cam.nearClipPlane, 0.001f);
        _far = MathF.Max(cam.farClipPlane, _near + 0.01f);
        // The rows under a banner's strip are left out of the view, as the camera's own projection leaves them.
        float sh = Math.Max(1, World.Current.Screen.Height);
        // Insets are measured against the engine's screen height and rescaled to the target's.
        // With a screen of 1000, a target of 500 and a bottom inset of 100, 50 rows are left out
        // below and the view is 450 high.
        int below = (int)MathF.Round(cam.InsetBottom / sh * height), above = (int)MathF.Round(cam.InsetTop / sh * height);
        // At least one row remains, which also keeps the aspect division from dividing by zero.
        int viewHeight = Math.Max(1, height - below - above);
        float aspect = (float)Math.Max(1, width) / viewHeight;
        if (_ortho)
        {
            _halfH = MathF.Abs(cam.orthographicSize);
            _halfW = _halfH * aspect;
        }
        else
        {
            // The clamp holds the half angle under 90 degrees, where the tangent would run off to
            // infinity.
            float halfY = Math.Clamp(cam.fieldOfView, 1e-3f, 179f) * 0.5f * MathF.PI / 180f;
            // The horizontal half angle follows from the tangent, not from scaling the angle: a 60
            // degree view at 16:9 gives atan(0.577 × 1.778), about 45.7 degrees, and not 53.
            float halfX = MathF.Atan(MathF.Tan(halfY) * aspect);
            _cosY = MathF.Cos(halfY);
            _sinY = MathF.Sin(halfY);
            _cosX = MathF.Cos(halfX);
            _sinX = MathF.Sin(halfX);
        }

        // Raylib wants a target point, so one step ahead of the eye stands for the direction. For
        // an orthographic camera its FovY is the full view height, hence twice the engine's half
        // height.
        var c3 = new Camera3D
        {
            Position = RlSpace.ToRl(_eye),
            Target = RlSpace.ToRl(_eye + _forward),
            Up = _upRl,
            FovY = _ortho ? 2f * MathF.Abs(cam.orthographicSize) : Math.Clamp(cam.fieldOfView, 1e-3f, 179f),
            Projection = _ortho ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // Null means the whole target is used; otherwise the tuple gives the rows below the view,
        // its width and height, and the target's full height.
        _gfx.BeginCamera(c3, _near, _far, below == 0 && above == 0 ? null : (below, width, viewHeight, height));
        _gfx.SetScene(RlSpace.ToRl(_lightDirEngine), _lightColour, _ambient, RlSpace.ToRl(_eye));
    }

    private void PickLight(RenderState settings)
    {
        // The first directional light in the list wins, and further ones have no effect on this
        // choice.
        Light? sun = null;
        for (int i = 0; i < _lights.Count; i++)
            if (_lights[i].type == LightType.Directional) { sun = _lights[i]; break; }
        var amb = settings.ambientLight;
        float ai = settings.ambientIntensity;
        _ambient = new Vector3(amb.R * ai, amb.G * ai, amb.B * ai);
        if (sun is not null)
        {
            // This points the way the light travels, so its negated Y is the cosine between
            // straight up and the way to the sun, which Exposed expects.
            _lightDirEngine = sun.direction;
            var c = sun.color;
            _lightColour = new Vector3(c.R, c.G, c.B) * sun.intensity;
        }
        else
        {
            // No light in the scene: a soft one from above and behind the usual view.
            _lightDirEngine = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
            // The fallback direction has a Y of about -0.838 once normalised. With an ambient of
            // 0.6 a floor would get 0.6 + 0.8 × 0.838 = 1.27, so Exposed scales ambient to about
            // 0.47 and sun to 0.63.
            _lightColour = new Vector3(0.8f);
        }
        (_ambient, _lightColour) = SceneLight.Exposed(_ambient, _lightColour, -_lightDirEngine.Y);
    }

    /// <summary>Whether a sphere is at least partly inside the view (conservative).</summary>
    private bool InView(Vector3 centre, float radius)
    {
        // In this view space +Z lies ahead, so Z compares directly with the near and far
        // distances.
        var v = Vector3.Transform(centre, _worldToView);
        if (v.Z < _near - radius || v.Z > _far + radius) return false;
        if (_ortho) return MathF.Abs(v.X) <= _halfW + radius && MathF.Abs(v.Y) <= _halfH + radius;
        // This is the signed distance from the side plane, with left and right folded together by
        // Abs. At a 45 degree half angle, a centre at x 10, z 8 lies 1.41 outside: radius 1 is
        // rejected, radius 2 kept.
        if (MathF.Abs(v.X) * _cosX - v.Z * _sinX > radius) return false;
        if (MathF.Abs(v.Y) * _cosY - v.Z * _sinY > radius) return false;
        return true;
    }

    /// <summary>
    /// Distance along the view direction, not from the eye, so objects on a plane parallel to the
    /// screen get equal depth. It is negative behind the camera.
    /// </summary>
    private float ViewDepth(Vector3 p) => Vector3.Dot(p - _eye, _forward);

    // ---- collecting --------------------------------------------------------------------------

    private void Collect(int mask)
    {
        // Resetting the counts is enough: older entries stay in the arrays but lie beyond what
        // sorting and drawing read.
        _opaqueCount = _blendedCount = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            switch (r)
            {
                case SkinnedMeshRenderer s:
                {
                    var pos = s.transform.position;
                    var scale = s.transform.lossyScale;
                    float h = CharacterModel.For(s.model).Height * MathF.Max(MathF.Abs(scale.Y), 0.01f);
                    // The position is taken as the feet. For a height of 1.8 the sphere sits 0.9
                    // up with radius 2.04, well past the body's half height, which leaves room for
                    // limbs in motion.
                    if (!InView(pos + new Vector3(0f, h * 0.5f, 0f), h * 0.8f + 0.6f)) continue;
                    Add(s, ItemKind.Character, pos, s.sharedMaterial);
                    break;
                }
                case MeshRenderer m:
                {
                    var mesh = m.sharedMesh;
                    if (mesh is null) continue;
                    var pos = m.transform.position;
                    if (!InView(pos, BoundRadius(mesh) * MaxScale(m.transform.lossyScale))) continue;
                    // Asked for after the view test, so pictures of meshes out of view are not
                    // queued for RasteriseWanted below.
                    _textures.Want(m.sharedMaterial?.mainTexture);
                    // A fan goes to the blended list whatever its material says, so a solid
                    // material cannot make it write depth.
                    if (mesh.kind == MeshKind.Fan) AddBlended(m, ItemKind.Fan, pos, m.sharedMaterial, floor: true);
                    else Add(m, ItemKind.Mesh, pos, m.sharedMaterial);
                    break;
                }
                case SpriteRenderer sp:
                {
                    if (sp.sprite is null) continue;
                    var pos = sp.transform.position;
                    var ws = sp.sprite.worldSize;
                    // The radius is the picture's full diagonal, so it is covered even if the
                    // position is one of its corners.
                    if (!InView(pos, ws.Length() * MaxScale(sp.transform.lossyScale))) continue;
                    _textures.Want(sp.sprite);
                    // Flat means that the sprite's forward axis is within about 26 degrees of
                    // vertical (cosine 0.9). A sprite turned to the camera never counts as lying
                    // on the floor.
                    bool flat = !sp.faceCamera && MathF.Abs(sp.transform.forward.Y) > 0.9f;
                    AddBlended(sp, ItemKind.Sprite, pos, sp.sharedMaterial, flat);
                    break;
                }
                case LineRenderer l:
                    if (l.positionCount < 2) continue;
                    // Lines skip the view test, and the midpoint between first and last point
                    // stands for the whole line when sorting.
                    AddBlended(l, ItemKind.Line, l.GetWorldPosition(0) * 0.5f + l.GetWorldPosition(l.positionCount - 1) * 0.5f, l.sharedMaterial);
                    break;
            }
        }
        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if ((mask & (1 << e.gameObject.layer)) == 0) continue;
            var pos = e.transform.position;
            if (!InView(pos, e.radius + e.size + 1.5f)) continue;
            AddBlended(e, ItemKind.Effect, pos, null, e.kind is ParticleKind.Ring or ParticleKind.Ripple);
        }
        // Pictures this camera shows for the first time are drawn together, across the cores.
        _textures.RasteriseWanted();
        SortItems();
    }

    /// <summary>
    /// Absolute values, because a mirrored object has a negative scale but the same extent. Taking
    /// the largest axis can only make the sphere too big, never too small.
    /// </summary>
    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>
    /// Radii before scaling, measured from the mesh's own origin: a unit cube reaches 0.866 at its
    /// corners, hence 0.87. Too small a value would make objects vanish at the screen's edge.
    /// </summary>
    private static float BoundRadius(Hushwick.Engine.Mesh mesh) => mesh.kind switch
    {
        MeshKind.Cube => 0.87f,
        MeshKind.Sphere => 0.5f,
        MeshKind.Cylinder or MeshKind.Capsule => 1.12f,
        MeshKind.Plane => 7.08f,
        MeshKind.Quad => 0.71f,
        MeshKind.Fan => mesh.radius,
        _ => 1000f, // custom: trust the view to clip it
    };

    private void Add(Renderer r, ItemKind kind, Vector3 pos, Hushwick.Engine.Material? mat)
    {
        // Either a transparent material or a queue above 2500 sends the item to the blended list;
        // 2500 itself stays opaque. A missing material counts as ordinary geometry.
        if (mat is not null && mat.isTransparent) { AddBlended(r, kind, pos, mat); return; }
        int queue = mat?.renderQueue ?? Hushwick.Engine.Material.GeometryQueue;
        if (queue > AlphaTestQueue) { AddBlended(r, kind, pos, mat); return; }
        Grow(ref _opaque, ref _opaqueKeys, ref _opaqueOrder, _opaqueCount);
        int i = _opaqueCount++;
        _opaque[i] = new Item { kind = kind, target = r, depth = ViewDepth(pos) };
        // Array.Sort is not stable, so items with equal keys could change places between frames;
        // the index handed to the key lets it tell them apart.
        _opaqueKeys[i] = DrawOrder.Opaque(queue, r.sortingOrder, i);
        _opaqueOrder[i] = i;
    }

    /// <param name="floor">
    /// lies flat on the floor (fans, rings, painted sprites): drawn before everything else blended
    /// in its queue, so nothing standing on the floor ever ends up under it
    /// </param>
    private void AddBlended(Component c, ItemKind kind, Vector3 pos, Hushwick.Engine.Material? mat, bool floor = false)
    {
        Grow(ref _blended, ref _blendedKeys, ref _blendedOrder, _blendedCount);
        int i = _blendedCount++;
        float depth = ViewDepth(pos);
        int queue = mat?.renderQueue ?? Hushwick.Engine.Material.TransparentQueue;
        // Whatever lands here with an opaque queue is lifted to the transparent one, so a fan
        // whose material says 2000 still sorts among the blended items.
        if (queue <= AlphaTestQueue) queue = Hushwick.Engine.Material.TransparentQueue;
        int order = c is Renderer r ? r.sortingOrder : 0;
        _blended[i] = new Item { kind = kind, target = c, depth = depth, floor = floor };
        // Uses _far and, through ViewDepth, the eye and forward axis, so the camera must be set up
        // before anything is added.
        _blendedKeys[i] = DrawOrder.Blended(queue, floor, order, depth, _far, i);
        _blendedOrder[i] = i;
    }

    private static void Grow(ref Item[] items, ref ulong[] keys, ref int[] order, int count)
    {
        // The three arrays double together to keep their indices matched, as from 256 to 512. They
        // are passed by ref because Array.Resize puts a new array in place of the old.
        if (count < items.Length) return;
        int n = items.Length * 2;
        Array.Resize(ref items, n);
        Array.Resize(ref keys, n);
        Array.Resize(ref order, n);
    }

    private void SortItems()
    {
        // Lowest key first, with the order array carried along: keys 30, 10, 20 leave the order 1,
        // 2, 0, so item 1 is drawn first.
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, _opaqueCount);
        Array.Sort(_blendedKeys, _blendedOrder, 0, _blendedCount);
    }

    // ---- drawing -----------------------------------------------------------------------------

    /// <summary>
    /// Which of a camera's passes <see cref="Render"/> draws: both, except while the launch draws a stage unseen a
    /// pass a frame, so that no splash frame meets all of a stage's first draws at once.
    /// </summary>
    public ScenePasses Passes { get; set; } = ScenePasses.All;

    private void DrawCamera()
    {
        // Sets the starting state afresh, since the blended pass of the camera before left depth
        // writes and culling off.
        _gfx.SetBlend(BlendMode.Alpha);
        _gfx.SetDepthWrite(true);
        _gfx.SetCulling(true);
        if ((Passes & ScenePasses.Opaque) != 0)
        {
            for (int k = 0; k < _opaqueCount; k++) DrawItem(_opaque[_opaqueOrder[k]]);
            // The last mesh may have been a cut wall. The cut has to be off before the caps, which
            // stand right at the openings it made.
            _gfx.SetCut(0);
            DrawWallCaps();
            DrawCoveredPlayer();
        }

        // Blended items still test against the opaque depth but leave none of their own, so they
        // cannot hide one another. With culling off, flat pieces show from both sides.
        _gfx.SetDepthWrite(false);
        _gfx.SetCulling(false);
        if ((Passes & ScenePasses.Blended) != 0)
        {
            DrawShadows();
            // See-through walls go over what lies on the floor behind them and under everything standing.
            bool ghosts = _cutCount == 0;
            // Here ghosts means that no glass is left to draw, so it starts true when nothing is
            // cut. The first item not on the floor triggers the glass, once.
            for (int k = 0; k < _blendedCount; k++)
            {
                ref readonly var item = ref _blended[_blendedOrder[k]];
                if (!ghosts && !item.floor)
                {
                    DrawWallGhosts();
                    ghosts = true;
                }
                DrawItem(item);
            }
            // Reached with the glass still due when the list is empty or holds floor items alone.
            if (!ghosts) DrawWallGhosts();
        }
        // DrawWallGhosts ends its quads without flushing, so whatever is still queued goes out
        // here, while this camera is open.
        _gfx.Flush();
        _gfx.SetBlend(BlendMode.Alpha);
        _gfx.EndCamera();
    }

    private void DrawItem(in Item item)
    {
        switch (item.kind)
        {
            case ItemKind.Mesh: DrawMesh((MeshRenderer)item.target); break;
            case ItemKind.Fan: DrawFan((MeshRenderer)item.target); break;
            case ItemKind.Character: DrawCharacter((SkinnedMeshRenderer)item.target, CharacterPass.Normal); break;
            case ItemKind.Sprite: DrawSprite((SpriteRenderer)item.target); break;
            case ItemKind.Line: DrawLine((LineRenderer)item.target); break;
            case ItemKind.Effect: DrawEffect((ParticleEffect)item.target); break;
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void DrawMesh(MeshRenderer m)
    {
        // Collect has already skipped renderers without a mesh, which is why null is ruled out
        // here.
        var mesh = m.sharedMesh!;
        RlMesh gpu;
        if (mesh.kind == MeshKind.Custom)
        {
            // When no GPU mesh comes back, the object is left out of this frame. The frame number
            // goes along because ForgetUnusedCustom later judges disuse by it.
            if (!_gfx.Custom(mesh, _frame, out gpu)) return;
        }
        else gpu = _gfx.Primitive(mesh.kind);
        var mat = m.sharedMaterial;
        var colour = mat?.color ?? Color.White;
        // Shade scales the colour but not the alpha, and the cap stops a bright shade from
        // overflowing: 0.8 at shade 1.5 gives 1, not 1.2.
        if (m.shade != 1f) colour = new Color(MathF.Min(1f, colour.R * m.shade), MathF.Min(1f, colour.G * m.shade), MathF.Min(1f, colour.B * m.shade), colour.A);
        var model = RlSpace.ToRlModel(m.transform.LocalToWorld);
        bool lit = mat is null || mat.shader != ShaderKind.Unlit;
        var emission = mat is null ? Vector3.Zero : Rgb(mat.emissionColor);
        var tex = mat?.mainTexture is { } s ? _textures.Get(s) : default;
        // Set for each mesh, walls or not, because the setting persists and a wall's holes would
        // otherwise appear in the next mesh.
        _gfx.SetCut(IsCutWall(m) ? _cutCount : 0);
        _gfx.DrawMesh(gpu, model, RlSpace.ToRl(colour), emission, lit, 0f, tex.Id);
    }

    // A baked character's draw: each joint's matrix, its rows for the shader, the tints by kind and the rims by part.
    private readonly Matrix4x4[] _placed = new Matrix4x4[CharacterMesh.JointCount];
    private readonly Vector4[] _pose = new Vector4[CharacterMesh.JointCount * 8];
    private readonly Vector4[] _tints = new Vector4[CharacterMesh.TintCount];
    /// <summary>
    /// Indexed by part, so a model may not have more than MaxParts parts. Entries past the current
    /// model's count may be left over from another character.
    /// </summary>
    private readonly float[] _rims = new float[CharacterMesh.MaxParts];
    /// <summary>
    /// Shared by all renderers and relied on to stay zero; nothing may write to it.
    /// </summary>
    private static readonly float[] NoRims = new float[CharacterMesh.MaxParts];

    /// <summary>The player's outline: a dark shell this much (model units) round each part, drawn from the inside.</summary>
    internal const float OutlineWidth = 0.042f;

    /// <summary>
    /// The pose yields joint matrices, and from these the character is drawn either as one baked
    /// mesh or part by part. Both routes must give the same look, so a change to colours, order or
    /// outline belongs in both.
    /// </summary>
    private void DrawCharacter(SkinnedMeshRenderer s, CharacterPass pass)
    {
        var model = CharacterModel.For(s.model);
        var pose = PoseFor(s);
        model.JointMatrices(pose, _joints);
        var mat = s.sharedMaterial;
        var skin = mat?.color ?? (s.model == ModelKind.Player ? new Color(1f, 0.78f, 0.3f, 1f) : new Color(0.35f, 0.45f, 0.75f, 1f));
        var emission = mat is null ? Vector3.Zero : Rgb(mat.emissionColor);
        bool lit = mat is null || mat.shader != ShaderKind.Unlit;
        var world = s.transform.LocalToWorld;
        var parts = model.Parts;
        if (_gfx.BakedCharacters)
        {
            DrawBaked(s.model, model, pass, skin, emission, lit, world);
            return;
        }
        if (pass == CharacterPass.Silhouette)
        {
            // The skin moves 45% towards white and takes half its alpha: the default player skin
            // (1, 0.78, 0.3) becomes about (1, 0.88, 0.62) at alpha 0.5.
            var ghost = RlSpace.ToRl(Color.LerpUnclamped(skin, SilhouetteColour, 0.45f).WithAlpha(SilhouetteColour.A * skin.A));
            for (int i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                if (part.tint == PartTint.Eye) continue;
                var m = CharacterModel.PartMatrix(part, _joints) * world;
                _gfx.DrawMesh(_gfx.Primitive(part.mesh), RlSpace.ToRlModel(m), ghost, Vector3.Zero, lit: false);
            }
            return;
        }
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            // Row vectors apply matrices from left to right: part to model first, then model to
            // world. The mirroring into raylib space comes last.
            var m = CharacterModel.PartMatrix(part, _joints) * world;
            var tint = CharacterModel.Tint(part.tint, skin);
            _gfx.DrawMesh(_gfx.Primitive(part.mesh), RlSpace.ToRlModel(m), RlSpace.ToRl(tint), emission, lit, part.rim);
        }
        // A faded player gets no outline, because the dark shell behind it would show through the
        // body.
        if (s.model != ModelKind.Player || skin.A < 0.99f) return;
        // A dark rim round every part keeps the player apart from any floor, whatever the skin.
        var ink = RlSpace.ToRl(CharacterModel.Outline(skin));
        // With front faces culled, just the far inside of the enlarged shell is drawn. The body
        // hides its middle by depth, and a thin dark edge remains.
        _gfx.SetCullFront(true);
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            // Eyes and the sprout sit inside the head's outline; a shell of their own would only cost a draw.
            if (!CharacterMesh.InShell(part)) continue;
            // The copy changes the size alone, so the shell keeps the part's place on its joint
            // and follows the pose.
            var m = CharacterModel.PartMatrix(part with { size = CharacterModel.Shell(part, OutlineWidth) }, _joints) * world;
            _gfx.DrawMesh(_gfx.Primitive(part.mesh), RlSpace.ToRlModel(m), ink, Vector3.Zero, lit: false);
        }
        _gfx.SetCullFront(false);
    }

    /// <summary>
    /// One draw for the whole character (two for the player with its outline), in the same colours and order as the
    /// part-by-part draws: each part's tint and rim come from small arrays, its place from its joint's matrix.
    /// </summary>
    private void DrawBaked(ModelKind kind, CharacterModel model, CharacterPass pass, Color skin, Vector3 emission, bool lit, in Matrix4x4 world)
    {
        // The order matters: Pose places the joints in the world, and PoseRows turns those
        // matrices into the vectors uploaded with the draw.
        CharacterMesh.Pose(_joints, world, _placed);
        CharacterShader.PoseRows(_placed, _pose);
        if (pass == CharacterPass.Silhouette)
        {
            Array.Fill(_tints, Unit(RlSpace.ToRl(Color.LerpUnclamped(skin, SilhouetteColour, 0.45f).WithAlpha(SilhouetteColour.A * skin.A))));
            _gfx.DrawCharacter(_gfx.Baked(kind, CharacterBake.Bare), _pose, _tints, NoRims, Vector3.Zero, lit: false);
            return;
        }
        // The tint's number is its slot in the array, so the PartTint values must run from 0
        // without gaps up to TintCount.
        for (int t = 0; t < CharacterMesh.TintCount; t++) _tints[t] = Unit(RlSpace.ToRl(CharacterModel.Tint((PartTint)t, skin)));
        var parts = model.Parts;
        for (int i = 0; i < parts.Count; i++) _rims[i] = parts[i].rim;
        _gfx.DrawCharacter(_gfx.Baked(kind, CharacterBake.Full), _pose, _tints, _rims, emission, lit);
        if (kind != ModelKind.Player || skin.A < 0.99f) return;
        // The shell reuses the tint array with one ink colour in every slot, so this has to wait
        // until the body is drawn.
        Array.Fill(_tints, Unit(RlSpace.ToRl(CharacterModel.Outline(skin))));
        _gfx.SetCullFront(true);
        _gfx.DrawCharacter(_gfx.Baked(kind, CharacterBake.Shell), _pose, _tints, NoRims, Vector3.Zero, lit: false);
        _gfx.SetCullFront(false);
    }

    /// <summary>A colour as the shader receives it from raylib (bytes over 255).</summary>
    private static Vector4 Unit(RlColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Runs the characters' arithmetic once (poses, joints, parts) on the calling thread: on a worker before the first
    /// frame, it takes the first frame that shows a character the code's first run.
    /// </summary>
    internal static void WarmCode()
    {
        // Results are thrown away; running the code is the point. It uses its own joints on the
        // stack and no renderer fields, so it cannot disturb a frame being drawn.
        _ = CharacterMesh.For(ModelKind.Player, CharacterBake.Full);
        Span<Matrix4x4> joints = stackalloc Matrix4x4[7];
        foreach (var model in (ReadOnlySpan<CharacterModel>)[CharacterModel.Player, CharacterModel.Guard])
        {
            var pose = new CharacterPoser().Update(AnimatorView.Read(null, 0.5f), 1.0);
            model.JointMatrices(pose, joints);
            var parts = model.Parts;
            for (int i = 0; i < parts.Count; i++)
            {
                var m = CharacterModel.PartMatrix(parts[i], joints) * Matrix4x4.Identity;
                _ = RlSpace.ToRlModel(m);
                _ = RlSpace.ToRl(CharacterModel.Tint(parts[i].tint, Color.White));
            }
        }
    }

    private Pose PoseFor(SkinnedMeshRenderer s)
    {
        if (!_posers.TryGetValue(s, out var poser))
        {
            poser = new CharacterPoser();
            _posers.Add(s, poser);
        }
        // Stamped on each request, so a character that is drawn keeps its poser and one outside
        // every view starts to age.
        _poserSeen[s] = _frame;
        var animator = s.GetComponent<Animator>() ?? s.GetComponentInParent<Animator>();
        // Without an animator the model breathes on the world clock, each at its own phase.
        float idle = (float)((_now / 2.4 + (s.GetHashCode() & 255) / 256.0) % 1.0);
        // The idle phase runs from 0 to 1 once per 2.4 units of world time, offset by the low byte
        // of the hash. At time 6 with byte 64 it is 2.5 + 0.25, so 0.75.
        return poser.Update(AnimatorView.Read(animator, idle), _now);
    }

    private void ForgetPosers()
    {
        // Keys are gathered first and removed afterwards, so the dictionary is not changed while
        // it is being walked. A renderer that is no longer live goes at once, without waiting out
        // the frame limit.
        _stalePosers.Clear();
        foreach (var pair in _poserSeen)
            if (_frame - pair.Value > FadeFrames || !pair.Key.IsLive) _stalePosers.Add(pair.Key);
        foreach (var s in _stalePosers)
        {
            _poserSeen.Remove(s);
            _posers.Remove(s);
        }
        _gfx.ForgetUnusedCustom(_frame, FadeFrames);
    }

    /// <summary>
    /// Releases nothing: the graphics, texture and font objects are handed to the constructor and
    /// are not disposed here.
    /// </summary>
    public void Dispose() { }
}

/// <summary>A camera's two passes: what writes depth, then what blends over it.</summary>
[Flags]
internal enum ScenePasses
{
    /// <summary>Laid out (the pictures it shows drawn), nothing drawn.</summary>
    None = 0,
    /// <summary>
    /// Also covers the wall caps and the covered player's silhouette.
    /// </summary>
    Opaque = 1,
    /// <summary>
    /// Also covers the blob shadows and the glass of cut walls. Drawn alone, it has no opaque depth
    /// from the same frame to hide behind.
    /// </summary>
    Blended = 2,
    All = Opaque | Blended,
}
