/*
 * Plays out the end of a stage on a small field with a goal at z = 2 and a guard at x = 3. Stage
 * builds the field, RunIn drags the player up into the goal, and the tests then step time to
 * follow what the contact sets off: the door effect, the brightening light, the white curtain and
 * the load of the scene with build index 3. The last test puts the guard on the goal instead and
 * expects no change.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Player;
using static Hushwick.Tests.Player.PlayField;

namespace Hushwick.Tests.Objects;

public sealed class GoalTests
{
    /// <summary>
    /// Searches the scene on each use, so a goal must exist at that moment; the tests stop using it
    /// before the next stage loads.
    /// </summary>
    private static GoalObj Goal => GameObject.FindObjectOfType<GoalObj>()!;

    /// <summary>A goal two cells ahead of the start and a guard off to the side.</summary>
    private static PlayField Stage(Color? ambient = null) => Open(_ =>
    {
        ObjectPrefabs.Goal(new Vector3(0f, 0f, 2f));
        Guard(new Vector3(3f, 1f, 0f));
        if (ambient is { } a) RenderSettings.ambientLight = a;
    });

    /// <summary>Runs up into the goal; returns once the goal has fired.</summary>
    private static void RunIn(PlayField f)
    {
        f.Drag(new Vector2(0f, 300f));
        // The goal's own collider going off is the sign that it has fired; the limit of 200 ends
        // the wait if the contact is missed.
        f.Host.StepUntil(() => !Goal.GetComponent<Collider>()!.enabled, "the goal's contact", 200);
    }

    [Fact]
    public void ReachingTheGoalClearsTheStageOnceThoughTheGoalIsTouchedTwice()
    {
        var f = Stage();
        var guard = Gm._enemys[0];
        var door = Goal.transparentDoor;
        RunIn(f);
        Assert.True(door.activeSelf);
        Assert.False(guard.activeSelf);
        Assert.Same(Goal.gameObject, CamMove.chaseObj);
        Assert.True(CamMove.isGoal);
        Assert.False(Move.enabled);

        // Back out and in again at once, collider and all: the goal stays quiet.
        var body = Move.GetComponent<Collider>()!;
        body.enabled = true;
        Move.transform.position = new Vector3(0f, 1f, 0f);
        f.Host.Step();
        Move.transform.position = new Vector3(0f, 1f, 2f);
        f.Host.Step();
        body.enabled = false;

        f.Seconds(1.05f);
        Assert.False(door.activeSelf);
        Assert.Equal(1.2f, door.transform.localScale.X, 0.001);
        Assert.Equal(0f, door.GetComponent<MeshRenderer>()!.sharedMaterial!.color.A, 0.001);

        f.Host.StepUntil(() => f.World.ActiveScene.BuildIndex == 3, "the next stage", 120);
        // The extra frames give a second clear time to show: counted twice, StageIndex would be
        // past 1. The default of -1 tells a missing save from a stored 1.
        f.Frames(30);
        Assert.Equal(3, f.World.ActiveScene.BuildIndex);
        Assert.Equal(1, Data.StageIndex);
        Assert.Equal(1, f.World.Services.Save.Load("StageIndex", -1));
        Assert.False(Data.isFail);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0f, 100)]
    public void TheLightBrightensUntilItsAlphaPassesOnePointOneOrAHundredFrames(float alpha, int frames)
    {
        // Alpha grows by 1% a frame. From 1 it is 1.094 after 9 frames and 1.105 after 10, so it
        // passes 1.1 on the tenth; from 0 it stays 0 and the count of 100 ends it.
        var f = Stage(new Color(0.5f, 0.6f, 0.7f, alpha));
        RunIn(f);
        int n = 0;
        while (!Gm.startPanel.activeSelf && n < 200)
        {
            f.Host.Step();
            n++;
        }
        Assert.Equal(frames, n);
        Assert.Equal(alpha * MathF.Pow(1.01f, frames), RenderSettings.ambientLight.A, 0.0005);
        Assert.Equal(0.5f * MathF.Pow(1.01f, frames), RenderSettings.ambientLight.R, 0.0005);
        // White, one frame into its fade.
        Assert.Equal(Color.White, Curtain.color.WithAlpha(1f));
        Assert.InRange(Curtain.color.A, 0.01f, 0.05f);
    }

    [Fact]
    public void TheWhiteCurtainFadesOnRealTimeButTheStageWaitsForGameTime()
    {
        var f = Stage();
        RunIn(f);
        f.Host.StepUntil(() => Gm.startPanel.activeSelf, "the curtain", 20);
        // With game time stopped the curtain still reaches full alpha within 2 s, while the scene
        // stays at index 2 until timeScale is back at 1.
        Time.timeScale = 0f;
        f.Seconds(2f);
        Assert.Equal(1f, Curtain.color.A, 0.001);
        Assert.Equal(2, f.World.ActiveScene.BuildIndex);
        Time.timeScale = 1f;
        f.Host.StepUntil(() => f.World.ActiveScene.BuildIndex == 3, "the next stage", 80);
    }

    [Fact]
    public void AGuardWalkingIntoTheGoalChangesNothing()
    {
        var f = Stage();
        var guard = Gm._enemys[0];
        guard.transform.position = new Vector3(0f, 1f, 2f);
        f.Frames(10);
        Assert.True(Goal.GetComponent<Collider>()!.enabled);
        Assert.True(Move.enabled);
        Assert.False(Goal.transparentDoor.activeSelf);
    }
}
