using System.Numerics;

namespace Hushwick.Engine;

/// <summary>
/// Square cells over the floor tiles. A cell is walkable when its centre lies on a floor tile at least
/// the agent radius away from the floor's edge and from every carving collider. Points are (x, z).
/// </summary>
internal sealed partial class NavGrid
{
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
}
