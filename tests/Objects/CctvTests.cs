using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Objects.GadgetField;

namespace Hushwick.Tests.Objects;

public sealed class CctvTests
{
    // The camera stands one row ahead of the start and looks right along that row; its button is a row behind.
    private const string Row = """
        { "grid": ["......", "S.....", "......"], "objects": [
          { "kind": "cctv", "id": "c", "facing": "right", "length": 4, "at": [0, 0] },
          { "kind": "cctv_button", "cctv": "c", "at": [0, 2] },
          { "kind": "bush", "at": [3, 0] }
        ] }
        """;

    private static CCTVObj Cam => The<CCTVObj>("CCTV c");
    private static Vector3 Head => Cam.cctvObj.transform.position;

    /// <summary>A crate in the beam whose origin lies off its box: the beam ends at the origin; on another layer it neither stops the beam nor is met.</summary>
    [Theory]
    [InlineData(false, 0, 0f, 4f)]
    [InlineData(true, 0, 0.6f, -1f)]
    [InlineData(true, 0, -0.5f, -1f)]
    [InlineData(true, 8, 0f, 4f)]
    public void TheBeamEndsAtTheOriginOfWhatItMeetsFirst(bool crate, int layer, float boxOffset, float expected)
    {
        var f = Open(Row);
        GameObject? box = null;
        if (crate)
        {
            box = new GameObject("Crate") { layer = layer };
            box.transform.position = Head + new Vector3(2f, 0.1f, 0f);
            var c = box.AddComponent<BoxCollider>();
            c.size = new Vector3(0.4f, 1f, 1f);
            c.center = new Vector3(boxOffset, 0f, 0f);
        }
        f.Steps(2);
        float length = expected > 0f ? expected : Vector3.Distance(box!.transform.position, Head);
        Assert.Equal(length, Cam.leng_Line, 0.0001);
        Assert.Equal(new Vector3(length, 0.3f, 0f), Cam._line.GetPosition(1));
    }

    /// <summary>A wall built as one piece over a run of cells stops the beam at the cell it meets, as a wall of single blocks does.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWallEndsTheBeamAtTheCentreOfTheCellItMeets(bool merged)
    {
        var f = Open("""
            { "grid": ["....#", "....#", "S...#", "....#", "....#"], "objects": [
              { "kind": "cctv", "id": "c", "facing": "right", "length": 6, "at": [0, 0] }
            ] }
            """, merged);
        f.Steps(2);
        Assert.Equal(merged, Cam.hit.collider.GetComponent<CellRun>() is not null);
        Assert.Equal(4f, Cam.leng_Line, 0.001);
    }

    [Fact]
    public void HidingInABushDoesNotShieldThePlayerFromTheBeam()
    {
        var f = Open(Row);
        Put(f.Cell(3, 0));
        f.Steps(2);
        Assert.True(ThePlayer.isHide);
        Assert.Equal(4, Hushwick.Tests.Player.PlayField.AnimationValue);
        Assert.False(ThePlayer.enabled);
        Assert.False(ThePlayer.GetComponent<Collider>()!.enabled);
        float toPlayer = Vector3.Distance(ThePlayer.transform.position, Head);
        Assert.Equal(new Vector3(toPlayer, 0.3f, 0f), Cam._line.GetPosition(1));

        // The check has ended: the beam stays drawn to where the player was caught.
        Put(f.Cell(5, 2));
        f.Steps(3);
        Assert.Equal(new Vector3(toPlayer, 0.3f, 0f), Cam._line.GetPosition(1));
        // The stage controller's fail sequence reloads the same stage.
        var caught = ThePlayer;
        f.Seconds(1.6f);
        Assert.NotSame(caught, PlayerMove.instance);
        Assert.Equal(0, DataManager.instance!.StageIndex);
    }

    [Fact]
    public void TheButtonFlaresTheBeamForTenFramesThinsItForTwentyOneAndStopsTheChecks()
    {
        var f = Open(Row);
        var line = Cam._line;
        Put(f.Cell(0, 2));
        f.Steps(1);
        var widths = new List<float> { line.startWidth };
        while (line.enabled && widths.Count < 100)
        {
            f.Steps(1);
            if (line.enabled) widths.Add(line.startWidth);
        }
        int flare = widths.TakeWhile((w, i) => i == 0 || w > widths[i - 1]).Count();
        Assert.Equal(10, flare);
        Assert.Equal(21, widths.Count - flare);
        Assert.Equal(0.2f, widths[flare - 1], 0.001);
        Assert.InRange(widths[^1], -0.01f, 0f);
        Assert.Equal(line.startWidth, line.endWidth);

        // Off for good: walking into where the beam was catches nobody.
        Put(f.Cell(2, 0));
        f.Steps(3);
        Assert.True(ThePlayer.enabled);
        f.Seconds(0.3f);
        var button = The<CCTVBtnObj>("CCTVButton c");
        Assert.Equal(-0.1f, button.transform.localPosition.Y, 0.001);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), button._material.color);
        Assert.False(button.GetComponent<Collider>()!.enabled);
        Assert.Equal(1, f.Plays(17));
        Assert.Equal(1, f.Plays(18));
    }

    [Fact]
    public void ASweepingHeadTurnsItsBeamBackAndForthAboutItsFacing()
    {
        var f = Open("""
            { "grid": ["......", "S.....", "......"], "objects": [
              { "kind": "cctv", "id": "c", "facing": "up", "length": 2, "sweep": 60, "at": [3, 2] }
            ] }
            """);
        float least = float.MaxValue, most = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            f.Steps(1);
            var beam = Cam.cctvObj.transform.right;
            // Degrees from straight up the grid (+z), clockwise seen from above.
            float angle = MathF.Atan2(beam.X, beam.Z) * 180f / MathF.PI;
            least = MathF.Min(least, angle);
            most = MathF.Max(most, angle);
        }
        Assert.Equal(-30f, least, 0.5);
        Assert.Equal(30f, most, 0.5);
    }
}
