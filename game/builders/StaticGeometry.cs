using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// The stage's floor tiles, base blocks and walls as a level artist would hand them over once the layout is
/// final: one mesh per material and shade (the checker's two shades, the edge band, the blocks), the floor's
/// walkable area and the walls' colliders as a few boxes over runs of cells. They look, block and carve as the
/// per-cell pieces would; a stage then costs tens of objects and draw calls instead of thousands.
/// </summary>
public static class StaticGeometry
{
    /// <summary>Shades of the floor tiles: checker light, checker dark, and the band where the island ends.</summary>
    public const float ShadeLight = 1.04f, ShadeDark = 0.96f, ShadeEdge = 0.86f;

    // Each mesh stays below the 16-bit index limit of the host's meshes.
    private const int MaxVertices = 60000;

    /// <summary>The shade of the floor tile in a cell.</summary>
    public static float FloorShade(StageFile stage, int col, int row)
        => IsEdge(stage, col, row) ? ShadeEdge : ((col + row) & 1) == 0 ? ShadeLight : ShadeDark;

    private static bool IsEdge(StageFile stage, int col, int row)
    {
        for (int dc = -1; dc <= 1; dc++)
            for (int dr = -1; dr <= 1; dr++)
            {
                int c = col + dc, r = row + dr;
                if (c < 0 || r < 0 || c >= stage.Columns || r >= stage.Rows || stage.Cells[c, r] == Cell.Empty) return true;
            }
        return false;
    }

    /// <summary>Builds the merged pieces under <paramref name="floorParent"/>, <paramref name="baseParent"/> and <paramref name="wallParent"/>.</summary>
    public static void Build(StageFile stage, GameContent content, Transform floorParent, Transform baseParent, Transform wallParent)
    {
        var buffers = Buffers.Get();
        var (light, dark, edge, blocks) = (buffers.Light, buffers.Dark, buffers.Edge, buffers.Blocks);
        foreach (var b in (MeshBuffer[])[light, dark, edge, blocks]) b.Clear();

        int cols = stage.Columns, rows = stage.Rows;
        bool Any(int c, int r) => c >= 0 && r >= 0 && c < cols && r < rows && stage.Cells[c, r] != Cell.Empty;
        bool Wall(int c, int r) => c >= 0 && r >= 0 && c < cols && r < rows && stage.Cells[c, r] == Cell.Wall;

        for (int row = 0; row < rows; row++)
            for (int col = 0; col < cols; col++)
            {
                var cell = stage.Cells[col, row];
                if (cell == Cell.Empty) continue;
                var p = stage.CellToWorld(col, row);
                float shade = FloorShade(stage, col, row);
                var tiles = shade == ShadeEdge ? edge : shade == ShadeLight ? light : dark;
                // Faces against a neighbour of the same kind, and where tile meets base, are never seen.
                var open = Open(col, row, Any);
                tiles.Box(p + new Vector3(0, -StageBuilder.TileThickness / 2, 0), new Vector3(1, StageBuilder.TileThickness, 1), open & ~Faces.Bottom);
                blocks.Box(p + new Vector3(0, -StageBuilder.TileThickness - StageBuilder.BaseDepth / 2, 0), new Vector3(1, StageBuilder.BaseDepth, 1), open & ~Faces.Top);
                if (cell == Cell.Wall)
                    blocks.Box(p + new Vector3(0, StageBuilder.WallHeight / 2, 0), new Vector3(1, StageBuilder.WallHeight, 1), Open(col, row, Wall) & ~Faces.Bottom);
            }

        Renderers(light, "Floor", floorParent, content.TileMaterial, ShadeLight);
        Renderers(dark, "Floor", floorParent, content.TileMaterial, ShadeDark);
        Renderers(edge, "Floor edge", floorParent, content.TileMaterial, ShadeEdge);
        Renderers(blocks, "Blocks", baseParent, content.BaseMaterial, 1f);

        // Where agents may walk: the floor's cells in a few rectangles.
        foreach (var (c0, r0, c1, r1) in Runs(stage, buffers, Any))
        {
            var g = Piece("Walkable", floorParent, stage, c0, r0, c1, r1, -StageBuilder.TileThickness / 2, 1f);
            g.AddComponent<NavFloor>();
        }
        // The walls' colliders over runs of wall cells: they block and carve as the single blocks did.
        foreach (var (c0, r0, c1, r1) in Runs(stage, buffers, Wall))
        {
            var g = Piece("Wall", wallParent, stage, c0, r0, c1, r1, StageBuilder.WallHeight / 2, StageBuilder.WallHeight);
            g.AddComponent<BoxCollider>().carving = true;
            g.AddComponent<CellRun>();
        }
    }

    private static GameObject Piece(string name, Transform parent, StageFile stage, int c0, int r0, int c1, int r1, float y, float height)
    {
        Vector3 a = stage.CellToWorld(c0, r0), b = stage.CellToWorld(c1, r1);
        var g = new GameObject($"{name} {c0},{r0} {c1 - c0 + 1}x{r1 - r0 + 1}", parent);
        g.transform.position = new Vector3((a.X + b.X) / 2, y, (a.Z + b.Z) / 2);
        g.transform.localScale = new Vector3(c1 - c0 + 1, height, r1 - r0 + 1);
        return g;
    }

    private static void Renderers(MeshBuffer buffer, string name, Transform parent, Material material, float shade)
    {
        for (int part = 0; part < buffer.Parts; part++)
        {
            var mesh = buffer.ToMesh(part, $"{name} {shade:0.00}");
            var g = new GameObject(buffer.Parts == 1 ? $"{name} mesh {shade:0.00}" : $"{name} mesh {shade:0.00} #{part + 1}", parent);
            var r = g.AddComponent<MeshRenderer>();
            r.sharedMesh = mesh;
            r.sharedMaterial = material;
            r.shade = shade;
        }
    }

    [Flags]
    private enum Faces
    {
        None = 0,
        Right = 1, Left = 2, Top = 4, Bottom = 8, Far = 16, Near = 32,
        All = 63,
    }

    /// <summary>Sides of a cell with no cell of the same kind beyond them (top and bottom always open).</summary>
    private static Faces Open(int col, int row, Func<int, int, bool> same)
    {
        var f = Faces.Top | Faces.Bottom;
        if (!same(col + 1, row)) f |= Faces.Right;
        if (!same(col - 1, row)) f |= Faces.Left;
        // Rows grow towards the camera (−z): the row before is further away.
        if (!same(col, row - 1)) f |= Faces.Far;
        if (!same(col, row + 1)) f |= Faces.Near;
        return f;
    }

    /// <summary>
    /// The cells where <paramref name="take"/> holds, covered by rectangles: runs along each row, each grown
    /// over the rows below while they hold the same run.
    /// </summary>
    internal static List<(int C0, int R0, int C1, int R1)> Runs(StageFile stage, Func<int, int, bool> take)
        => Runs(stage, Buffers.Get(), take);

    private static List<(int C0, int R0, int C1, int R1)> Runs(StageFile stage, Buffers buffers, Func<int, int, bool> take)
    {
        int cols = stage.Columns, rows = stage.Rows;
        var used = buffers.Used(cols * rows);
        var list = new List<(int, int, int, int)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                if (used[r * cols + c] || !take(c, r)) continue;
                int c1 = c;
                while (c1 + 1 < cols && !used[r * cols + c1 + 1] && take(c1 + 1, r)) c1++;
                int r1 = r;
                while (r1 + 1 < rows && RowHolds(r1 + 1)) r1++;
                for (int rr = r; rr <= r1; rr++)
                    for (int cc = c; cc <= c1; cc++) used[rr * cols + cc] = true;
                list.Add((c, r, c1, r1));

                bool RowHolds(int rr)
                {
                    for (int cc = c; cc <= c1; cc++)
                        if (used[rr * cols + cc] || !take(cc, rr)) return false;
                    return true;
                }
            }
        return list;
    }

    /// <summary>Scratch space kept from one build to the next (one set per thread), so a build leaves little garbage.</summary>
    private sealed class Buffers
    {
        [ThreadStatic] private static Buffers? s_current;

        public readonly MeshBuffer Light = new(), Dark = new(), Edge = new(), Blocks = new();
        private bool[] _used = [];

        public static Buffers Get() => s_current ??= new Buffers();

        public bool[] Used(int n)
        {
            if (_used.Length < n) _used = new bool[Math.Max(n, _used.Length * 2)];
            Array.Clear(_used, 0, n);
            return _used;
        }
    }

    /// <summary>Boxes' faces collected in world space, cut into parts that each fit one mesh.</summary>
    private sealed class MeshBuffer
    {
        private Vector3[] _vertices = new Vector3[1024];
        private int _count;
        private readonly List<int> _partStarts = new();

        public int Parts => _count == 0 ? 0 : _partStarts.Count;

        public void Clear()
        {
            _count = 0;
            _partStarts.Clear();
        }

        public void Box(Vector3 center, Vector3 size, Faces faces)
        {
            var h = size * 0.5f;
            // Each face: its outward normal n and axes u, v with u × v = n, so that the corners run clockwise seen from outside.
            if ((faces & Faces.Right) != 0) Face(center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
            if ((faces & Faces.Left) != 0) Face(center, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
            if ((faces & Faces.Top) != 0) Face(center, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
            if ((faces & Faces.Bottom) != 0) Face(center, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
            if ((faces & Faces.Far) != 0) Face(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
            if ((faces & Faces.Near) != 0) Face(center, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        }

        private void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            if (_partStarts.Count == 0 || _count - _partStarts[^1] + 4 > MaxVertices) _partStarts.Add(_count);
            if (_count + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
            Vector3 m = c + n * h, du = u * h, dv = v * h;
            _vertices[_count++] = m - du - dv;
            _vertices[_count++] = m + du - dv;
            _vertices[_count++] = m + du + dv;
            _vertices[_count++] = m - du + dv;
        }

        public Mesh ToMesh(int part, string name)
        {
            int start = _partStarts[part], end = part + 1 < _partStarts.Count ? _partStarts[part + 1] : _count;
            int n = end - start;
            var vertices = new Vector3[n];
            Array.Copy(_vertices, start, vertices, 0, n);
            var triangles = new int[n / 4 * 6];
            for (int q = 0, t = 0; q < n; q += 4)
            {
                triangles[t++] = q; triangles[t++] = q + 1; triangles[t++] = q + 2;
                triangles[t++] = q; triangles[t++] = q + 2; triangles[t++] = q + 3;
            }
            return new Mesh(MeshKind.Custom, name) { vertices = vertices, triangles = triangles };
        }
    }
}
