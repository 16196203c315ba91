using Hushwick.Authoring;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Authoring;

/// <summary>The playtest solver on small stages of its own, each played as the only stage of a build.</summary>
public sealed class SolverTests
{
    private const string OpenRoom = """
        {
          "grid": [ "#######", "#.....#", "#.....#", "#.....#", "#..S..#", "#######" ],
          "objects": [ { "kind": "goal", "at": [5, 1] } ]
        }
        """;

    // The key lies behind the start; the door shuts the only way to the goal.
    private const string KeyRoom = """
        {
          "grid": [ "#####", "#...#", "##.##", "#...#", "#.S.#", "#...#", "#####" ],
          "objects": [
            { "kind": "goal", "at": [2, 1] },
            { "kind": "door", "id": "d", "at": [2, 2] },
            { "kind": "key", "door": "d", "at": [1, 5] }
          ]
        }
        """;

    // A guard walks the long cross hall the route must cross: running straight up meets it, so the crossing waits for its back.
    private const string Patrol = """
        {
          "grid": [ "#############", "###.#########", "###.#########", "#...........#", "###.#########", "###.#########", "###S#########", "#############" ],
          "guards": [ { "kind": "walk", "at": [1, 3], "facing": 90, "route": [[11, 3], [1, 3]] } ],
          "objects": [ { "kind": "goal", "at": [3, 1] } ]
        }
        """;

    // The goal's room is walled off: only the tunnel leads there, and a tap brings the player out.
    private const string TunnelRoom = """
        {
          "grid": [ "#####", "#...#", "#...#", "#####", "#...#", "#.S.#", "#####" ],
          "objects": [
            { "kind": "goal", "at": [2, 1] },
            { "kind": "hole", "id": "in", "pair": "out", "at": [3, 4] },
            { "kind": "hole", "id": "out", "pair": "in", "at": [3, 2] }
          ]
        }
        """;

    private const string WalledOff = """
        {
          "grid": [ "#####", "#...#", "#####", "#...#", "#.S.#", "#####" ],
          "objects": [ { "kind": "goal", "at": [2, 1] } ]
        }
        """;

    private static (Solver Solver, StageFile Stage, string Dir) Fixture(string json)
    {
        var dir = Directory.CreateTempSubdirectory("solver").FullName;
        File.WriteAllText(Path.Combine(dir, "01-fixture.json"), json);
        return (new Solver(GameBuildTests.ContentDir, dir), StageFile.Parse(json, "01-fixture.json"), dir);
    }

    [Theory]
    [InlineData(OpenRoom)]
    [InlineData(KeyRoom)]
    [InlineData(TunnelRoom)]
    public void FindsARouteWhoseReplayPlaysBackAndClears(string json)
    {
        var (solver, stage, dir) = Fixture(json);
        try
        {
            var found = solver.Solve(0, stage);
            Assert.True(found.Ok, found.Problem);
            Assert.Equal("solved", found.Status);
            Assert.True(found.ClearSeconds is > 0.5f and < 30f, $"clear time {found.ClearSeconds}");

            // Written into the file, the replay reads back and passes the check on its own.
            string path = Path.Combine(dir, "01-fixture.json");
            ReplayFile.Save(path, found.Replay);
            var written = StageFile.Parse(File.ReadAllText(path), "01-fixture.json");
            var check = solver.Check(0, written);
            Assert.Equal("checked", check.Status);
            Assert.Equal(found.ClearSeconds, check.ClearSeconds);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void APatrolIsWaitedOutInsteadOfRunIntoAndTheRouteIsRated()
    {
        var (solver, stage, dir) = Fixture(Patrol);
        try
        {
            // The straight dash is seen: the stored replay that does it fails the check.
            var dash = solver.Check(0, StageFile.Parse(Patrol.Replace("\"objects\"", $"\"replay\": {Json(Dash)}, \"objects\""), "01-fixture.json"));
            Assert.Equal("failed", dash.Status);

            var found = solver.Solve(0, stage);
            Assert.True(found.Ok, found.Problem);
            Assert.True(found.Attempts > 1, "the first, straight attempt should have failed");
            Assert.Equal(0, found.Alerts);
            Assert.True(found.ConeMargin is >= 0f and < 3f, $"cone margin {found.ConeMargin}");
            Assert.True(found.CatchMargin < 4f, $"catch margin {found.CatchMargin}");
        }
        finally { Directory.Delete(dir, true); }
    }

    private static readonly string[] Dash = ["until scene 2 20", "wait 1.19", "tap 540 600", "wait 0.59", "press 540 960", "move 540 1260", "hold 4", "release", "until scene 2 10"];

    private static string Json(string[] lines) => "[" + string.Join(", ", lines.Select(l => $"\"{l}\"")) + "]";

    // A guard stands in the only corridor, looking down it: every way up is seen.
    private const string Stared = """
        {
          "grid": [ "###", "#.#", "#.#", "#.#", "#.#", "#.#", "#.#", "#.#", "#.#", "#.#", "#S#", "###" ],
          "guards": [ { "kind": "stay", "at": [1, 2], "facing": 180, "view": { "length": 5, "angle": 60 } } ],
          "objects": [ { "kind": "goal", "at": [1, 1] } ]
        }
        """;

    [Theory]
    // No way on foot: the plan says so before any attempt.
    [InlineData(WalledOff, "the goal cannot be reached on foot; the nearest approach is cell [2, 3]")]
    // A way on foot that the game never lets through: the attempts say why, and how far they got.
    [InlineData(Stared, "the nearest approach was cell [1, ")]
    public void AStageWithNoRouteSaysSoAndNamesTheNearestApproach(string json, string expected)
    {
        var (_, stage, dir) = Fixture(json);
        try
        {
            var solver = new Solver(GameBuildTests.ContentDir, dir) { MaxAttempts = 4 };
            var r = solver.Solve(0, stage);
            Assert.Equal("failed", r.Status);
            Assert.StartsWith("no route found", r.Problem);
            Assert.Contains(expected, r.Problem);
            Assert.Contains("no route found", AuthoringCommands.Table([r]));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AReplayThatMissesTheGoalFailsTheCheck()
    {
        var (solver, stage, dir) = Fixture(OpenRoom);
        try
        {
            var idle = StageFile.Parse(OpenRoom.Replace("\"objects\"", "\"replay\": [\"until scene 2 20\", \"wait 3\"], \"objects\""), "01-fixture.json");
            var r = solver.Check(0, idle);
            Assert.Equal("failed", r.Status);
            Assert.Contains("without clearing", r.Problem);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void EveryWaitLastsExactlyItsFrames()
    {
        // The runner moves on at the first frame whose clock has reached the wait's end; frame times are k/60.
        for (int k = 1; k <= 3600; k++)
        {
            double s = double.Parse(ScriptWriter.Seconds(k), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(s > (k - 1) / 60.0 + 1e-4 && s < k / 60.0 - 1e-4, $"{k} frames written as {s} s");
        }
    }

    [Theory]
    // An existing list is replaced; the comment above it and the rest of the file stay.
    [InlineData("{\n  \"grid\": [\"S\"],\n  // how it goes\n  \"replay\": [\n    \"wait 1\"\n  ]\n}\n", "{\n  \"grid\": [\"S\"],\n  // how it goes\n  \"replay\": [\n    \"wait 2\",\n    \"release\"\n  ]\n}\n")]
    // No list yet: it goes after the last section, with the comma it needs.
    [InlineData("{\n  \"grid\": [\"S\"]\n}", "{\n  \"grid\": [\"S\"],\n  \"replay\": [\n    \"wait 2\",\n    \"release\"\n  ]\n}")]
    [InlineData("{ \"grid\": [\"S\"], }", "{ \"grid\": [\"S\"],\n  \"replay\": [\n    \"wait 2\",\n    \"release\"\n  ]\n}")]
    // A "replay" inside another section is not the stage's.
    [InlineData("{ \"guards\": [ { \"replay\": [1] } ] }", "{ \"guards\": [ { \"replay\": [1] } ],\n  \"replay\": [\n    \"wait 2\",\n    \"release\"\n  ]\n}")]
    public void ReplayGoesIntoTheFileLeavingTheRestAlone(string before, string after)
        => Assert.Equal(after, ReplayFile.WithReplay(before, ["wait 2", "release"]));
}
