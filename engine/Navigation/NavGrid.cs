using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Square cells over the floor tiles. A cell is walkable when its centre lies on a floor tile at least
/// the agent radius away from the floor's edge and from every carving collider. Points are (x, z).
/// </summary>
internal sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    // A hair over 1 so that, among equally short paths, the one nearer the goal is expanded first.
    private const float TieBreak = 1f + 1f / 1024f;
    public const int MaxCells = 1 << 22;

    public float CellSize = 0.25f;
    public float Radius = 0.3f;
    public float OriginX, OriginZ;
    public int W, H;
    public int Version;

    private float _inv = 4f;
    private bool[] _walk = [];
    // The walkable cells again, one bit each: by rows (x bits) and by columns (z bits), for scanning.
    private ulong[] _rows = [], _cols = [];
    private int _rowWords, _colWords;
    private bool[] _floor = [];
    private bool[] _floorOk = [];
    private int[] _carve = [];
    private int[] _label = [];
    private int _reach;
    private int[] _kernel = [];

    private bool _dirty;
    private int _dirtyX0, _dirtyZ0, _dirtyX1, _dirtyZ1;

    // Search buffers, reused by every query.
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _openStamp = [];
    private int[] _closedStamp = [];
    private int _stamp;
    private (float F, int Node)[] _heap = [];
    private int _heapCount;
    private int[] _raw = [];
    private int[] _turns = [];
    private int[] _stack = [];

    public bool IsEmpty => W == 0;

    // ---- building --------------------------------------------------------------------------

    /// <summary>
    /// Lays the cells out over <paramref name="floors"/> and marks the floor; carving starts empty.
    /// False, leaving the grid empty, when the floor spans more cells than the grid will hold (or lies nowhere).
    /// </summary>
    public bool Rebuild(ReadOnlySpan<Footprint> floors, float cellSize, float radius)
    {
        CellSize = cellSize;
        Radius = radius;
        _inv = 1f / cellSize;
        Version++;
        _dirty = false;
        W = H = 0;
        if (floors.Length == 0) return true;

        Vector2 min = floors[0].Min, max = floors[0].Max;
        for (int i = 1; i < floors.Length; i++)
        {
            min = Vector2.Min(min, floors[i].Min);
            max = Vector2.Max(max, floors[i].Max);
        }

        if (!float.IsFinite(min.X + min.Y + max.X + max.Y)) return false;
        BuildKernel();
        // A rim of cells off the floor on every side lets the search skip bounds checks.
        int margin = _reach + 1;
        int x0 = (int)MathF.Floor(min.X * _inv) - margin, z0 = (int)MathF.Floor(min.Y * _inv) - margin;
        int x1 = (int)MathF.Ceiling(max.X * _inv) + margin, z1 = (int)MathF.Ceiling(max.Y * _inv) + margin;
        if (((long)x1 - x0) * ((long)z1 - z0) > MaxCells) return false;
        OriginX = x0 * cellSize;
        OriginZ = z0 * cellSize;
        W = x1 - x0;
        H = z1 - z0;
        int n = W * H;
        Allocate(n);
        Array.Clear(_floor, 0, n);
        Array.Clear(_floorOk, 0, n);
        Array.Clear(_carve, 0, n);

        foreach (ref readonly var f in floors)
        {
            if (f.IsRectangle)
            {
                // Cells whose centre lies on the rectangle, edges included.
                int rx0 = Math.Max(0, (int)MathF.Ceiling((f.Min.X - OriginX) * _inv - 0.5f));
                int rz0 = Math.Max(0, (int)MathF.Ceiling((f.Min.Y - OriginZ) * _inv - 0.5f));
                int rx1 = Math.Min(W - 1, (int)MathF.Floor((f.Max.X - OriginX) * _inv - 0.5f));
                int rz1 = Math.Min(H - 1, (int)MathF.Floor((f.Max.Y - OriginZ) * _inv - 0.5f));
                for (int z = rz0; z <= rz1; z++)
                    if (rx1 >= rx0) Array.Fill(_floor, true, z * W + rx0, rx1 - rx0 + 1);
                continue;
            }
            CellRange(f.Min, f.Max, 0f, out int cx0, out int cz0, out int cx1, out int cz1);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                    if (f.Distance(CellCenter(x, z)) <= 0f) _floor[z * W + x] = true;
        }

        // Erode the floor by the agent radius so that agents keep their body on it.
        for (int z = _reach; z < H - _reach; z++)
            for (int x = _reach; x < W - _reach; x++)
            {
                int i = z * W + x;
                if (!_floor[i]) continue;
                bool ok = true;
                for (int k = 0; k < _kernel.Length && ok; k++) ok = _floor[i + _kernel[k]];
                _floorOk[i] = ok;
            }

        Array.Copy(_floorOk, _walk, n);
        Array.Clear(_rows);
        Array.Clear(_cols);
        for (int z = 0, i = 0; z < H; z++)
            for (int x = 0; x < W; x++, i++)
                if (_walk[i]) SetBits(x, z, true);
        // Regions are numbered once the carving is in (see Commit).
        _labelsStale = true;
        return true;
    }

    private bool _labelsStale;

    private void SetBits(int x, int z, bool on)
    {
        ulong rb = 1UL << (x & 63), cb = 1UL << (z & 63);
        ref ulong r = ref _rows[z * _rowWords + (x >> 6)];
        ref ulong c = ref _cols[x * _colWords + (z >> 6)];
        if (on) { r |= rb; c |= cb; }
        else { r &= ~rb; c &= ~cb; }
    }

    private void BuildKernel()
    {
        // Cells whose square comes nearer than the radius to a cell's centre.
        _reach = Math.Max(0, (int)MathF.Ceiling(Radius * _inv - 0.5f));
        var offsets = new List<(int, int)>();
        for (int dz = -_reach; dz <= _reach; dz++)
            for (int dx = -_reach; dx <= _reach; dx++)
            {
                float gx = MathF.Max(0f, MathF.Abs(dx) - 0.5f) * CellSize, gz = MathF.Max(0f, MathF.Abs(dz) - 0.5f) * CellSize;
                if ((dx == 0 && dz == 0) || gx * gx + gz * gz < Radius * Radius) offsets.Add((dx, dz));
            }
        _kernelXZ = offsets.ToArray();
        _kernel = new int[_kernelXZ.Length];
    }

    private (int Dx, int Dz)[] _kernelXZ = [];

    private void Allocate(int n)
    {
        // Offsets in the flat array depend on the width, so the kernel is resolved once the size is known.
        for (int k = 0; k < _kernelXZ.Length; k++) _kernel[k] = _kernelXZ[k].Dz * W + _kernelXZ[k].Dx;
        _rowWords = (W + 63) >> 6;
        _colWords = (H + 63) >> 6;
        if (_rows.Length < _rowWords * H) _rows = new ulong[_rowWords * H];
        if (_cols.Length < _colWords * W) _cols = new ulong[_colWords * W];
        if (_walk.Length >= n) return;
        _walk = new bool[n];
        _floor = new bool[n];
        _floorOk = new bool[n];
        _carve = new int[n];
        _label = new int[n];
        _g = new float[n];
        _parent = new int[n];
        _openStamp = new int[n];
        _closedStamp = new int[n];
        _stamp = 0;
        _raw = new int[n];
        _turns = new int[n];
        _stack = new int[n];
        _heap = new (float, int)[Math.Max(64, n)];
    }

    /// <summary>Adds (+1) or takes back (-1) one carving outline, grown by the agent radius.</summary>
    public void Carve(in Footprint f, int delta)
    {
        if (IsEmpty || f.IsEmpty) return;
        CellRange(f.Min, f.Max, Radius, out int x0, out int z0, out int x1, out int z1);
        if (x0 > x1 || z0 > z1) return;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float d = f.Distance(CellCenter(x, z));
                if (d < Radius || d <= 0f) _carve[z * W + x] += delta;
            }
        if (!_dirty)
        {
            _dirty = true;
            _dirtyX0 = x0; _dirtyZ0 = z0; _dirtyX1 = x1; _dirtyZ1 = z1;
        }
        else
        {
            _dirtyX0 = Math.Min(_dirtyX0, x0); _dirtyZ0 = Math.Min(_dirtyZ0, z0);
            _dirtyX1 = Math.Max(_dirtyX1, x1); _dirtyZ1 = Math.Max(_dirtyZ1, z1);
        }
    }

    /// <summary>Applies pending carving; the version moves only if some cell changed.</summary>
    public void Commit()
    {
        if (!_dirty && !_labelsStale) return;
        bool changed = _labelsStale;
        _labelsStale = false;
        if (!_dirty) _dirtyX1 = _dirtyZ1 = -1;
        _dirty = false;
        for (int z = _dirtyZ0; z <= _dirtyZ1; z++)
            for (int x = _dirtyX0; x <= _dirtyX1; x++)
            {
                int i = z * W + x;
                bool w = _floorOk[i] && _carve[i] == 0;
                if (w != _walk[i])
                {
                    _walk[i] = w;
                    SetBits(x, z, w);
                    changed = true;
                }
            }
        if (!changed) return;
        Relabel();
        Version++;
    }

    /// <summary>Numbers the connected walkable regions; diagonal steps never join two regions, so four neighbours suffice.</summary>
    private void Relabel()
    {
        int n = W * H;
        Array.Clear(_label, 0, n);
        int next = 0;
        for (int s = 0; s < n; s++)
        {
            if (!_walk[s] || _label[s] != 0) continue;
            int id = ++next;
            int top = 0;
            _stack[top++] = s;
            _label[s] = id;
            while (top > 0)
            {
                int i = _stack[--top];
                Visit(i + 1, id, ref top);
                Visit(i - 1, id, ref top);
                Visit(i + W, id, ref top);
                Visit(i - W, id, ref top);
            }
        }
    }

    private void Visit(int i, int id, ref int top)
    {
        if (!_walk[i] || _label[i] != 0) return;
        _label[i] = id;
        _stack[top++] = i;
    }

    // ---- queries ---------------------------------------------------------------------------

    public Vector2 CellCenter(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, OriginZ + (z + 0.5f) * CellSize);

    private Vector2 CellCenter(int i) => CellCenter(i % W, i / W);

    private void CellRange(Vector2 min, Vector2 max, float grow, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - grow - OriginX) * _inv));
        z0 = Math.Max(0, (int)MathF.Floor((min.Y - grow - OriginZ) * _inv));
        x1 = Math.Min(W - 1, (int)MathF.Floor((max.X + grow - OriginX) * _inv));
        z1 = Math.Min(H - 1, (int)MathF.Floor((max.Y + grow - OriginZ) * _inv));
    }

    /// <summary>The cell holding <paramref name="p"/>, or -1 off the grid.</summary>
    public int CellOf(Vector2 p)
    {
        float fx = (p.X - OriginX) * _inv, fz = (p.Y - OriginZ) * _inv;
        if (!(fx >= 0f && fz >= 0f && fx < W && fz < H)) return -1;
        return (int)fz * W + (int)fx;
    }

    public bool IsWalkable(Vector2 p)
    {
        int c = CellOf(p);
        return c >= 0 && _walk[c];
    }

    /// <summary>King's-move steps between two cells.</summary>
    public int CellSteps(int a, int b) => Math.Max(Math.Abs(a % W - b % W), Math.Abs(a / W - b / W));

    private bool Walk(int x, int z) => (uint)x < (uint)W && (uint)z < (uint)H && _walk[z * W + x];

    /// <summary>
    /// Whether a point moving straight from <paramref name="a"/> to <paramref name="b"/> stays on walkable
    /// cells. Passing exactly through a cell corner needs both cells beside it, as a diagonal step does.
    /// </summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        float ax = (a.X - OriginX) * _inv, az = (a.Y - OriginZ) * _inv;
        float bx = (b.X - OriginX) * _inv, bz = (b.Y - OriginZ) * _inv;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Walk(x, z) || !Walk(ex, ez)) return false;
        int n = Math.Abs(ex - x) + Math.Abs(ez - z);
        if (n == 0) return true;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0f ? 1 : -1, sz = dz > 0f ? 1 : -1;
        float tdx = dx != 0f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = dz != 0f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = dx > 0f ? (x + 1 - ax) * tdx : dx < 0f ? (ax - x) * tdx : float.PositiveInfinity;
        float tmz = dz > 0f ? (z + 1 - az) * tdz : dz < 0f ? (az - z) * tdz : float.PositiveInfinity;
        // Between two walkable cells the walk stays inside the grid.
        var walk = _walk;
        int i = z * W + x, stepX = sx, stepZ = sz * W;
        while (n > 0)
        {
            float diff = tmx - tmz;
            if (MathF.Abs(diff) <= 1e-5f)
            {
                if (!walk[i + stepX] || !walk[i + stepZ]) return false;
                i += stepX + stepZ;
                tmx += tdx;
                tmz += tdz;
                n -= 2;
            }
            else if (diff < 0f)
            {
                i += stepX;
                tmx += tdx;
                n--;
            }
            else
            {
                i += stepZ;
                tmz += tdz;
                n--;
            }
            if (!walk[i]) return false;
        }
        return true;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> (by distance to the cell's square), within region
    /// <paramref name="label"/> or any region when it is 0; -1 when there is none.
    /// </summary>
    public int Nearest(Vector2 p, int label)
    {
        if (IsEmpty) return -1;
        int gx = Math.Clamp((int)MathF.Floor((p.X - OriginX) * _inv), 0, W - 1);
        int gz = Math.Clamp((int)MathF.Floor((p.Y - OriginZ) * _inv), 0, H - 1);
        float e = SquareDistance(p, gx, gz);
        int maxK = Math.Max(Math.Max(gx, W - 1 - gx), Math.Max(gz, H - 1 - gz));
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int k = 0; k <= maxK; k++)
        {
            if (best >= 0 && (k - 1) * CellSize - e > bestD) break;
            int xa = gx - k, xb = gx + k, za = gz - k, zb = gz + k;
            int cx0 = Math.Max(0, xa), cx1 = Math.Min(W - 1, xb);
            if (za >= 0) ScanRow(za, cx0, cx1, p, label, ref best, ref bestD);
            if (zb < H && k > 0) ScanRow(zb, cx0, cx1, p, label, ref best, ref bestD);
            int cz0 = Math.Max(0, za + 1), cz1 = Math.Min(H - 1, zb - 1);
            if (k > 0)
            {
                if (xa >= 0) ScanColumn(xa, cz0, cz1, p, label, ref best, ref bestD);
                if (xb < W) ScanColumn(xb, cz0, cz1, p, label, ref best, ref bestD);
            }
        }
        return best;
    }

    private void ScanRow(int z, int x0, int x1, Vector2 p, int label, ref int best, ref float bestD)
    {
        for (int x = x0; x <= x1; x++) Consider(x, z, p, label, ref best, ref bestD);
    }

    private void ScanColumn(int x, int z0, int z1, Vector2 p, int label, ref int best, ref float bestD)
    {
        for (int z = z0; z <= z1; z++) Consider(x, z, p, label, ref best, ref bestD);
    }

    private void Consider(int x, int z, Vector2 p, int label, ref int best, ref float bestD)
    {
        int i = z * W + x;
        if (!_walk[i] || (label != 0 && _label[i] != label)) return;
        float d = SquareDistance(p, x, z);
        if (d < bestD)
        {
            bestD = d;
            best = i;
        }
    }

    private float SquareDistance(Vector2 p, int x, int z)
    {
        Vector2 c = CellCenter(x, z);
        float h = CellSize * 0.5f;
        float dx = MathF.Max(0f, MathF.Abs(p.X - c.X) - h), dz = MathF.Max(0f, MathF.Abs(p.Y - c.Y) - h);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The point of cell <paramref name="i"/> nearest to <paramref name="p"/>, kept just inside the cell.</summary>
    private Vector2 ClosestIn(int i, Vector2 p)
    {
        Vector2 c = CellCenter(i);
        float h = CellSize * 0.499f;
        return new Vector2(Math.Clamp(p.X, c.X - h, c.X + h), Math.Clamp(p.Y, c.Y - h, c.Y + h));
    }

    /// <summary>The region (connected walkable cells) of <paramref name="cell"/>; 0 for none.</summary>
    public int RegionOf(int cell) => cell >= 0 && _walk[cell] ? _label[cell] : 0;

    /// <summary>
    /// Where an agent of <paramref name="region"/> stops when sent to <paramref name="to"/>: there, if it
    /// is on a cell of the region (<paramref name="reaches"/>), or else the region's nearest point.
    /// </summary>
    public int StandingCell(Vector2 to, int region, out Vector2 point, out bool reaches)
    {
        int g = CellOf(to);
        reaches = g >= 0 && _walk[g] && _label[g] == region;
        if (reaches)
        {
            point = to;
            return g;
        }
        g = Nearest(to, region);
        point = ClosestIn(g, to);
        return g;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the corners from <paramref name="from"/> towards <paramref name="to"/>
    /// and tells whether they reach it. An unreachable target leads to the nearest point that can be reached;
    /// an agent standing off the walkable cells first steps onto the nearest one.
    /// </summary>
    public bool FindPath(Vector2 from, Vector2 to, NavPath path, out int goalCell)
    {
        path.Clear();
        goalCell = -1;
        int s = CellOf(from);
        Vector2 anchor = from;
        if (s < 0 || !_walk[s])
        {
            s = Nearest(from, 0);
            if (s < 0) return false;
            anchor = ClosestIn(s, from);
            path.Add(anchor);
        }
        int g = StandingCell(to, _label[s], out Vector2 goal, out bool full);
        goalCell = g;

        if (Clear(anchor, goal))
        {
            path.Add(goal);
            return full;
        }
        int n = Search(s, g);
        if (n == 0)
        {
            // Same region, so never; but stay put rather than walk through walls.
            path.Clear();
            return false;
        }
        Smooth(anchor, goal, n, path);
        return full;
    }

    /// <summary>
    /// Shortest cell path by A* with jump points (eight neighbours, no diagonal past a blocked cell):
    /// straight and diagonal runs are scanned rather than queued, and only cells where the way may bend
    /// enter the open list. Leaves the cells, start to goal, in _raw; returns their count (0 if none).
    /// </summary>
    private int Search(int start, int goal)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _stamp = 1;
        }
        int st = _stamp, w = W;
        _goal = goal;
        _goalX = goal % w;
        _goalZ = goal / w;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _openStamp[start] = st;
        Push(Heuristic(start % w, start / w), start);
        var walk = _walk;
        bool found = false;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closedStamp[cur] == st) continue;
            _closedStamp[cur] = st;
            if (cur == goal)
            {
                found = true;
                break;
            }
            int cx = cur % w, cz = cur / w;
            int par = _parent[cur];
            if (par < 0)
            {
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dz != 0) Successor(cur, cx, cz, dx, dz, st);
                continue;
            }
            int ddx = Math.Sign(cx - par % w), ddz = Math.Sign(cz - par / w);
            if (ddx != 0 && ddz != 0)
            {
                Successor(cur, cx, cz, ddx, 0, st);
                Successor(cur, cx, cz, 0, ddz, st);
                Successor(cur, cx, cz, ddx, ddz, st);
            }
            else if (ddx != 0)
            {
                Successor(cur, cx, cz, ddx, 0, st);
                // A side cell whose neighbour behind is blocked can only be reached well through here.
                for (int side = -1; side <= 1; side += 2)
                    if (walk[cur + side * w] && !walk[cur + side * w - ddx])
                    {
                        Successor(cur, cx, cz, 0, side, st);
                        Successor(cur, cx, cz, ddx, side, st);
                    }
            }
            else
            {
                Successor(cur, cx, cz, 0, ddz, st);
                for (int side = -1; side <= 1; side += 2)
                    if (walk[cur + side] && !walk[cur + side - ddz * w])
                    {
                        Successor(cur, cx, cz, side, 0, st);
                        Successor(cur, cx, cz, side, ddz, st);
                    }
            }
        }
        if (!found) return 0;

        // Jump points back to cells: each leg is one straight or diagonal run.
        int len = 1;
        for (int c = goal; _parent[c] >= 0; c = _parent[c]) len += CellSteps(c, _parent[c]);
        int k = len;
        _raw[--k] = goal;
        for (int c = goal; _parent[c] >= 0; c = _parent[c])
        {
            int p = _parent[c];
            int n = CellSteps(c, p);
            int step = (c - p) / n;
            for (int j = n - 1; j >= 0; j--) _raw[--k] = p + j * step;
        }
        return len;
    }

    private int _goal, _goalX, _goalZ;

    /// <summary>Length in cells of the shortest cell path between two cells, or -1 when there is none.</summary>
    internal float SearchCost(int start, int goal)
    {
        int n = Search(start, goal);
        if (n == 0) return -1f;
        float cost = 0f;
        for (int i = 1; i < n; i++)
        {
            int d = Math.Abs(_raw[i] - _raw[i - 1]);
            cost += d == 1 || d == W ? 1f : Sqrt2;
        }
        return cost;
    }


    private void Successor(int cur, int cx, int cz, int dx, int dz, int st)
    {
        int j = dx != 0 && dz != 0 ? JumpDiagonal(cur, dx, dz) : dx != 0 ? JumpX(cur, dx) : JumpZ(cur, dz * W);
        if (j < 0 || _closedStamp[j] == st) return;
        int jx = j % W, jz = j / W;
        int ax = Math.Abs(jx - cx), az = Math.Abs(jz - cz);
        float g = _g[cur] + (ax == az ? ax * Sqrt2 : ax + az);
        if (_openStamp[j] == st && _g[j] <= g) return;
        _openStamp[j] = st;
        _g[j] = g;
        _parent[j] = cur;
        Push(g + Heuristic(jx, jz), j);
    }

    // Walkable cells never touch the grid's rim, so a scan always stops on the rim.

    private int JumpX(int i, int dx)
    {
        int x = i % W, z = i / W;
        int p = Scan(_rows, _rowWords, z, x, dx, z == _goalZ ? _goalX : -1);
        return p < 0 ? -1 : z * W + p;
    }

    private int JumpZ(int i, int s)
    {
        int x = i % W, z = i / W;
        int p = Scan(_cols, _colWords, x, z, s > 0 ? 1 : -1, x == _goalX ? _goalZ : -1);
        return p < 0 ? -1 : p * W + x;
    }

    /// <summary>
    /// Straight jump along one line of bits, from <paramref name="from"/> (not included) in direction
    /// <paramref name="dir"/>: the first cell that is the goal (at <paramref name="goal"/> on this line) or
    /// has a side cell open whose neighbour behind is blocked; -1 on meeting a blocked cell first.
    /// </summary>
    private static int Scan(ulong[] bits, int words, int line, int from, int dir, int goal)
    {
        int b = line * words, up = b + words, dn = b - words;
        if (dir > 0)
        {
            int start = from + 1;
            for (int wd = start >> 6; wd < words; wd++)
            {
                ulong cur = bits[b + wd], u = bits[up + wd], d = bits[dn + wd];
                ulong uBehind = u << 1, dBehind = d << 1;
                if (wd > 0)
                {
                    uBehind |= bits[up + wd - 1] >> 63;
                    dBehind |= bits[dn + wd - 1] >> 63;
                }
                ulong stop = ~cur | (u & ~uBehind) | (d & ~dBehind);
                if (wd == start >> 6) stop &= ~0UL << (start & 63);
                if (stop == 0) continue;
                int p = (wd << 6) + System.Numerics.BitOperations.TrailingZeroCount(stop);
                if (goal > from && goal <= p) return goal;
                return ((cur >> (p & 63)) & 1) == 0 ? -1 : p;
            }
        }
        else
        {
            int start = from - 1;
            for (int wd = start >> 6; wd >= 0; wd--)
            {
                ulong cur = bits[b + wd], u = bits[up + wd], d = bits[dn + wd];
                ulong uBehind = u >> 1, dBehind = d >> 1;
                if (wd < words - 1)
                {
                    uBehind |= bits[up + wd + 1] << 63;
                    dBehind |= bits[dn + wd + 1] << 63;
                }
                ulong stop = ~cur | (u & ~uBehind) | (d & ~dBehind);
                if (wd == start >> 6 && (start & 63) != 63) stop &= (1UL << ((start & 63) + 1)) - 1;
                if (stop == 0) continue;
                int p = (wd << 6) + 63 - System.Numerics.BitOperations.LeadingZeroCount(stop);
                if (goal >= 0 && goal < from && goal >= p) return goal;
                return ((cur >> (p & 63)) & 1) == 0 ? -1 : p;
            }
        }
        return -1;
    }

    private int JumpDiagonal(int i, int dx, int dz)
    {
        var walk = _walk;
        int s = dz * W;
        while (true)
        {
            if (!walk[i + dx] || !walk[i + s]) return -1;
            i += dx + s;
            if (!walk[i]) return -1;
            if (i == _goal) return i;
            if (JumpX(i, dx) >= 0 || JumpZ(i, s) >= 0) return i;
        }
    }

    private float Heuristic(int x, int z)
    {
        int dx = Math.Abs(x - _goalX), dz = Math.Abs(z - _goalZ);
        int lo = Math.Min(dx, dz);
        return (dx + dz + (Sqrt2 - 2f) * lo) * TieBreak;
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= f) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = (f, node);
    }

    private int Pop()
    {
        var heap = _heap;
        int top = heap[0].Node;
        var last = heap[--_heapCount];
        int n = _heapCount, i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && heap[c + 1].F < heap[c].F) c++;
            if (heap[c].F >= last.F) break;
            heap[i] = heap[c];
            i = c;
        }
        if (n > 0) heap[i] = last;
        return top;
    }

    /// <summary>
    /// Pulls the cell path taut: from each corner, on to the farthest bend still in plain view, then on
    /// along the straight run after it as far as can be seen. The next cell can always be seen.
    /// </summary>
    private void Smooth(Vector2 anchor, Vector2 goal, int n, NavPath path)
    {
        var raw = _raw;
        int turns = 0;
        for (int i = 1; i < n - 1; i++)
            if (raw[i] - raw[i - 1] != raw[i + 1] - raw[i]) _turns[turns++] = i;
        _turns[turns++] = n - 1;

        int first = path.Count;
        int at = 0, t = 0;
        Vector2 from = anchor;
        while (at < n - 1)
        {
            int best = -1, j = t;
            for (; j < turns; j++)
            {
                if (!Clear(from, RawPoint(_turns[j], n, goal))) break;
                best = _turns[j];
            }
            if (j < turns)
            {
                // Gallop, then halve, towards the farthest cell of the run still in view.
                int lo = Math.Max(best, at) + 1, hi = _turns[j] - 1, probe = lo, stride = 1;
                while (probe <= hi && Clear(from, RawPoint(probe, n, goal)))
                {
                    best = probe;
                    probe += stride;
                    stride *= 2;
                }
                int l = Math.Max(best, at) + 1, r = Math.Min(probe, hi + 1) - 1;
                while (l <= r)
                {
                    int m = (l + r) >> 1;
                    if (Clear(from, RawPoint(m, n, goal)))
                    {
                        best = m;
                        l = m + 1;
                    }
                    else r = m - 1;
                }
            }
            if (best <= at) best = at + 1;
            from = RawPoint(best, n, goal);
            path.Add(from);
            at = best;
            while (t < turns && _turns[t] <= at) t++;
        }

        // A corner at a cell's centre passes up to half a cell wide of what it turns round: move it to
        // the cell corner that shortens the two legs most while both stay clear.
        float inset = CellSize * 0.4f;
        var pts = path.Points;
        Span<float> lengths = stackalloc float[4];
        for (int i = first; i < path.Count - 1; i++)
        {
            Vector2 prev = i == first ? anchor : pts[i - 1], next = pts[i + 1], c = pts[i];
            float now = Vector2.Distance(prev, c) + Vector2.Distance(c, next);
            for (int q = 0; q < 4; q++) lengths[q] = Vector2.Distance(prev, Vertex(c, q, inset)) + Vector2.Distance(Vertex(c, q, inset), next);
            for (int tries = 0; tries < 4; tries++)
            {
                int q = 0;
                for (int k = 1; k < 4; k++)
                    if (lengths[k] < lengths[q]) q = k;
                if (!(lengths[q] < now - 1e-4f)) break;
                var v = Vertex(c, q, inset);
                if (Clear(prev, v) && Clear(v, next))
                {
                    pts[i] = v;
                    break;
                }
                lengths[q] = float.PositiveInfinity;
            }
        }
    }

    private static Vector2 Vertex(Vector2 c, int q, float inset)
        => new(c.X + ((q & 1) == 0 ? -inset : inset), c.Y + ((q & 2) == 0 ? -inset : inset));

    private Vector2 RawPoint(int i, int n, Vector2 goal) => i == n - 1 ? goal : CellCenter(_raw[i]);
}

/// <summary>An agent's corners, the last being where it stops, with the path length left after each.</summary>
internal sealed class NavPath
{
    public Vector2[] Points = new Vector2[16];
    public float[] Tail = new float[16];
    public int Count;
    public int Next;

    public void Clear() => Count = Next = 0;

    public void Add(Vector2 p)
    {
        if (Count == Points.Length)
        {
            Array.Resize(ref Points, Count * 2);
            Array.Resize(ref Tail, Count * 2);
        }
        Points[Count++] = p;
    }

    public void ComputeTails()
    {
        float acc = 0f;
        for (int i = Count - 1; i >= 0; i--)
        {
            Tail[i] = acc;
            if (i > 0) acc += Vector2.Distance(Points[i], Points[i - 1]);
        }
    }

    public float Remaining(Vector2 pos) => Next >= Count ? 0f : Vector2.Distance(pos, Points[Next]) + Tail[Next];
}
