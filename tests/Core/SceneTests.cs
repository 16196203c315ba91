/*
 * Checks how scene loads are timed and what they keep, using scenes whose build callbacks create
 * marker objects or write to a log. Build indices follow the order of registration, and the first
 * step activates scene 0. Later loads are only requested by the call and become visible after a
 * further step, so the tests assert on both sides of it.
 */
using Hushwick.Engine;

namespace Hushwick.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void LoadTakesEffectNextFrameAndSurvivorsStay()
    {
        var host = Hosts.WithScenes();
        host.World.Scenes.AddToBuild("A", _ => new GameObject("fromA"));
        host.World.Scenes.AddToBuild("B", _ => new GameObject("fromB"));
        host.Step();
        Assert.Equal("A", host.World.ActiveScene.Name);

        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // Only the parent is marked to survive; the child has to inherit that through the
        // hierarchy.
        var child = new GameObject("child", keeper.transform);
        // Looked up before the load, so the old reference can be asked afterwards whether its
        // object still lives.
        var fromA = GameObject.Find("fromA")!;

        host.World.Scenes.LoadScene(1);
        Assert.Equal(0, host.World.ActiveScene.BuildIndex);     // not before the frame ends
        host.Step();
        Assert.Equal(1, host.World.ActiveScene.BuildIndex);
        Assert.Equal("B", host.World.ActiveScene.Name);
        Assert.False(fromA.IsLive);
        Assert.True(keeper.IsLive && child.IsLive);
        Assert.True(child.SurvivesLoads);
        Assert.NotNull(GameObject.Find("fromB"));
        Assert.Equal(2, host.World.Scenes.sceneCountInBuildSettings);
    }

    [Fact]
    public void BackgroundLoadWaitsForActivation()
    {
        var host = Hosts.WithScenes("A", "B");
        host.Step();
        var op = host.World.Scenes.LoadSceneAsync(1);
        // Cleared before any frame runs, so the load cannot activate first; it then holds at 0.9
        // progress for all ten frames.
        op.allowSceneActivation = false;
        int completed = 0;
        op.completed += _ => completed++;
        host.Frames(10);
        Assert.Equal("A", host.World.ActiveScene.Name);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);

        op.allowSceneActivation = true;
        host.Step();
        Assert.Equal("B", host.World.ActiveScene.Name);
        Assert.True(op.isDone);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void LaunchHooksRunOnceAroundTheFirstScene()
    {
        var log = new List<string>();
        var host = Hosts.WithScenes();
        host.World.Scenes.AddToBuild("A", _ => log.Add("build A"));
        host.World.Scenes.AddToBuild("B", _ => log.Add("build B"));
        // Registered in the reverse of the expected order, so the log proves that the phase
        // decides, not the order of registration.
        host.World.Scenes.AddLaunchHook(LaunchPhase.AfterFirstScene, () => log.Add("after"));
        host.World.Scenes.AddLaunchHook(LaunchPhase.BeforeFirstScene, () => log.Add("before"));
        host.Step();
        host.World.Scenes.LoadScene(1);
        host.Frames(2);
        Assert.Equal(["before", "build A", "after", "build B"], log);
    }

    [Fact]
    public void BadBuildIndexIsRefusedAtTheCall()
    {
        var host = Hosts.WithScenes("A");
        host.Step();
        // Only index 0 exists. No step follows, so the exception has to come from the call itself
        // and not from the deferred load.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Scenes.LoadScene(3));
        Assert.Throws<ArgumentException>(() => host.World.Scenes.LoadScene("nope"));
    }
}
