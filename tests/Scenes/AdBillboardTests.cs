using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Scenes;

/// <summary>The in-game ad's wall face: in sight, off the route, clear of threats, or none at all.</summary>
public sealed class AdBillboardTests
{
    // A wide room: the far wall faces the camera, the route runs along the near row from the start to the goal.
    private const string Room = """
        { "grid": ["#######", ".......", ".......", "...#...", "S.....R"],
          "objects": [ { "kind": "goal", "at": [6, 4] } ] GUARDS }
        """;

    private static (int Col, int Row)? Face(string guards) =>
        AdBillboard.Face(StageFile.Parse(Room.Replace("GUARDS", guards, StringComparison.Ordinal).Replace('R', '.'), "room.json"));

    [Theory]
    // The far wall, nearest the start: nothing passes behind it and nobody walks just in front.
    [InlineData("", 0, 0)]
    // A guard watching the far wall's middle keeps the board three cells and more from it and its cone.
    [InlineData(""", "guards": [ { "kind": "stay", "at": [3, 1], "facing": 0, "view": { "length": 1, "angle": 60 } } ]""", -1, -1)]
    // A guard far to the right leaves the left end of the far wall free.
    [InlineData(""", "guards": [ { "kind": "stay", "at": [6, 2], "facing": 0, "view": { "length": 1, "angle": 60 } } ]""", 0, 0)]
    public void TheBoardTakesAFaceClearOfTheRouteAndTheThreatsOrNone(string guards, int col, int row)
    {
        var face = Face(guards);
        Assert.Equal(col < 0 ? null : (col, row), face);
    }

    [Fact]
    public void AWallTheRoutePassesBehindIsNeverChosen()
    {
        // The lone wall at [3, 2] faces the camera, but the route's row runs behind it one row up.
        var stage = StageFile.Parse("""
            { "grid": [".......", "S.....G", "...#...", "......."], "objects": [ { "kind": "goal", "at": [6, 1] } ] }
            """.Replace('G', '.'), "behind.json");
        Assert.Null(AdBillboard.Face(stage));
    }
}
