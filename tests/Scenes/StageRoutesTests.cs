using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Scenes;

public sealed class StageRoutesTests
{
    private static StageRoutes.Result Route(string grid, string objects)
        => StageRoutes.Find(StageFile.Parse($$"""{ "grid": [{{grid}}], "objects": [{{objects}}] }""", "t.json"));

    [Theory]
    // Straight ahead: one diagonal-free run of three steps.
    [InlineData("\"#.#\", \"#.#\", \"#.#\", \"#S#\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }", true, 4)]
    // The door's key lies behind the start: the route fetches it first (S→key→S→door→goal).
    [InlineData("\"#.#\", \"#.#\", \"#S#\", \"#.#\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }, { \"kind\": \"door\", \"id\": \"d\", \"at\": [1, 1] }, { \"kind\": \"key\", \"door\": \"d\", \"at\": [1, 3] }", true, 5)]
    // A door whose key sits beyond it can never open.
    [InlineData("\"#.#\", \"#.#\", \"#.#\", \"#S#\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }, { \"kind\": \"door\", \"id\": \"d\", \"at\": [1, 2] }, { \"kind\": \"key\", \"door\": \"d\", \"at\": [1, 1] }", false, 0)]
    // An obstacle door lets the player through once: fetching a key behind it and coming back is shut off.
    [InlineData("\"#.#\", \"#.#\", \"#S#\", \"#.#\", \"#.#\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }, { \"kind\": \"door\", \"id\": \"d\", \"at\": [1, 1] }, { \"kind\": \"key\", \"door\": \"d\", \"at\": [1, 4] }, { \"kind\": \"obstacle_door\", \"at\": [1, 3] }", false, 0)]
    // No corner is cut: the diagonal past a wall's corner is refused, so the bend takes two orthogonal steps.
    [InlineData("\"..\", \"S#\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }", true, 3)]
    // A laser across the corridor is crossed only once its button has been stepped on, behind the start.
    [InlineData("\"#..#\", \"#..#\", \"#S.#\", \"#..#\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }, { \"kind\": \"cctv\", \"id\": \"c\", \"facing\": \"right\", \"length\": 3, \"at\": [1, 1] }, { \"kind\": \"cctv_button\", \"cctv\": \"c\", \"at\": [2, 3] }", true, 6)]
    // Without its button the laser shuts the way.
    [InlineData("\"#..#\", \"#..#\", \"#S.#\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }, { \"kind\": \"cctv\", \"id\": \"c\", \"facing\": \"right\", \"length\": 3, \"at\": [1, 1] }, { \"kind\": \"cctv_button\", \"cctv\": \"c\", \"at\": [2, 0] }", false, 0)]
    // A hole pair is a tunnel through the wall: start, hole, partner, goal.
    [InlineData("\"#.#\", \"#.#\", \"###\", \"#.#\", \"#S#\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }, { \"kind\": \"hole\", \"id\": \"a\", \"pair\": \"b\", \"at\": [1, 3] }, { \"kind\": \"hole\", \"id\": \"b\", \"pair\": \"a\", \"at\": [1, 1] }", true, 4)]
    // A branch is stepped round when the room allows: four steps round it instead of two over it.
    [InlineData("\"...\", \"...\", \".S.\"", "{ \"kind\": \"goal\", \"at\": [1, 0] }, { \"kind\": \"branch\", \"radius\": 3, \"at\": [1, 1] }", true, 5)]
    public void RoutesRespectWallsKeysAndGates(string grid, string objects, bool found, int cells)
    {
        var r = Route(grid, objects);
        Assert.Equal(found, r.Found);
        if (found)
        {
            Assert.Equal(cells, r.Cells.Count);
            Assert.DoesNotContain((1, 1), r.Cells.Where(c => objects.Contains("branch")));
        }
        else Assert.StartsWith("no route found", r.Problem);
    }

    [Fact]
    public void WaypointsStraightenOpenFloorButKeepKeys()
    {
        var stage = StageFile.Parse("""
            {
              "grid": [ "#####.#", "#####.#", "#.....#", "#.....#", "#S....#", "#######" ],
              "objects": [ { "kind": "goal", "at": [5, 0] }, { "kind": "door", "id": "d", "at": [5, 1] }, { "kind": "key", "door": "d", "at": [3, 4] } ]
            }
            """, "t.json");
        var routes = new StageRoutes(stage);
        var r = routes.Find();
        Assert.True(r.Found);
        var keep = routes.Waypoints(r.Cells, 0.36f);
        var points = keep.Select(i => r.Cells[i]).ToList();
        Assert.Equal((1, 4), points[0]);
        Assert.Contains((3, 4), points);          // the key stays on the route
        Assert.Equal((5, 0), points[^1]);
        Assert.True(points.Count <= 5, string.Join(" ", points));
    }
}
