using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using static Hushwick.Tests.Objects.GadgetField;

namespace Hushwick.Tests.Objects;

/// <summary>The level objects with the real guards: what a guard sees and hears changes with them.</summary>
public sealed class RealGuardTests
{
    // A watcher at the far end looks down the room at a bush and a hole.
    private const string Room = """
        { "grid": [".....", ".....", ".....", ".....", "..S.."],
          "guards": [ { "kind": "stay", "at": [2, 0], "facing": 180, "view": { "length": 6, "angle": 60 } } ],
          "objects": [
            { "kind": "bush", "at": [1, 2] },
            { "kind": "hole", "id": "a", "pair": "b", "at": [3, 2] },
            { "kind": "hole", "id": "b", "pair": "a", "at": [4, 4] },
            { "kind": "branch", "at": [0, 4], "radius": 5 }
          ] }
        """;

    private static EnemyController Watcher => GameObject.FindObjectOfType<EnemyController>()!;

    [Fact]
    public void ABushHidesThePlayerFromTheConeAndLeavingItShowsItAgain()
    {
        var f = Open(Room);
        Put(f.Cell(1, 2));
        f.Steps(5);
        Assert.True(ThePlayer.isHide);
        Assert.False(Watcher.isWatchingPlayer);
        Put(f.Cell(2, 2));
        f.Steps(5);
        Assert.True(Watcher.isWatchingPlayer);
    }

    [Fact]
    public void DivingIntoAHoleMakesTheWatcherLoseSightAndNothingCatchesThePlayerUnderground()
    {
        var f = Open(Room);
        // The guard must first see the player beside the hole, or losing sight after the dive
        // would prove nothing.
        Put(f.Cell(3, 3));
        f.Steps(5);
        Assert.True(Watcher.isWatchingPlayer);
        Put(f.Cell(3, 2));
        f.Steps(1);
        Assert.False(Watcher.isWatchingPlayer);
        // Two seconds cover the drop and the arrival in b; without a tap the player stays down
        // there.
        f.Seconds(2f);
        Assert.False(Watcher.isWatchingPlayer);
        Assert.True(The<HoleObj>("Hole b").isInHole);
        Assert.NotEqual(EnemyController._state.Catch, Watcher.stateIndex);
    }

    [Fact]
    public void ASnappedBranchSendsTheGuardToLookWhereItLay()
    {
        var f = Open(Room);
        var branch = The<BranchObj>("Branch");
        Put(f.Cell(0, 4));
        f.Steps(1);
        // Moves the player 10 units off in x and z, so that what the guard goes after is the noise
        // and not the player.
        Put(f.Cell(4, 0) + new Vector3(10f, 0f, 10f));
        f.Seconds(0.5f);
        Assert.Equal(branch.soundEffect.transform.position, Watcher.goalPos);
        Assert.NotEqual(EnemyController._state.Idle, Watcher.stateIndex);
    }
}
