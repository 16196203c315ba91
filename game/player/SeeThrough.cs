using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Decides, each frame, which wall cells stand between the gameplay camera and what the player must see: the
/// player, every guard's body and the floor its vision cone covers, and every laser's post and beam. Those cells are drawn see-through (the
/// renderer reads <see cref="cells"/>); every other wall stays opaque. A cell stays see-through a moment after it
/// stops hiding anything, so a wall does not flicker as someone walks along its edge.
/// Also tells whether something other than a see-through wall covers the player, for its silhouette.
/// </summary>
public sealed class SeeThrough : Behaviour
{
    /// <summary>The current stage camera's; null where no stage is open.</summary>
    public static SeeThrough? instance;

    /// <summary>Top of a wall block (walls stand on the floor, at height 0).</summary>
    public float wallHeight = 1f;

    /// <summary>Seconds a cell stays see-through after it last hid something.</summary>
    public float linger = 0.3f;

    /// <summary>The wall renderers whose cells are cut away where see-through (the merged wall and base mesh).</summary>
    public MeshRenderer[] wallRenderers = [];

    /// <summary>Something that is not a see-through wall stands between the camera and the player.</summary>
    public bool playerCovered;

    /// <summary>The camera position the current set was decided from.</summary>
    public Vector3 eye;

    /// <summary>Counts changes of the set, so a reader can rebuild what it derives from it only then.</summary>
    public int version;

    // Sample heights on a body, and how far either side of its axis the silhouette reaches.
    private static readonly float[] PlayerHeights = [0.05f, 0.6f, 1.15f];
    private static readonly float[] GuardHeights = [0.05f, 1.55f];
    private const float PlayerHalfWidth = 0.3f, GuardHalfWidth = 0.32f;
    /// <summary>Spacing of the samples along a cone's rays, and the height of the floor they stand for.</summary>
    private const float ConeStep = 0.6f, ConeSampleHeight = 0.02f, EndInset = 0.06f;

    private int _cols, _rows, _startCol, _startRow;
    private bool[] _wall = [];
    /// <summary>A wall in the cell or one of its eight neighbours: only there can a short line into the cell meet one.</summary>
    private bool[] _nearWall = [];
    private float[] _until = [];
    private bool[] _see = [];
    private readonly List<int> _cells = new();
    private readonly List<int> _hitNow = new();
    private float _clock;
    private int _frame;
    private const int CoverEvery = 3;
    private ConeView[] _cones = [];
    private EnemyController[] _guards = [];
    private CCTVObj[] _lasers = [];
    private bool _found;
    private Camera? _camera;
    /// <summary>How far past the view's edges (in view widths) a target still counts: a body's width, a frame's motion.</summary>
    private const float ViewMargin = 0.08f;
    private readonly RaycastHit[] _hits = new RaycastHit[8];

    /// <summary>The see-through cells as indices <c>row × columns + column</c>, in no set order.</summary>
    public IReadOnlyList<int> cells => _cells;

    public int columns => _cols;
    public int rows => _rows;

    /// <summary>
    /// The stage's grid: <paramref name="isWall"/> per cell, and the start cell that sits at the world origin.
    /// Cell [c, r] is centred on world (c − startCol, 0, startRow − r), one unit square.
    /// </summary>
    public void SetGrid(int cols, int rows, int startCol, int startRow, Func<int, int, bool> isWall)
    {
        _cols = Math.Max(0, cols);
        _rows = Math.Max(0, rows);
        _startCol = startCol;
        _startRow = startRow;
        int n = _cols * _rows;
        _wall = new bool[n];
        _until = new float[n];
        _see = new bool[n];
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++) _wall[r * _cols + c] = isWall(c, r);
        _nearWall = new bool[n];
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
                for (int dr = -1; dr <= 1; dr++)
                    for (int dc = -1; dc <= 1; dc++)
                        if (IsWall(c + dc, r + dr)) _nearWall[r * _cols + c] = true;
        _cells.Clear();
        // Room for every wall at once (and each twice over in one frame's hits), so a walk past them never grows the lists.
        int walls = 0;
        for (int i = 0; i < n; i++) if (_wall[i]) walls++;
        _cells.EnsureCapacity(walls);
        _hitNow.EnsureCapacity(2 * walls);
        version++;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool IsWall(int col, int row) => InGrid(col, row) && _wall[row * _cols + col];

    /// <summary>Whether the wall in [col, row] is drawn see-through now (false for a cell with no wall).</summary>
    public bool IsSeeThrough(int col, int row) => InGrid(col, row) && _see[row * _cols + col];

    /// <summary>The cell holding a world point (x and z; height ignored), false off the grid.</summary>
    public bool CellAt(Vector3 world, out int col, out int row)
    {
        col = (int)MathF.Floor(world.X + 0.5f) + _startCol;
        row = _startRow - (int)MathF.Floor(world.Z + 0.5f);
        return InGrid(col, row);
    }

    /// <summary>The centre of cell [col, row] on the floor, in world space.</summary>
    public Vector3 CellCentre(int col, int row) => new(col - _startCol, 0f, _startRow - row);

    private bool InGrid(int col, int row) => (uint)col < (uint)_cols && (uint)row < (uint)_rows;

    /// <summary>
    /// Whether the segment from the camera (as it stood when this frame's set was decided) to <paramref name="point"/>
    /// passes through a wall block drawn opaque now. False where no stage camera decides (nothing is cut, nothing known).
    /// </summary>
    public static bool BlockedFromCamera(Vector3 point) => instance is { } s && s.Blocked(s.eye, point);

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through a wall block drawn opaque now.</summary>
    public bool Blocked(Vector3 from, Vector3 to) => FirstWall(from, to, opaqueOnly: true, null) >= 0;

    /// <summary>
    /// The first wall cell (index row × columns + col) the segment passes through, counting only blocks drawn
    /// opaque right now when <paramref name="opaqueOnly"/>; -1 when there is none.
    /// </summary>
    public int FirstWall(Vector3 from, Vector3 to, bool opaqueOnly) => FirstWall(from, to, opaqueOnly, null);

    protected override void LateUpdate()
    {
        if (_cols == 0) return;
        if (!_found) Find();
        _clock += Time.unscaledDeltaTime;
        eye = transform.position;
        var cam = transform;
        var right = cam.right;
        right.Y = 0f;
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;

        _hitNow.Clear();
        if (PlayerMove.instance is { } player && player.gameObject.activeInHierarchy)
            Body(BodyPosition(player._meshRenderer, player.transform), PlayerHeights, PlayerHalfWidth, right);
        for (int i = 0; i < _guards.Length; i++)
        {
            var g = _guards[i];
            if (!g.IsLive || !g.gameObject.activeInHierarchy) continue;
            var model = g.transform.childCount > 0 ? g.transform.GetChild(0) : g.transform;
            var feet = model.position;
            // What the camera does not show needs no wall cut away.
            if ((Side(feet) & Side(feet + new Vector3(0f, GuardHeights[^1], 0f))) != 0) continue;
            Body(feet, GuardHeights, GuardHalfWidth, right);
        }
        // Half of the cones each frame: a cell a cone needs stays see-through far longer than the frame it waits.
        _frame++;
        for (int i = _frame & 1; i < _cones.Length; i += 2)
        {
            var c = _cones[i];
            if (c.IsLive && c.fan.gameObject.activeInHierarchy && c.fan.enabled) Cone(c.fan);
        }
        for (int i = _frame & 1; i < _lasers.Length; i += 2)
        {
            var l = _lasers[i];
            if (l.IsLive && l.gameObject.activeInHierarchy) Laser(l);
        }

        bool changed = false;
        for (int i = 0; i < _hitNow.Count; i++)
        {
            int k = _hitNow[i];
            _until[k] = _clock + linger;
            if (_see[k]) continue;
            _see[k] = true;
            _cells.Add(k);
            changed = true;
        }
        for (int i = _cells.Count - 1; i >= 0; i--)
        {
            int k = _cells[i];
            if (_until[k] > _clock) continue;
            _see[k] = false;
            _cells.RemoveAt(i);
            changed = true;
        }
        if (changed) version++;

        // Rays through the whole scene: every third frame is soon enough for a silhouette.
        if (_frame % CoverEvery == 0) playerCovered = PlayerMove.instance is { } p && p.gameObject.activeInHierarchy && Covered(p);
    }

    private void Find()
    {
        _found = true;
        _camera = GetComponent<Camera>();
        _cones = GameObject.FindObjectsOfType<ConeView>(true);
        _guards = GameObject.FindObjectsOfType<EnemyController>(true);
        _lasers = GameObject.FindObjectsOfType<CCTVObj>(true);
    }

    /// <summary>Which sides of the view a point lies beyond (bits: left, right, below, above, behind); 0 inside it.</summary>
    private int Side(Vector3 p)
    {
        if (_camera is null) return 0;
        var v = _camera.WorldToViewportPoint(p);
        int bits = 0;
        if (v.Z <= 0f) bits |= 16;
        else
        {
            if (v.X < -ViewMargin) bits |= 1;
            if (v.X > 1f + ViewMargin) bits |= 2;
            if (v.Y < -ViewMargin) bits |= 4;
            if (v.Y > 1f + ViewMargin) bits |= 8;
        }
        return bits;
    }

    private static Vector3 BodyPosition(SkinnedMeshRenderer? model, Transform body)
        => model is not null && model.IsLive ? model.transform.position : body.position;

    private void Body(Vector3 feet, float[] heights, float halfWidth, Vector3 right)
    {
        for (int h = 0; h < heights.Length; h++)
            for (int s = -1; s <= 1; s++)
            {
                var p = feet + right * (s * halfWidth);
                p.Y = feet.Y + heights[h];
                FirstWall(eye, p, opaqueOnly: false, _hitNow);
            }
        // The toes and the outline below them reach out towards the camera: the lowest edge seen.
        var toCamera = eye - feet;
        toCamera.Y = 0f;
        if (toCamera.LengthSquared() < 1e-6f) return;
        var front = feet + Vector3.Normalize(toCamera) * (halfWidth * 0.8f);
        front.Y = feet.Y + heights[0];
        FirstWall(eye, front, opaqueOnly: false, _hitNow);
    }

    private void Cone(MeshRenderer fan)
    {
        var mesh = fan.sharedMesh;
        if (mesh is null || mesh.kind != MeshKind.Fan) return;
        var world = fan.transform.LocalToWorld;
        var apex = Vector3.Transform(Vector3.Zero, world);
        int n = mesh.segments;
        int off = Side(apex);
        for (int i = 0; i <= n && off != 0; i += Math.Max(1, n / 2))
            off &= Side(Vector3.Transform(mesh.FanRayDirection(i) * mesh.FanRayLength(i), world));
        if (off != 0) return;
        // Every third ray is enough: neighbouring rays sit a few degrees apart.
        for (int i = 0; ; i = Math.Min(i + 3, n))
        {
            var end = Vector3.Transform(mesh.FanRayDirection(i) * mesh.FanRayLength(i), world);
            var d = end - apex;
            d.Y = 0f;
            float len = d.Length();
            // A clipped ray ends on the face of what stopped it: its last sample stays on the floor side.
            if (len > EndInset) d *= (len - EndInset) / len;
            int steps = Math.Max(1, (int)MathF.Ceiling(len / ConeStep));
            for (int k = 1; k <= steps; k++)
            {
                var p = apex + d * (k / (float)steps);
                p.Y = ConeSampleHeight;
                FirstWall(eye, p, opaqueOnly: false, _hitNow);
            }
            if (i == n) break;
        }
    }

    private static readonly float[] PostHeights = [0.05f, 0.9f];

    private void Laser(CCTVObj laser)
    {
        var post = laser.transform.position;
        post.Y = 0f;
        if ((Side(post) & Side(post + new Vector3(0f, PostHeights[^1], 0f))) == 0)
            Body(post, PostHeights, 0.2f, Vector3.UnitX);
        var line = laser._line;
        if (line is null || !line.IsLive || !line.enabled || !line.gameObject.activeInHierarchy || line.positionCount < 2) return;
        var a = line.GetWorldPosition(0);
        var b = line.GetWorldPosition(line.positionCount - 1);
        if ((Side(a) & Side(b)) != 0) return;
        var d = b - a;
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / ConeStep));
        for (int k = 0; k <= steps; k++)
        {
            // A beam is drawn into the middle of the wall that stops it; inside that wall there is nothing to show.
            var p = a + d * (k / (float)steps);
            if (CellAt(p, out int c, out int r) && IsWall(c, r)) continue;
            FirstWall(eye, p, opaqueOnly: false, _hitNow);
        }
    }

    /// <summary>
    /// Walks the cells under the segment where it runs below the walls' top. Collects every wall cell it meets into
    /// <paramref name="into"/>, or returns the first one met (opaque ones only, if asked); −1 when none.
    /// </summary>
    private int FirstWall(Vector3 a, Vector3 b, bool opaqueOnly, List<int>? into)
    {
        if (_cols == 0) return -1;
        // Keep the part of the segment between the floor and the walls' top.
        float t0 = 0f, t1 = 1f, dy = b.Y - a.Y;
        if (MathF.Abs(dy) < 1e-7f)
        {
            if (a.Y > wallHeight || a.Y < 0f) return -1;
        }
        else
        {
            float tTop = (wallHeight - a.Y) / dy, tFloor = -a.Y / dy;
            float lo = MathF.Min(tTop, tFloor), hi = MathF.Max(tTop, tFloor);
            t0 = MathF.Max(t0, lo);
            t1 = MathF.Min(t1, hi);
            if (t0 > t1) return -1;
        }
        var p = a + (b - a) * t0;
        var q = a + (b - a) * t1;
        // Most lines end on open floor and cross the walls' height less than a cell before their end.
        float hx = q.X - p.X, hz = q.Z - p.Z;
        if (hx * hx + hz * hz <= 1f && CellAt(q, out int qc, out int qr) && !_nearWall[qr * _cols + qc]) return -1;

        // Grid walk over x and z: cell edges sit at half units.
        float ux = p.X + 0.5f, uz = p.Z + 0.5f, vx = q.X + 0.5f, vz = q.Z + 0.5f;
        int cx = (int)MathF.Floor(ux), cz = (int)MathF.Floor(uz);
        int ex = (int)MathF.Floor(vx), ez = (int)MathF.Floor(vz);
        float dx = vx - ux, dz = vz - uz;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = MathF.Abs(dx) > 1e-9f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = MathF.Abs(dz) > 1e-9f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = MathF.Abs(dx) > 1e-9f ? ((sx > 0 ? cx + 1 - ux : ux - cx) * tdx) : float.PositiveInfinity;
        float tz = MathF.Abs(dz) > 1e-9f ? ((sz > 0 ? cz + 1 - uz : uz - cz) * tdz) : float.PositiveInfinity;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while (guard-- > 0)
        {
            int col = cx + _startCol, row = _startRow - cz;
            if (InGrid(col, row))
            {
                int k = row * _cols + col;
                if (_wall[k] && !(opaqueOnly && _see[k]))
                {
                    if (into is null) return k;
                    into.Add(k);
                }
            }
            if (cx == ex && cz == ez) break;
            if (tx < tz)
            {
                cx += sx;
                tx += tdx;
            }
            else
            {
                cz += sz;
                tz += tdz;
            }
        }
        return -1;
    }

    /// <summary>Whether anything solid but a see-through wall stands between the camera and the player's middle or head.</summary>
    private bool Covered(PlayerMove player)
    {
        var feet = BodyPosition(player._meshRenderer, player.transform);
        for (int h = 1; h < PlayerHeights.Length; h++)
        {
            var target = feet + new Vector3(0f, PlayerHeights[h], 0f);
            if (Blocked(eye, target)) return true;
            var d = target - eye;
            float len = d.Length();
            if (len < 1e-4f) continue;
            int n = Physics.RaycastNonAlloc(eye, d / len, _hits, len - 0.3f);
            for (int i = 0; i < n; i++)
            {
                var go = _hits[i].gameObject;
                if (go.CompareTag("Player") || _hits[i].collider.GetComponent<CellRun>() is not null) continue;
                return true;
            }
        }
        return false;
    }
}
