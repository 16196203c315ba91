using System.Numerics;

namespace Hushwick.Engine;

/// <summary>A collider filed in a grid bucket, with a copy of its box so that most candidates are
/// turned away without touching the collider itself.</summary>
internal struct GridEntry
{
    public Vector3 Min, Max;
    public Collider Collider;
    /// <summary>The collider's layer as a bit, so that queries leaving a layer out turn its entries away untouched.</summary>
    public int LayerBit;
}

/// <summary>
/// Uniform grid of cubic cells hashed into a fixed table of buckets. A collider sits in every cell
/// its box covers, so floor tiles and the things standing on them share few cells; colliders
/// covering too many cells go to a short list that every query visits.
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 4f;
    private const float InvCell = 1f / CellSize;
    private const int BucketCount = 4096;
    private const int Mask = BucketCount - 1;
    private const int OversizedCells = 256;
    private const float Limit = 1e5f;

    private readonly GridEntry[]?[] _buckets = new GridEntry[BucketCount][];
    private readonly int[] _counts = new int[BucketCount];
    private GridEntry[] _oversized = new GridEntry[8];
    private int _oversizedCount;

    public int OversizedCount => _oversizedCount;
    public GridEntry[] OversizedEntries => _oversized;

    public static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -Limit, Limit) * InvCell);

    /// <summary>Cell of a box's upper edge: a box ending exactly on a cell border (a tile) stays out of the next cell.</summary>
    public static int LastCell(float min, float max)
    {
        int c = Cell(max);
        return c > Cell(min) && c * CellSize >= max - 1e-5f ? c - 1 : c;
    }

    public static int Bucket(int cx, int cy, int cz) => ((cx * 73856093) ^ (cy * 83492791) ^ (cz * 19349663)) & Mask;

    public int BucketSize(int b) => _counts[b];
    public GridEntry[] BucketItems(int b) => _buckets[b]!;

    public void Insert(Collider c)
    {
        ref readonly Aabb a = ref c._aabb;
        int x0 = Cell(a.Min.X), x1 = LastCell(a.Min.X, a.Max.X);
        int y0 = Cell(a.Min.Y), y1 = LastCell(a.Min.Y, a.Max.Y);
        int z0 = Cell(a.Min.Z), z1 = LastCell(a.Min.Z, a.Max.Z);
        c._cellX0 = x0; c._cellX1 = x1; c._cellY0 = y0; c._cellY1 = y1; c._cellZ0 = z0; c._cellZ1 = z1;
        var entry = new GridEntry { Min = a.Min, Max = a.Max, Collider = c, LayerBit = 1 << c.gameObject.layer };
        if (CellCount(x0, x1, y0, y1, z0, z1) > OversizedCells)
        {
            if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversizedCount * 2);
            _oversized[_oversizedCount++] = entry;
            c._gridState = 2;
            return;
        }
        c._gridState = 1;
        if (c._body is not null && !c._gridReserved) Reserve(c);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    AddToBucket(Bucket(x, y, z), entry);
    }

    private static long CellCount(int x0, int x1, int y0, int y1, int z0, int z1)
        => (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

    public void Remove(Collider c)
    {
        if (c._gridState == 2)
        {
            for (int i = 0; i < _oversizedCount; i++)
                if (_oversized[i].Collider == c)
                {
                    _oversized[i] = _oversized[--_oversizedCount];
                    _oversized[_oversizedCount] = default;
                    break;
                }
        }
        else if (c._gridState == 1)
        {
            for (int x = c._cellX0; x <= c._cellX1; x++)
                for (int y = c._cellY0; y <= c._cellY1; y++)
                    for (int z = c._cellZ0; z <= c._cellZ1; z++)
                        RemoveFromBucket(Bucket(x, y, z), c);
        }
        c._gridState = 0;
    }

    /// <summary>Re-files a collider whose box changed; in the same cells it only refreshes the copies of its box.</summary>
    public void Update(Collider c)
    {
        ref readonly Aabb a = ref c._aabb;
        int x0 = Cell(a.Min.X), x1 = LastCell(a.Min.X, a.Max.X);
        int y0 = Cell(a.Min.Y), y1 = LastCell(a.Min.Y, a.Max.Y);
        int z0 = Cell(a.Min.Z), z1 = LastCell(a.Min.Z, a.Max.Z);
        if (c._gridState == 1 && x0 == c._cellX0 && x1 == c._cellX1 && y0 == c._cellY0 && y1 == c._cellY1 && z0 == c._cellZ0 && z1 == c._cellZ1)
        {
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        int b = Bucket(x, y, z);
                        Refresh(_buckets[b]!, _counts[b], c);
                    }
            return;
        }
        if (c._gridState == 2 && CellCount(x0, x1, y0, y1, z0, z1) > OversizedCells)
        {
            Refresh(_oversized, _oversizedCount, c);
            return;
        }
        if (!c._gridReserved) Reserve(c);
        Remove(c);
        Insert(c);
    }

    private static void Refresh(GridEntry[] items, int n, Collider c)
    {
        for (int i = 0; i < n; i++)
        {
            if (items[i].Collider != c) continue;
            items[i].Min = c._aabb.Min;
            items[i].Max = c._aabb.Max;
            items[i].LayerBit = 1 << c.gameObject.layer;
            return;
        }
    }

    private void AddToBucket(int b, in GridEntry e)
    {
        var items = _buckets[b];
        int n = _counts[b];
        if (items is null) _buckets[b] = items = Take(0);
        // Two cells of one collider may share a bucket; file it once.
        for (int i = 0; i < n; i++)
            if (items[i].Collider == e.Collider) return;
        if (n == items.Length)
        {
            var larger = Take(SizeClass(n) + 1);
            items.AsSpan(0, n).CopyTo(larger);
            Give(items);
            _buckets[b] = items = larger;
        }
        items[n] = e;
        _counts[b] = n + 1;
    }

    private void RemoveFromBucket(int b, Collider c)
    {
        var items = _buckets[b];
        int n = _counts[b];
        if (items is null) return;
        for (int i = 0; i < n; i++)
        {
            if (items[i].Collider != c) continue;
            items[i] = items[n - 1];
            items[n - 1] = default;
            _counts[b] = --n;
            if (n == 0)
            {
                Give(items);
                _buckets[b] = null;
            }
            // A bucket a crowd has left hands its large array back, so the next crowd elsewhere reuses it.
            else if (items.Length > MinBucket && n <= items.Length / 4 && _free[SizeClass(items.Length) - 1].Count > 0)
            {
                var smaller = Take(SizeClass(items.Length) - 1);
                items.AsSpan(0, n).CopyTo(smaller);
                Give(items);
                _buckets[b] = smaller;
            }
            return;
        }
    }

    // Bucket arrays come in sizes MinBucket << k and go back to a free list when a bucket grows or empties, so
    // guards roaming the floor move arrays between buckets instead of allocating one whenever a bucket reaches
    // a new high-water mark. Each collider that moves puts arrays by when it is first filed (or first moves):
    // eight of the smallest (it covers at most eight cells at a time) and a share of the larger ones that a
    // crowd standing together needs, one of size class k for every 2^(k-1) movers.
    private const int MinBucket = 8;
    private const int ReservedSmall = 8;
    private const int LargestReserved = 7;
    private readonly List<GridEntry[]>[] _free = [.. Enumerable.Range(0, 24).Select(_ => new List<GridEntry[]>())];
    private int _movers, _stocked;

    private static int SizeClass(int length) => System.Numerics.BitOperations.Log2((uint)Math.Max(length, MinBucket) / MinBucket);

    private void Reserve(Collider c)
    {
        c._gridReserved = true;
        // A mover that leaves and comes back (switched off, a new stage) finds what was put by for it still there.
        if (_movers++ < _stocked) return;
        int m = _stocked++;
        Put(0, ReservedSmall);
        for (int k = 1; k <= LargestReserved; k++)
            if ((m & ((1 << (k - 1)) - 1)) == 0) Put(k, 1);

        void Put(int k, int n)
        {
            var list = _free[k];
            // Room for what the buckets hand back as well, so giving an array back never grows the list.
            list.EnsureCapacity(2 * (list.Count + n));
            for (int i = 0; i < n; i++) list.Add(new GridEntry[MinBucket << k]);
        }
    }

    /// <summary>A collider leaves the world; the arrays put by for it stay for the next mover, so they only ever number as many as moved at once.</summary>
    public void Release(Collider c)
    {
        if (!c._gridReserved) return;
        c._gridReserved = false;
        _movers--;
    }

    private GridEntry[] Take(int sizeClass)
    {
        var list = _free[sizeClass];
        if (list.Count == 0) return new GridEntry[MinBucket << sizeClass];
        var a = list[^1];
        list.RemoveAt(list.Count - 1);
        return a;
    }

    private void Give(GridEntry[] items)
    {
        Array.Clear(items);
        var list = _free[SizeClass(items.Length)];
        // The lists only ever hold arrays that were in use at once, so they stop growing with the arrays.
        list.Add(items);
    }

    /// <summary>Collects, once each, the colliders whose boxes touch <paramref name="box"/>, marking them with <paramref name="stamp"/>.</summary>
    public int Gather(in Aabb box, int stamp, ref Collider[] into, int skipLayers = 0)
    {
        int n = 0;
        GatherFrom(_oversized, _oversizedCount, box, stamp, ref into, ref n, skipLayers);
        int x0 = Cell(box.Min.X), x1 = Cell(box.Max.X), y0 = Cell(box.Min.Y), y1 = Cell(box.Max.Y), z0 = Cell(box.Min.Z), z1 = Cell(box.Max.Z);
        if (CellCount(x0, x1, y0, y1, z0, z1) > BucketCount)
        {
            // A query wider than the table: walking every bucket once is cheaper.
            for (int b = 0; b < BucketCount; b++)
                if (_counts[b] > 0) GatherFrom(_buckets[b]!, _counts[b], box, stamp, ref into, ref n, skipLayers);
            return n;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    int b = Bucket(x, y, z);
                    if (_counts[b] > 0) GatherFrom(_buckets[b]!, _counts[b], box, stamp, ref into, ref n, skipLayers);
                }
        return n;
    }

    private static void GatherFrom(GridEntry[] items, int count, in Aabb box, int stamp, ref Collider[] into, ref int n, int skipLayers)
    {
        for (int i = 0; i < count; i++)
        {
            ref GridEntry e = ref items[i];
            if ((e.LayerBit & skipLayers) != 0) continue;
            if (e.Min.X > box.Max.X || e.Max.X < box.Min.X || e.Min.Y > box.Max.Y || e.Max.Y < box.Min.Y
                || e.Min.Z > box.Max.Z || e.Max.Z < box.Min.Z) continue;
            var c = e.Collider;
            if (c._queryMark == stamp) continue;
            c._queryMark = stamp;
            if (n == into.Length) Array.Resize(ref into, n * 2);
            into[n++] = c;
        }
    }
}
