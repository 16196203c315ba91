using System.IO.Compression;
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
        var img = StageMap.Draw(stage, [new Vector2(0, 0), new Vector2(1, 0)], cell);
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
    public void PngHoldsThePixelsRowByRow()
    {
        var img = new Raster(3, 2, Color.Black);
        img.Plot(2, 0, Color.White);
        img.Plot(0, 1, new Color(1f, 0f, 0f, 1f));
        byte[] png = Png.Encode(img);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal(3, png[19]);    // width, big-endian, in the header chunk
        Assert.Equal(2, png[23]);
        int len = png[33] << 24 | png[34] << 16 | png[35] << 8 | png[36];
        using var z = new ZLibStream(new MemoryStream(png, 41, len), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255 }, rows[..13]);
        Assert.Equal(new byte[] { 0, 255, 0, 0, 255 }, rows[13..18]);
    }
}
