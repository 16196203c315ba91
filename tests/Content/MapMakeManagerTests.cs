/*
 * Checks how MapMakeManager closes off a floor by placing blocker copies on the free cells beside
 * its tiles. The Floor fixture builds a headless world, a blocker template and two parents, one
 * for tiles and one for blockers. A test lays tiles, runs MakeDisableTiling or MakeDelete on the
 * tool, then reads the blockers back as the second parent's children, in creation order.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;

namespace Hushwick.Tests.Content;

public sealed class MapMakeManagerTests
{
    private sealed class Floor
    {
        /// <summary>
        /// As a field initializer this runs before the constructor body, so the world exists before
        /// the first GameObject is made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly MapMakeManager Tool;
        private readonly Transform _floor;

        public Floor(params Vector3[] tiles)
        {
            Host.World.RethrowExceptions = true;
            var template = new GameObject("Blocker");
            template.AddComponent<MeshRenderer>();
            template.AddComponent<BoxCollider>();
            _floor = new GameObject("Floor").transform;
            Tool = new GameObject("MapMake").AddComponent<MapMakeManager>();
            Tool.MapWalkDisableTile = template;
            Tool.walkAbleTileTransform = _floor;
            Tool.walkDisableTileTransform = new GameObject("Blockers").transform;
            foreach (var p in tiles) Add(p);
        }

        public void Add(Vector3 p)
        {
            var t = new GameObject("Tile");
            t.transform.SetParent(_floor);
            t.transform.position = p;
        }

        /// <summary>
        /// Child order is kept in the result, which lets tests compare the order of placement as
        /// well as the positions.
        /// </summary>
        public Vector3[] Blockers() => Enumerable.Range(0, Tool.walkDisableTileTransform.childCount)
            .Select(i => Tool.walkDisableTileTransform.GetChild(i).position).ToArray();

        public bool Logged(string line) => ((MemoryLogSink)Host.World.Log).Contains(line);
    }

    [Fact]
    public void SingleTileIsClosedOnFourSidesInDirectionOrder()
    {
        var f = new Floor(new Vector3(0, 0, 0));
        f.Tool.MakeDisableTiling();
        // The expected order is +x, -x, +z, -z. Each blocker is one unit from the tile, at height
        // 1.5.
        Assert.Equal([new(1, 1.5f, 0), new(-1, 1.5f, 0), new(0, 1.5f, 1), new(0, 1.5f, -1)], f.Blockers());
        var blockers = f.Tool.walkDisableTileTransform;
        for (int i = 0; i < blockers.childCount; i++)
        {
            Assert.False(blockers.GetChild(i).gameObject.GetComponent<MeshRenderer>()!.enabled);
            Assert.NotNull(blockers.GetChild(i).gameObject.GetComponent<BoxCollider>());
        }
        Assert.True(f.Logged("map make!"));
    }

    [Fact]
    public void NeighboursShareBlockersAndNeverGetOneBetweenThem()
    {
        // A diagonal pair: (1, 0) and (0, 1) are beside both tiles.
        var f = new Floor(new Vector3(0, 0, 0), new Vector3(1, 0, 1), new Vector3(5, 0, 0), new Vector3(6, 0, 0));
        f.Tool.MakeDisableTiling();
        var b = f.Blockers();
        Assert.Equal(b.Length, b.Distinct().Count());
        // The diagonal pair has 8 sides, of which two cells are shared, leaving 6. The pair at x =
        // 5 and 6 also has 8 sides, but two of them are floor, leaving 6 again.
        Assert.Equal(6 + 6, b.Length);
        Assert.DoesNotContain(new Vector3(5, 1.5f, 0), b);
        Assert.DoesNotContain(new Vector3(6, 1.5f, 0), b);
    }

    [Fact]
    public void BlockersSitAtOneHeightWhateverTheFloorHeight()
    {
        var f = new Floor(new Vector3(2, 3.25f, -4));
        f.Tool.MakeDisableTiling();
        Assert.All(f.Blockers(), p => Assert.Equal(1.5f, p.Y));
    }

    [Fact]
    public void RunsDoNotKnowEarlierBlockersAndDeleteClearsEverything()
    {
        var f = new Floor(new Vector3(0, 0, 0));
        f.Tool.MakeDisableTiling();
        f.Tool.MakeDisableTiling();
        // The second run places four more blockers on the same four positions, 4 + 4 = 8, because
        // a run skips only cells it has marked itself.
        Assert.Equal(8, f.Blockers().Length);

        // A child the tool did not make is removed as well. The count is read without stepping the
        // host, so the children must be gone as soon as MakeDelete returns.
        new GameObject("Authored").transform.SetParent(f.Tool.walkDisableTileTransform);
        f.Tool.MakeDelete();
        Assert.Equal(0, f.Tool.walkDisableTileTransform.childCount);
        Assert.True(f.Logged("map delete!"));
    }

    [Fact]
    public void HalfUnitTilesShareCellsAcrossAnAxis()
    {
        // x = -0.5 and z = -0.5 fall in the tile's own cell (index 1000): only +x and +z get blockers.
        var f = new Floor(new Vector3(0.5f, 0, 0.5f));
        // The index is the coordinate truncated toward zero, plus 1000: 0.5 and -0.5 both give
        // 1000, while 1.5 gives 1001.
        f.Tool.MakeDisableTiling();
        Assert.Equal([new(1.5f, 1.5f, 0.5f), new(0.5f, 1.5f, 1.5f)], f.Blockers());
    }

    [Theory]
    [InlineData(999f, 0f, 4)]          // its first neighbour, +x, is off the grid
    [InlineData(0f, -1000.5f, 7)]      // the tile is on the grid (index 0); its -z neighbour is not
    [InlineData(float.NaN, 0f, 0)]     // found while marking the floor, before any blocker
    public void TileAtTheGridEdgeStopsTheRunWithAnError(float x, float z, int blockersLeft)
    {
        // The first tile places its 4 blockers before the second is reached. At x = 999 the second
        // adds none; at z = -1000.5 it adds three (+x, -x, +z) before failing, which makes 7. The
        // tile at (10, 10) would raise the count if the run carried on after the error.
        var f = new Floor(new Vector3(0, 0, 0), new Vector3(x, 0, z), new Vector3(10, 0, 10));
        var e = Assert.Throws<InvalidOperationException>(f.Tool.MakeDisableTiling);
        Assert.Contains("outside the tiling grid", e.Message, StringComparison.Ordinal);
        // Blockers placed before the error stay in the scene; a failed run is not rolled back.
        Assert.Equal(blockersLeft, f.Blockers().Length);
        Assert.False(f.Logged("map make!"));
    }
}
