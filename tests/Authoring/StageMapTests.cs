using System.Numerics;
using Hushwick.Authoring;
using Hushwick.Engine;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Authoring;

public sealed class StageMapTests
{
    [Fact]
    public void ATinyStageDrawsItsCellsMarksLinksAndRoute()
    {
        // Row 0 (far) at the top: wall, goal, wall; then floor, door, key; then the start; a cell of nothing.
        var stage = StageFile.Parse("""
            {
              "grid": [ "#.#", "...", " S." ],
              "objects": [
                { "kind": "goal", "at": [1, 0] },
                { "kind": "door", "id": "d", "at": [0, 1], "across": "z" },
                { "kind": "key", "door": "d", "at": [2, 1] }
              ]
            }
            """, "tiny.json");
        const int cell = 20;
        // The route runs from the start to the right along the near row.
        using var img = StageMap.Draw(stage, [new Vector2(0, 0), new Vector2(1, 0)], cell);
        Assert.Equal((3 + 2) * cell, img.Width);
        Assert.Equal((3 + 2) * cell, img.Height);

        (byte, byte, byte) Rgb(Color c) => ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));
        (byte, byte, byte) At(int col, int row, float dx = 0.5f, float dy = 0.5f) => img.At((int)((col + 1 + dx) * cell), (int)((row + 1 + dy) * cell));

        Assert.Equal(Rgb(StageMap.Outside), img.At(2, 2));                      // the margin
        Assert.Equal(Rgb(StageMap.Wall), At(0, 0));
        Assert.Equal(Rgb(StageMap.Wall), At(2, 0));
        Assert.Equal(Rgb(StageMap.Outside), At(0, 2));                          // nothing there
        Assert.Equal(Rgb(StageMap.GoalMark), At(1, 0, 0.2f, 0.2f));
        Assert.Equal(Rgb(ObjectPrefabs.PairColors[0]), At(2, 1));              // key in its door's colour
        Assert.Equal(Rgb(ObjectPrefabs.PairColors[0]), At(0, 1, 0.5f, 0.1f));  // a door spanning near to far
        Assert.Equal(Rgb(StageMap.FloorB), At(0, 1, 0.1f, 0.5f));              // beside the thin leaf, floor
        Assert.Equal(Rgb(StageMap.StartMark), At(1, 2, 0.5f, 0.1f));            // the start's ring
        Assert.Equal(Rgb(StageMap.RouteLine), At(1, 2, 0.9f, 0.5f));            // the route heading right
        Assert.Equal(Rgb(StageMap.FloorA), At(1, 1, 0.5f, 0.9f));               // floor off the route
    }

    [Fact]
    public void ASavedMapReadsBackPixelForPixelWithTranslucentShapesBlended()
    {
        string path = Path.Combine(Path.GetTempPath(), $"hushwick-map-{Guid.NewGuid():N}", "map.png");
        try
        {
            using (var img = new MapImage(4, 2, Color.Black))
            {
                img.FillRect(3, 0, 4, 1, Color.White);
                // Two triangles of one half-red fan over black, corners on whole pixels (so edges count): blended
                // once, not twice where they meet.
                img.FillPolygon([new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(0, 1)], new Color(1f, 0f, 0f, 0.5f));
                img.Save(path);
            }
            byte[] png = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            var back = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
            try
            {
                Assert.Equal((4, 2), (back.Width, back.Height));
                var white = Raylib_cs.Raylib.GetImageColor(back, 3, 0);
                Assert.Equal((255, 255, 255), (white.R, white.G, white.B));
                foreach (var (x, y) in new[] { (0, 0), (1, 1), (2, 0), (2, 1) })
                {
                    var c = Raylib_cs.Raylib.GetImageColor(back, x, y);
                    Assert.InRange(c.R, 126, 129);
                    Assert.Equal((0, 0, 255), (c.G, c.B, c.A));
                }
                Assert.Equal(0, Raylib_cs.Raylib.GetImageColor(back, 3, 1).R);
            }
            finally { Raylib_cs.Raylib.UnloadImage(back); }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
