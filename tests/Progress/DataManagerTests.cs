/*
 * Runs the progress store through whole launches on a headless host and checks saved values, stage
 * selection, singleton behaviour and reminders. Game only registers the scenes; Launch then steps
 * through splash and lobby, where DataManager wakes, reads or writes the save and loads the stage
 * scene. Splash and lobby take build indices 0 and 1, so stage s normally sits at s + 2. Passing
 * the same DeviceServices to two games stands for relaunching on one device, since the save and
 * the pending notifications live there.
 */
using Hushwick.Engine;
using Hushwick.Game;

namespace Hushwick.Tests.Progress;

public sealed class DataManagerTests
{
    /// <summary>Splash, lobby with the store, then <paramref name="stages"/> stage scenes, each with a controller.</summary>
    private static HeadlessHost Game(int stages, int backStage, DeviceServices? services = null)
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        if (services is not null) host.World.Services = services;
        var gv = new GameVariable { BackStage = backStage };
        host.World.Scenes.AddToBuild("Splash", _ => { });
        host.World.Scenes.AddToBuild("Lobby", _ =>
        {
            new GameObject("DataManager").AddComponent<DataManager>();
            Controller(gv);
            new GameObject("Player").AddComponent<PlayerMove>().enabled = false;
        });
        for (int i = 0; i < stages; i++)
            host.World.Scenes.AddToBuild("Stage" + i, _ => Controller(gv));
        // Drops the static instances of any earlier game; otherwise the lobby's new DataManager
        // could take itself for a second copy and be removed.
        Instances.Reset();
        return host;
    }

    /// <summary>A controller that only lends its tuning asset: switched off, as it has no stage interface to open.</summary>
    private static void Controller(GameVariable? gv)
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        // Left unset when null, which lets a test run a stage whose controller carries no tuning
        // asset.
        if (gv is not null) gm.gameVariable = gv;
        gm.enabled = false;
    }

    private static void Launch(HeadlessHost host)
    {
        host.Step();                        // splash
        host.World.Scenes.LoadScene(1);
        host.Frames(3);                     // lobby, then the saved stage
    }

    [Fact]
    public void FirstLaunchWritesDefaultsAndOpensTheFirstStage()
    {
        var host = Game(stages: 5, backStage: 2);
        var saved = new List<string>();
        host.World.Services.Save.Saved += (k, _) => saved.Add(k);
        Launch(host);
        // The comparison includes order, and each key must be written exactly once on a first
        // launch.
        Assert.Equal(["StageIndex", "isSoundUse", "ishapticUse", "is_totalCount", "rV_totalCount", "charSkinIndex", "canSkinUse"], saved);
        Assert.Equal(2, host.World.ActiveScene.BuildIndex);
        var flags = host.World.Services.Save.Load<bool[]>("canSkinUse");
        Assert.Equal(100, flags.Length);
        Assert.True(flags[0]);
        // Only the first skin starts unlocked.
        Assert.DoesNotContain(true, flags[1..]);
        Assert.False(Input.multiTouchEnabled);
        Assert.Equal(60, Application.targetFrameRate);
    }

    /// <summary>
    /// A stage below the stage count opens scene stage + 2. Past the end it opens N - B + (stage -
    /// stages) % B: with 50 stages and B = 10, stage 59 gives 42 + 9 = 51 and stage 60 wraps to 42.
    /// </summary>
    [Theory]
    // N scenes = stages + 2
    [InlineData(50, 10, 49, 51)]
    [InlineData(50, 10, 50, 42)]
    [InlineData(50, 10, 59, 51)]
    [InlineData(50, 10, 60, 42)]
    [InlineData(5, 1, 5, 6)]      // B = 1: always the last stage
    [InlineData(5, 1, 17, 6)]
    [InlineData(5, 5, 5, 2)]      // B = N - 2: the loop covers every stage
    [InlineData(5, 3, 0, 2)]
    public void StageSceneIndexLoopsOverTheLastStages(int stages, int back, int stage, int expected)
    {
        var host = Game(stages, back);
        Launch(host);
        Assert.Equal(expected, DataManager.instance!.StageSceneIndex(stage));
    }

    [Fact]
    public void SavedStagePastTheEndLoadsIntoTheLoop()
    {
        var services = DeviceServices.InMemory();
        services.Save.Save("StageIndex", 5);    // N = 7, so stage 5 is past the last (4)
        // The two skin keys are deliberately left out, so this save is only partly filled.
        foreach (var k in new[] { "is_totalCount", "rV_totalCount" }) services.Save.Save(k, 3);
        services.Save.Save("isSoundUse", false);
        services.Save.Save("ishapticUse", true);
        var host = Game(stages: 5, backStage: 2, services);
        Launch(host);
        Assert.Equal(5, host.World.ActiveScene.BuildIndex);        // N - B
        var dm = DataManager.instance!;
        Assert.False(dm.isSoundUse);
        // Values already present must win over the defaults, even while the missing keys are being
        // filled in.
        Assert.Equal(3, dm.rV_totalCount);
        // an older save lacked the skin keys: they get defaults and are written back
        Assert.True(services.Save.KeyExists("charSkinIndex"));
        Assert.True(services.Save.Load<bool[]>("canSkinUse")[0]);
    }

    [Fact]
    public void SecondCopyRemovesItselfAndOneReminderStaysPending()
    {
        var services = DeviceServices.InMemory();
        var host = Game(stages: 3, backStage: 1, services);
        Launch(host);
        var first = DataManager.instance;
        // Going back to the lobby builds another DataManager beside the one that outlived the
        // scene change; the newcomer has to go, and the extra frames let its removal complete.
        host.World.Scenes.LoadScene(1);
        host.Frames(2);
        Assert.Same(first, DataManager.instance);
        Assert.Single(GameObject.FindObjectsOfType<DataManager>());

        // a relaunch over the same device
        var again = Game(stages: 3, backStage: 1, services);
        Launch(again);
        // Both launches schedule a reminder on the same device, so a single pending entry means
        // the second launch replaced the first one's.
        var pending = Assert.Single(services.Notifications.Pending);
        Assert.Equal("hushwick", pending.ChannelId);
        Assert.Equal(services.Clock.Now.AddHours(24), pending.FireTime);
    }

    /// <summary>
    /// A sign is accepted and the value is stored unclamped, so -2 stays -2. Text with letters or a
    /// fraction leaves the index as it was.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-2", -2)]
    [InlineData("x7", 4)]
    [InlineData("7.5", 4)]
    public void ChangeMapTakesOnlyDecimalWholeNumbers(string text, int expected)
    {
        var host = Game(stages: 5, backStage: 1);
        Launch(host);
        var dm = DataManager.instance!;
        dm.StageIndex = 4;
        // Rejected text may throw a FormatException or be ignored; what counts is that the index
        // stays 4. Any other exception fails the test.
        try { dm.ChangeMap(text); } catch (FormatException) { }
        Assert.Equal(expected, dm.StageIndex);
    }

    [Fact]
    public void PlayBeginningInAStageTakesItsIndex()
    {
        var host = Game(stages: 5, backStage: 1);
        host.World.Scenes.AddToBuild("Direct", _ =>
        {
            new GameObject("DataManager").AddComponent<DataManager>();
            Controller(null);
        });
        host.Step();
        // Skips the lobby, so Launch is not used. Direct was added after splash, lobby and five
        // stages, giving build index 7 and therefore stage 7 - 2 = 5.
        host.World.Scenes.LoadScene(7);
        host.Frames(2);
        Assert.Equal(5, DataManager.instance!.StageIndex);
        // Taking the index must not trigger a load of another scene.
        Assert.Equal(7, host.World.ActiveScene.BuildIndex);
    }
}
