using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Authoring tool: closes the floor's edges with invisible blocker tiles, one in every free grid
/// cell beside a floor tile, and deletes them again. Run by whoever builds the stage, never during play.
/// </summary>
public class MapMakeManager : Behaviour
{
    public GameObject MapWalkDisableTile = null!;
    public Transform walkDisableTileTransform = null!;
    public Transform walkAbleTileTransform = null!;
    public GameObject MapWalkable = null!;

    // Made on the first run (8 MB together), so that a stage holding the tool costs nothing until it is used.
    public bool[,]? walkDisableExist;
    public bool[,]? walkAbleExist;

    public Vector3[] dirVector = [new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1)];

    private const int GridSize = 2000;
    private const int Offset = 1000;

    /// <summary>Places a blocker in every free cell beside a floor tile, then logs "map make!".</summary>
    /// <exception cref="InvalidOperationException">A floor tile or its neighbour lies outside the grid; blockers placed so far stay.</exception>
    public void MakeDisableTiling()
    {
        NewGrids();
        var disable = walkDisableExist!;
        var able = walkAbleExist!;

        for (int i = 0; i < walkAbleTileTransform.childCount; i++)
        {
            MapWalkable = walkAbleTileTransform.GetChild(i).gameObject;
            var p = MapWalkable.transform.position;
            able[Cell(p.X, "x"), Cell(p.Z, "z")] = true;
        }

        for (int i = 0; i < walkAbleTileTransform.childCount; i++)
        {
            MapWalkable = walkAbleTileTransform.GetChild(i).gameObject;
            var p = MapWalkable.transform.position;
            for (int k = 0; k < dirVector.Length; k++)
            {
                var d = dirVector[k];
                int nx = Cell(p.X + d.X, "x"), nz = Cell(p.Z + d.Z, "z");
                if (disable[nx, nz] || able[nx, nz]) continue;

                var tile = Instantiate(MapWalkDisableTile, walkDisableTileTransform);
                tile.transform.position = new Vector3(p.X + d.X, d.Y + 1.5f, p.Z + d.Z);
                tile.GetComponent<MeshRenderer>()!.enabled = false;

                // The tile's own cell shifted by the direction: the same as the neighbour's cell for
                // tiles on whole units, one cell further out for tiles just off an axis.
                disable[Cell(MathF.Truncate(p.X) + d.X, "x"), Cell(MathF.Truncate(p.Z) + d.Z, "z")] = true;
            }
        }
        Log.Info("map make!");
    }

    /// <summary>Destroys every child of <see cref="walkDisableTileTransform"/> at once, then logs "map delete!".</summary>
    public void MakeDelete()
    {
        NewGrids();
        while (walkDisableTileTransform.childCount > 0)
            DestroyImmediate(walkDisableTileTransform.GetChild(0).gameObject);
        Log.Info("map delete!");
    }

    // Each stage scene holds a tool; the two 4 MB grids pass from one to the next instead of being allocated anew.
    private static bool[,]? s_spareDisable, s_spareAble;

    /// <summary>Makes the grids the first run will take, ahead of it (at launch), so the first stage's build does not.</summary>
    public static void PrepareGrids()
    {
        if (Volatile.Read(ref s_spareDisable) is null) Interlocked.CompareExchange(ref s_spareDisable, new bool[GridSize, GridSize], null);
        if (Volatile.Read(ref s_spareAble) is null) Interlocked.CompareExchange(ref s_spareAble, new bool[GridSize, GridSize], null);
    }

    private void NewGrids()
    {
        walkDisableExist ??= Interlocked.Exchange(ref s_spareDisable, null) ?? new bool[GridSize, GridSize];
        walkAbleExist ??= Interlocked.Exchange(ref s_spareAble, null) ?? new bool[GridSize, GridSize];
        Array.Clear(walkDisableExist);
        Array.Clear(walkAbleExist);
    }

    protected override void OnDestroy()
    {
        if (walkDisableExist is not null) Interlocked.CompareExchange(ref s_spareDisable, walkDisableExist, null);
        if (walkAbleExist is not null) Interlocked.CompareExchange(ref s_spareAble, walkAbleExist, null);
        walkDisableExist = walkAbleExist = null;
    }

    /// <summary>The grid index of a coordinate: truncated toward zero, shifted by 1000.</summary>
    private int Cell(float v, string axis)
    {
        float t = MathF.Truncate(v);
        // Written so that NaN fails too.
        if (!(t >= -Offset && t < GridSize - Offset))
            throw new InvalidOperationException(
                $"{name}: floor tile '{MapWalkable.name}' needs the cell at {axis} = {v}, outside the tiling grid ({-Offset}..{GridSize - Offset - 1})");
        return (int)t + Offset;
    }
}
