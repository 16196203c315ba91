using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Objects.GadgetField;

namespace Hushwick.Tests.Objects;

/// <summary>The caught caption says what gave the player away: the catcher's last "!" came from sight or from noise, or a laser.</summary>
public sealed class CaughtCaptionTests
{
    // A watcher looks down the room, a sleeper dozes in the far corner, a laser guards the near row.
    private const string Room = """
        { "grid": [".......", ".......", ".......", ".......", "...S..."],
          "guards": [
            { "kind": "stay", "at": [1, 0], "facing": 180, "view": { "length": 3, "angle": 60 } },
            { "kind": "sleep", "at": [6, 0] }
          ],
          "objects": [ { "kind": "cctv", "id": "eye", "facing": "right", "length": 2, "at": [4, 4] } ] }
        """;

    public static TheoryData<string, string> Cases => new()
    {
        { "watcher sees the player", GameManager.CaughtBySightRow },
        { "watcher hears the player beside it", GameManager.CaughtByNoiseRow },
        { "woken sleeper", GameManager.CaughtByNoiseRow },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCatchersLastAlertNamesTheCaption(string how, string row)
    {
        var f = Open(Room, mergedMap: true);
        var watcher = GameObject.FindObjectOfType<StayEnemy>()!;
        var sleeper = GameObject.FindObjectOfType<SleepEnemy>()!;
        EnemyController catcher = how == "woken sleeper" ? sleeper : watcher;
        // The player waits where only the chosen guard can reach it first.
        Put(how == "woken sleeper" ? f.Cell(6, 3) : how == "watcher sees the player" ? f.Cell(1, 2) : f.Cell(0, 0));
        f.Steps(2);
        if (how != "watcher sees the player")
        {
            // As a branch or an alarm does: enough noise at once.
            catcher.HearFloatTimer = 100f;
            catcher.HearSound(ThePlayer.gameObject);
        }
        for (int i = 0; i < 600 && catcher.stateIndex != EnemyController._state.Catch; i++) f.Steps(1);
        Assert.Equal(EnemyController._state.Catch, catcher.stateIndex);
        Assert.Equal(row, GameManager.CaughtRow(catcher.gameObject));
    }

    [Fact]
    public void ALaserSaysLaser()
    {
        var f = Open(Room, mergedMap: true);
        var eye = GameObject.FindObjectOfType<CCTVObj>()!;
        Assert.Equal(GameManager.CaughtByLaserRow, GameManager.CaughtRow(eye.cctvObj));
    }
}
