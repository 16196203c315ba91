using System.Numerics;

namespace Hushwick.Engine;

/// <summary>Paths over the grid: A* over jump points, then pulled taut.</summary>
internal sealed partial class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    // A hair over 1 so that, among equally short paths, the one nearer the goal is expanded first.
    private const float TieBreak = 1f + 1f / 1024f;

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
