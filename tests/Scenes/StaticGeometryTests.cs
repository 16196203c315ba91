/*
 * Builds the same stage twice, once from per-cell blocks and once from merged geometry, and
 * requires navigation, box checks and rays to agree. A second test reads the merged meshes'
 * vertices back into grid cells and compares them with the stage. The last one plays a shipped
 * stage to see that opening a door updates the walkable grid. Two hosts are alive at once in the
 * comparison, so the query helpers set World.Current to their own host before they ask anything.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Scenes;

/// <summary>The merged floor, bases and walls behave as the per-cell blocks they replace.</summary>
public sealed class StaticGeometryTests
{
    // Walls inside and on the rim, a hole in the floor, ragged edges.
    private const string Ragged = """
        { "grid": [
            "  .....  ",
            " ..##..# ",
            "..#. .#..",
            "...S.....",
            " ## ..#  ",
            "  ....   " ] }
        """;

    /// <summary>
    /// One small map made to be awkward and one shipped stage; Load tells them apart by name.
    /// </summary>
    public static TheoryData<string> Fixtures => new() { "ragged", "16-sunny-yard.json" };

    private static StageFile Load(string fixture) => fixture == "ragged"
        ? StageFile.Parse(Ragged, "ragged.json")
        : StageFile.Parse(File.ReadAllText(Path.Combine(GameBuildTests.ContentDir, "stages", fixture)), fixture);

    private static HeadlessHost Map(StageFile stage, bool merged)
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        // The build scope is closed before the single step, so the host is handed back only after
        // a frame has run on the finished map.
        using (host.World.BeginBuild())
            StageBuilder.BuildMap(stage, new GameContent(GameBuildTests.ContentDir), merged);
        host.Step();
        return host;
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void MergedFloorWalksBlocksAndStopsRaysAsThePerCellFloorDoes(string fixture)
    {
        var stage = Load(fixture);
        var cells = Map(stage, merged: false);
        var merged = Map(stage, merged: true);

        // Walkable cells: the same grid, cell for cell.
        var a = Walkable(cells);
        // The lists begin with the grid's size and origin, so a shifted or resized grid fails here
        // even if the cells match. The two Contains checks rule out a pass on a grid that is all
        // open or all shut.
        var b = Walkable(merged);
        Assert.Equal(a, b);
        Assert.Contains(true, a);
        Assert.Contains(false, a);

        // Blocked cells and rays from every floor cell in sixteen directions, at wall and at blocker height.
        var probes = new List<string>();
        for (int col = 0; col < stage.Columns; col++)
            for (int row = 0; row < stage.Rows; row++)
            {
                var p = stage.CellToWorld(col, row);
                probes.Add($"box {col},{row}: {Blocked(cells, p)} / {Blocked(merged, p)}");
                // Box checks cover the whole grid, rays only floor cells, so that no ray starts
                // inside a wall.
                if (!stage.IsFloor(col, row)) continue;
                foreach (float y in (float[])[0.5f, 1.5f])
                    for (int k = 0; k < 16; k++)
                    {
                        // Off the diagonals and axes, so that no ray runs along a seam.
                        float yaw = (k * 22.5f + 7f) * MathF.PI / 180f;
                        // A flat unit vector. The angles run 7, 29.5, 52, 74.5 and so on; taken
                        // modulo 45 they are 7 or 29.5, so none lands on an axis or a diagonal.
                        var dir = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
                        // The shift keeps the origin within its one-unit cell but away from the
                        // centre, so hits do not fall on symmetrical points.
                        var origin = p + new Vector3(0.13f, y, -0.21f);
                        string one = Ray(cells, origin, dir), two = Ray(merged, origin, dir);
                        Assert.True(one == two, $"{fixture}: ray from cell {col},{row} at height {y}, yaw {k * 22.5f + 7f}: {one} per cell, {two} merged");
                    }
            }
        // The text after ": " holds both answers, per cell first. Either value will do as long as
        // they agree, and the next check asks for at least one blocked cell.
        Assert.All(probes, probe => Assert.True(probe.Split(": ")[1] is "True / True" or "False / False", probe));
        Assert.Contains(probes, probe => probe.EndsWith("True / True", StringComparison.Ordinal));
    }

    /// <summary>The grid's layout, then each cell's walkability.</summary>
    private static List<object> Walkable(HeadlessHost host)
    {
        World.Current = host.World;
        var nav = host.World.Navigation;
        // The answer is dropped: the call is made for its effect on the navigation, so keep it
        // ahead of the read of Grid.
        nav.IsWalkable(default);
        var grid = nav.Grid;
        var list = new List<object> { grid.W, grid.H, grid.OriginX, grid.OriginZ };
        for (int z = 0; z < grid.H; z++)
            for (int x = 0; x < grid.W; x++)
                list.Add(grid.IsWalkable(grid.CellCenter(x, z)));
        return list;
    }

    private static bool Blocked(HeadlessHost host, Vector3 cell)
    {
        World.Current = host.World;
        // The box floats above the floor's top at height 0 and is narrower than a cell, so neither
        // the floor nor a neighbouring wall can set it off.
        return Engine.Physics.CheckBox(cell + new Vector3(0f, 0.5f, 0f), new Vector3(0.45f, 0.2f, 0.45f));
    }

    private static string Ray(HeadlessHost host, Vector3 origin, Vector3 dir)
    {
        World.Current = host.World;
        if (!Engine.Physics.Raycast(origin, dir, out var hit, 40f)) return "no hit";
        // Results are compared as text, so rounding sets the tolerance: four decimals for
        // distance, three for the point, whole numbers for the normal.
        return FormattableString.Invariant($"hit at {hit.distance:0.0000} ({hit.point.X:0.000}, {hit.point.Y:0.000}, {hit.point.Z:0.000}) facing ({hit.normal.X:0}, {hit.normal.Z:0})");
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void MergedMeshesCoverExactlyTheFloorCellsInTheirShades(string fixture)
    {
        var stage = Load(fixture);
        var host = Map(stage, merged: true);
        var tops = new List<(int, int, float)>();
        var wallTops = new List<(int, int)>();
        var baseBottoms = new List<(int, int)>();
        int drawn = 0;
        var renderers = new List<MeshRenderer>();
        RenderQuery.Renderers(host.World, renderers);
        foreach (var r in renderers)
        {
            if (r.sharedMesh is not { kind: MeshKind.Custom } mesh) continue;
            drawn++;
            var v = mesh.vertices!;
            for (int q = 0; q < v.Length; q += 4)
            {
                var centre = (v[q] + v[q + 1] + v[q + 2] + v[q + 3]) / 4f;
                // Vertices come in fours, one quad each. Corners 0 and 2 lie opposite each other,
                // so a difference in height means an upright face.
                if (v[q].Y != v[q + 2].Y) continue; // a side
                // Undoes CellToWorld. In the ragged map the start is (3, 3), so a face centred on
                // x = 2, z = 1 belongs to column 5, row 2.
                var (col, row) = ((int)MathF.Round(centre.X) + stage.Start.Col, stage.Start.Row - (int)MathF.Round(centre.Z));
                // A whole-number centre shows that the quad sits squarely on one column; a quad
                // stretched over two cells would be centred on a half.
                Assert.Equal(centre.X, MathF.Round(centre.X), 4);
                if (centre.Y == 0f) tops.Add((col, row, r.shade));
                else if (centre.Y == StageBuilder.WallHeight) wallTops.Add((col, row));
                else if (centre.Y == -StageBuilder.TileThickness - StageBuilder.BaseDepth) baseBottoms.Add((col, row));
                else Assert.Fail($"a flat face at height {centre.Y}");
            }
        }

        var floor = new List<(int, int, float)>();
        var walls = new List<(int, int)>();
        var all = new List<(int, int)>();
        for (int col = 0; col < stage.Columns; col++)
            for (int row = 0; row < stage.Rows; row++)
            {
                // A wall cell is expected in three lists, since it has floor and base beneath it
                // as well as its own top.
                if (stage.Cells[col, row] == Cell.Empty) continue;
                floor.Add((col, row, StaticGeometry.FloorShade(stage, col, row)));
                all.Add((col, row));
                if (stage.Cells[col, row] == Cell.Wall) walls.Add((col, row));
            }
        // Sorting removes the meshes' own order but keeps repeats, so a missing face, a doubled
        // one or a wrong shade fails.
        Assert.Equal(floor.Order(), tops.Order());
        Assert.Equal(walls.Order(), wallTops.Order());
        Assert.Equal(all.Order(), baseBottoms.Order());
        // The checker's two shades, the edge band and the blocks.
        Assert.InRange(drawn, 3, 8);
    }

    [Fact]
    public void TheWalkableGridOpensWhereAKeyOpensItsDoor()
    {
        var stages = GameBuild.LoadStages(Path.Combine(GameBuildTests.ContentDir, "stages"));
        int index = stages.FindIndex(s => s.File == "13-lock-and-key.json");
        var door = stages[index].Stage.Objects.Single(o => o.Kind == "door");
        var host = GameBuildTests.Game(startStage: index);
        // Scene build indices run two ahead of stage indices.
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == index + 2, "the stage opens", 600);
        host.Frames(30);
        host.Tap(540, 600);
        host.Frames(5);
        // Time must be running before the door is tried, or the wait below would not move the game
        // on.
        Assert.Equal(1f, host.World.timeScale);

        var at = stages[index].Stage.CellToWorld(door.Cell.Col, door.Cell.Row);
        var nav = host.World.Navigation;
        Assert.False(nav.IsWalkable(at));
        // The door is opened directly rather than by fetching the key. The 1.5 seconds that follow
        // let the opening finish before the grid is asked again.
        GameObject.FindObjectsOfType<DoorObj>().Single().DoorOpen();
        host.Seconds(1.5f);
        Assert.True(nav.IsWalkable(at));
    }
}
