using System.Numerics;
using Hushwick.Authoring;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Authoring;

/// <summary>What the sight rule counts as seen, on a room of its own played with the banner's inset.</summary>
public sealed class SightTests
{
    // The player starts with a wall block right in front of the camera; another block stands two cells ahead;
    // a guard stands by the far left wall, well out of the portrait view.
    private const string Room = """
        {
          "grid": [
            "###############",
            "#.............#",
            "#.............#",
            "#......#......#",
            "#.............#",
            "#.............#",
            "#......S......#",
            "#......#......#",
            "#.............#",
            "###############"
          ],
          "guards": [ { "kind": "stay", "at": [1, 6], "facing": 90, "view": { "length": 1, "angle": 40 } } ],
          "objects": [ { "kind": "goal", "at": [13, 1] } ]
        }
        """;

    [Fact]
    public void InViewOffScreenUnderAButtonAndBehindBlocks()
    {
        var dir = Directory.CreateTempSubdirectory("sight").FullName;
        File.WriteAllText(Path.Combine(dir, "01-room.json"), Room);
        var stage = StageFile.Parse(Room, "01-room.json");
        var session = StageSession.Open(GameBuildTests.ContentDir, dir, 0);
        SightWatch.InsetForBanner(session.World);
        ScriptWriter.Play(session, ["until scene 2 20", "wait 1.19", "tap 540 600", "wait 1.5"], new RunWatch(), 600, "opening");
        Assert.True(session.Playing);

        var cam = Camera.main!;
        var sight = new SightWatch(stage);
        sight.CollectRects(cam, session.World);
        Vector3 Cell(int c, int r, float y) => stage.CellToWorld(c, r) + new Vector3(0f, y, 0f);
        var guard = GameObject.FindObjectsOfType<EnemyController>().Single();

        var gear = ((RectTransform)GameObject.Find("SettingButton")!.transform).GetScreenRect();
        var ray = cam.ScreenPointToRay(new Vector3(gear.x + gear.width / 2, gear.y + gear.height / 2, 0f));
        var underGear = ray.origin + ray.direction * ((0.8f - ray.origin.Y) / ray.direction.Y);

        var cases = new (string What, Vector3 Point, bool FadesWalls, string Expected)[]
        {
            ("two cells ahead", Cell(7, 4, 0.8f), true, ""),
            ("the guard by the far wall", guard.transform.position + new Vector3(0f, 0.8f, 0f), true, "off screen"),
            ("under the settings button", underGear, true, "under SettingButton"),
            ("low behind the block ahead", Cell(7, 2, 0.2f), true, "behind the block at [7, 3]"),
            ("the player's feet behind the block in front, see-through", Cell(7, 6, 0.1f), true, ""),
            ("the same, were the block drawn opaque", Cell(7, 6, 0.1f), false, "behind the block at [7, 7]"),
        };
        foreach (var (what, point, fades, expected) in cases)
            Assert.True(sight.Visible(cam, point, playing: true, fades) == expected, $"{what}: '{sight.Visible(cam, point, true, fades)}', not '{expected}'");

        // Off screen but near, the guard has its edge arrow, which counts as seeing it.
        Assert.True(EdgeMarkers.instance!.PointsAt(guard));
    }
}
