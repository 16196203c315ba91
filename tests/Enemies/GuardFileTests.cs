/*
 * Checks how guards are described in stage files, in two ways. GuardFileTests splices guard JSON
 * into one small room, parses it with StageFile.Parse and compares the resulting placements or the
 * exact error text. ShippedGuardTests parses the stage files in the content directory and works
 * out by geometry whether a guard's cone would reach the start cell. No scene is built here; the
 * placements are compared as plain data.
 */
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Enemies;

public sealed class GuardFileTests
{
    // A room with a walled-off cell at [5, 1].
    private static string Stage(string guard) => $$"""
        { "grid": ["#######", "#...###.#", "#..S..#", "#######"],
          "objects": [ { "kind": "goal", "at": [1, 1] } ],
          "guards": [ {{guard}} ] }
        """;

    [Fact]
    public void AGuardReadsItsFieldsAndTakesDefaultsForTheRest()
    {
        var s = StageFile.Parse(Stage("""
            { "kind": "walk", "at": [4, 2], "facing": 90, "route": [[1, 2], [2, 1]], "speed": 1.5, "view": { "length": 3, "angle": 80 }, "catchRadius": 0.5 },
            { "kind": "turn", "at": [5, 2], "rotateSpeed": 3 },
            { "kind": "sleep", "at": [2, 2] }
            """), "g.json");
        var (walk, turn, sleep) = (s.GuardPlacements[0], s.GuardPlacements[1], s.GuardPlacements[2]);
        Assert.Equal([(1, 2), (2, 1)], walk.Route);
        Assert.Equal((90f, 1.5f, 3f, 80f, 0.5f), (walk.Facing, walk.Speed, walk.ViewLength!.Value, walk.ViewAngle, walk.CatchRadius));
        Assert.Equal((3, StageGuards.WalkSpeed, StageGuards.ViewLength), (turn.RotateSpeed, turn.Speed, turn.ViewLength!.Value));
        // With no view given, a sleeper gets no cone where the turner above gets
        // StageGuards.ViewLength, and its default speed is the chase speed instead of the walk
        // speed.
        Assert.Null(sleep.ViewLength);
        Assert.Equal(StageGuards.ChaseSpeed, sleep.Speed);
    }

    /// <summary>
    /// Each row pairs a guard with the message expected after the file name. The route rows depend
    /// on the room: [6, 2] is the wall ending row 2, while [7, 1] is floor shut in by walls, so it
    /// passes the floor check and fails on reachability.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "kind": "patrol", "at": [4, 2] }""", "guards[0].kind: unknown kind 'patrol' (known: sleep, stay, turn, walk)" },
        { """{ "kind": "walk", "at": [4, 2] }""", "guards[0].route: a 'walk' guard needs at least one cell to walk to" },
        { """{ "kind": "walk", "at": [4, 2], "route": [[1, 2], [6, 2]] }""", "guards[0].route[1]: cell [6, 2] is not floor" },
        { """{ "kind": "walk", "at": [4, 2], "route": [[7, 1]] }""", "guards[0].route[0]: cell [7, 1] cannot be reached from the guard's cell [4, 2]" },
        { """{ "kind": "stay", "at": [4, 2], "route": [[1, 2]] }""", "guards[0].route: only a 'walk' guard has a route" },
        { """{ "kind": "stay", "at": [4, 2], "speed": 0 }""", "guards[0].speed: 0 must be above zero" },
        { """{ "kind": "stay", "at": [4, 2], "catchRadius": -1 }""", "guards[0].catchRadius: -1 must be above zero" },
        { """{ "kind": "turn", "at": [4, 2], "rotateSpeed": 0 }""", "guards[0].rotateSpeed: 0 is outside 1..20" },
        { """{ "kind": "stay", "at": [4, 2], "view": { "length": 10.5 } }""", "guards[0].view.length: 10.5 is longer than the 10-unit line of sight, which would not reach the cone's end" },
        { """{ "kind": "stay", "at": [4, 2], "view": { "angle": "wide" } }""", "guards[0].view.angle: must be a number" },
        { """{ "kind": "stay", "at": [4, 2], "fov": 3 }""", "guards[0].fov: unknown guard field (known: kind, at, facing, route, rotateSpeed, speed, view, catchRadius)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenGuardNamesTheFileTheGuardAndTheField(string guard, string problem)
    {
        // The whole message is compared, so rewording an error or adding a guard kind or field
        // means editing the rows above.
        var e = Assert.Throws<StageFileException>(() => StageFile.Parse(Stage(guard), "g.json"));
        Assert.Equal("g.json: " + problem, e.Message);
    }
}

public sealed class ShippedGuardTests
{
    /// <summary>Fair starts: when play begins no cone reaches the start cell, walls or not.</summary>
    [Fact]
    public void NoConeCoversTheStartWhenPlayBegins()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Scenes.GameBuildTests.ContentDir, "stages"), "*.json"))
        {
            var s = StageFile.Parse(File.ReadAllText(file), Path.GetFileName(file));
            foreach (var g in s.GuardPlacements)
            {
                if (g.ViewLength is not float length) continue;
                var at = s.CellToWorld(g.Cell.Col, g.Cell.Row);
                // The start cell is the world origin, so the way from guard to start is the
                // negated guard position.
                var to = -at;
                // Taking off half a unit makes a 4-unit view count as reaching a start whose
                // centre is under 4.5 units away.
                float distance = to.Length() - 0.5f;
                // Yaw runs from +Z towards +X, hence Atan2(X, Z). DeltaAngle goes the short way
                // round: 350 and 10 are 20 degrees apart.
                float off = MathF.Abs(Hushwick.Engine.Mathf.DeltaAngle(g.Facing, MathF.Atan2(to.X, to.Z) * 180f / MathF.PI));
                // Ten degrees widen each side, so a 60-degree cone fails within 40 degrees of its
                // axis.
                Assert.False(distance < length && off < g.ViewAngle / 2f + 10f, $"{s.FileName}: {g.Path} can see the start");
            }
        }
    }
}
