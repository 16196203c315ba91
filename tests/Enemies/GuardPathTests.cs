using System.Numerics;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Enemies;

/// <summary>Patrols on a real stage build: round walls on the walkable grid, and through a door once its key has opened it.</summary>
public sealed class GuardPathTests
{
    // Two rooms split by a wall with one door; a wall stub in the right room to walk round.
    private const string Stage = """
        { "grid": [
            "#########",
            "#...#...#",
            "#...#...#",
            "#.......#",
            "#...#.#.#",
            "#.S.#...#",
            "#########" ],
          "objects": [ { "kind": "goal", "at": [1, 1] }, { "kind": "door", "id": "d", "at": [4, 3] }, { "kind": "key", "door": "d", "at": [3, 1] } ],
          "guards": [ { "kind": "walk", "at": [6, 5], "facing": 0, "route": [[6, 2], [2, 3]], "speed": 2 } ] }
        """;

    [Fact]
    public void APatrolWalksRoundWallsAndThroughADoorOnlyOnceItIsOpen()
    {
        var dir = Directory.CreateTempSubdirectory("guard-paths");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "01-paths.json"), Stage);
            var host = new HeadlessHost();
            host.World.RethrowExceptions = true;
            var services = DeviceServices.InMemory();
            services.Text = new ContentTextResources(GameBuildTests.ContentDir, null);
            host.World.Services = services;
            GameBuild.Register(host.World, GameBuildTests.ContentDir, 0, dir.FullName);
            host.StepUntil(() => host.World.ActiveScene.BuildIndex == 2, "the stage", 600);
            GameManager.instace!.StartpanelOffSeq();
            host.Frames(2);
            PlayerMove.instance!.isHide = true;

            var walker = GameObject.FindObjectOfType<WalkEnemy>()!;
            var stage = StageFile.Parse(Stage, "01-paths.json");
            bool inWall = false, leftRoomEarly = false, roundTheStub = false;
            void Watch(bool doorOpen)
            {
                var p = walker.transform.position;
                int col = (int)MathF.Round(p.X + stage.Start.Col), row = (int)MathF.Round(stage.Start.Row - p.Z);
                inWall |= !stage.IsFloor(col, row);
                leftRoomEarly |= !doorOpen && col < 4;
                roundTheStub |= col == 6 && row == 2;
            }

            // Round the stub to the first waypoint; the second lies beyond the closed door, which holds it back.
            for (int i = 0; i < 8 * 60; i++) { host.Step(); Watch(false); }
            Assert.True(roundTheStub);
            Assert.False(leftRoomEarly);

            GameObject.FindObjectOfType<DoorObj>()!.DoorOpen();
            bool arrived = false;
            for (int i = 0; i < 10 * 60 && !arrived; i++)
            {
                host.Step();
                Watch(true);
                arrived = Vector3.Distance(walker.transform.position, stage.CellToWorld(2, 3)) < 0.25f;
            }
            Assert.True(arrived, "the patrol did not come through the opened door");
            Assert.False(inWall);
        }
        finally { dir.Delete(true); }
    }
}
