/*
 * Tests which wall cells the SeeThrough component opens up so that the player, guards and their
 * cones stay visible from the camera. Each test builds a merged map, adds the component to the
 * main camera, gives it the grid through SetGrid, places the player and lets time run before
 * reading the result. The theory checks the exact set of opened cells and the matching
 * BlockedFromCamera answers; the fact checks how long a cell stays open.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Objects;
using Xunit;

namespace Hushwick.Tests.Player;

public class SeeThroughTests
{
    // Row 2's block stands in front of the corridor of row 1, as seen from the camera behind and above.
    private const string Grid = """
        "grid": [
          "#######",
          "#.....#",
          "#.###.#",
          "#.....#",
          "#.....#",
          "#..S..#",
          "#######"
        ]
        """;

    /// <summary>
    /// In the guard case the player is in the open and the view is only 0.4 long, so the guard's
    /// body alone accounts for [3, 2]. In the cone case the guard at [5, 1] has the gap at [5, 2]
    /// before it, so the three cells are due to its cone.
    /// </summary>
    public static TheoryData<string, int, int, int[], int[]> Cases => new()
    {
        // What stands behind a block, where the player is, which wall cells must turn see-through and which stay
        // opaque (as col, row pairs); no other cell may turn see-through.
        { "player behind the block", 3, 1, [3, 2], [2, 2, 4, 2] },
        { "player in the open", 3, 4, [], [2, 2, 3, 2, 4, 2] },
        { "player in the bottom row, behind the front wall", 2, 5, [2, 6], [1, 6, 3, 6] },
        { "a guard behind the block", 3, 4, [3, 2], [2, 2, 4, 2] },
        { "a cone in the corridor behind the block", 1, 4, [2, 2, 3, 2, 4, 2], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Blocks_between_the_camera_and_what_must_be_seen_turn_see_through(string what, int playerCol, int playerRow, int[] seeThrough, int[] opaque)
    {
        // Guards are chosen by the case's label, so a label renamed only in Cases falls to the
        // default and runs without its guard. The text starts with a comma because it follows the
        // grid property.
        string guards = what switch
        {
            "a guard behind the block" => """, "guards": [{ "kind": "stay", "at": [3, 1], "facing": 0, "view": { "length": 0.4, "angle": 30 } }]""",
            "a cone in the corridor behind the block" => """, "guards": [{ "kind": "stay", "at": [5, 1], "facing": 270, "view": { "length": 4, "angle": 60 } }]""",
            _ => "",
        };
        var field = GadgetField.Open("{" + Grid + guards + "}", mergedMap: true);
        var see = Camera.main!.gameObject.AddComponent<SeeThrough>();
        var stage = field.Stage;
        see.SetGrid(stage.Columns, stage.Rows, stage.Start.Col, stage.Start.Row, (c, r) => stage.Cells[c, r] == Cell.Wall);
        GadgetField.Put(field.Cell(playerCol, playerRow));
        field.Seconds(3f);

        for (int i = 0; i < seeThrough.Length; i += 2) Assert.True(see.IsSeeThrough(seeThrough[i], seeThrough[i + 1]), $"{what}: [{seeThrough[i]}, {seeThrough[i + 1]}] should be see-through");
        for (int i = 0; i < opaque.Length; i += 2) Assert.False(see.IsSeeThrough(opaque[i], opaque[i + 1]), $"{what}: [{opaque[i]}, {opaque[i + 1]}] should stay opaque");
        // With the listed cells already confirmed, an equal count rules out extras. A key is row *
        // columns + col: on this 7-column grid [3, 2] is 17, and 17 % 7 and 17 / 7 give back 3 and
        // 2.
        Assert.True(seeThrough.Length / 2 == see.cells.Count, $"{what}: see-through {string.Join(" ", see.cells.Select(k => $"[{k % see.columns}, {k / see.columns}]"))}");

        // The query the sight rule asks: a floor point right behind a block is hidden exactly while that block is opaque.
        for (int c = 2; c <= 4; c++)
        {
            var behind = field.Cell(c, 1) + new Vector3(0f, 0.1f, 0f);
            Assert.Equal(!see.IsSeeThrough(c, 2), SeeThrough.BlockedFromCamera(behind));
        }
        Assert.False(SeeThrough.BlockedFromCamera(field.Cell(3, 4)));
    }

    [Fact]
    public void A_block_stays_see_through_a_moment_after_it_stops_hiding_the_player()
    {
        var field = GadgetField.Open("{" + Grid + "}", mergedMap: true);
        var see = Camera.main!.gameObject.AddComponent<SeeThrough>();
        var stage = field.Stage;
        see.SetGrid(stage.Columns, stage.Rows, stage.Start.Col, stage.Start.Row, (c, r) => stage.Cells[c, r] == Cell.Wall);
        GadgetField.Put(field.Cell(3, 1));
        field.Seconds(3f);
        Assert.True(see.IsSeeThrough(3, 2));

        // Column 1 is open at row 2, so no block hides the player here. The cell must outlast 0.1
        // s but be closed again by 1.1 s.
        GadgetField.Put(field.Cell(1, 1));
        field.Seconds(0.1f);
        Assert.True(see.IsSeeThrough(3, 2));
        field.Seconds(1f);
        Assert.False(see.IsSeeThrough(3, 2));
        Assert.Empty(see.cells);
    }
}
