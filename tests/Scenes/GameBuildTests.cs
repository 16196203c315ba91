/*
 * Boots the whole game on a headless host over the shipped content and checks launch, saves, stage
 * loading, input and player movement. The shared helper builds a world whose device services live
 * in memory, and a test then steps the host until the scene it wants is active. Splash and lobby
 * take build indexes 0 and 1, so stage index n opens as build index n + 2. The game's managers are
 * reached through static instance fields, which a test reads only after the stage has opened.
 * Tests of stage files skip the launch and call the loader on a folder of their own.
 */
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Scenes;

public sealed class GameBuildTests
{
    /// <summary>
    /// The lookup runs again on each read, starting at the test output folder. Its null-forgiving
    /// mark means that a missing content folder shows up only where the path is used.
    /// </summary>
    public static string ContentDir => ContentTextResources.FindContentDir(AppContext.BaseDirectory)!;

    /// <summary>The whole game on a headless host with in-memory device services reading the real content.</summary>
    public static HeadlessHost Game(int? startStage = null, DeviceServices? services = null)
    {
        // A launch starts with an SDK that holds nothing: no settings or timers another test left behind.
        Brisvale.BrisvaleRuntime.Reset();
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        // A new launch: no ad format an earlier test's world created (with an ad loaded) carries over.
        Brisvale.AdsManager.Reset();
        // A caller passes its own services to seed the save before launch, or to keep hold of the
        // save and haptics it wants to inspect afterwards.
        services ??= DeviceServices.InMemory();
        // The text source is replaced even on services the caller supplied. The services must be
        // on the world before the game is registered, so that registration and the scenes it
        // builds see them.
        services.Text = new ContentTextResources(ContentDir, null);
        host.World.Services = services;
        GameBuild.Register(host.World, ContentDir, startStage);
        return host;
    }

    /// <summary>
    /// With no start stage and an empty save, the launch lands on stage index 0, which is build
    /// index 2 and reads "Stage 1". Time scale 0 shows that the stage waits for a tap. The save
    /// began without a StageIndex key, so finding one proves that the launch itself wrote it.
    /// </summary>
    [Fact]
    public void LaunchGoesThroughSplashAndLobbyToThePausedFirstStage()
    {
        var host = Game();
        var w = host.World;
        Assert.Equal(SplashBuilder.SceneName, w.Scenes.Builds[0].Name);
        Assert.Equal("Lobby", w.Scenes.Builds[1].Name);
        host.StepUntil(() => w.ActiveScene.BuildIndex == 2, "first stage opens", 600);
        host.Frames(5);
        Assert.Equal(0f, w.timeScale);
        Assert.Equal("Tap to start", ScriptManager.instance!.tapToStartText.text);
        Assert.Equal("Stage 1", GameManager.instace!.stageTxt.text);
        Assert.True(w.Services.Save.KeyExists("StageIndex"));
        var log = (MemoryLogSink)w.Log;
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void TapToStartBoxStaysClearOfTheSkinsTab()
    {
        // At the largest text size a caption without spaces fills its box, so the box itself must clear the tab.
        var host = Game();
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 2, "first stage opens", 600);
        host.Frames(3);
        var gm = GameManager.instace!;
        var tab = (RectTransform)gm.skinOnButton.transform;
        // Both layouts are refreshed before their rectangles are read, so the comparison uses
        // current sizes.
        Canvas.RefreshFor(gm.taptostart);
        Canvas.RefreshFor(tab);
        Rect caption = gm.taptostart.GetScreenRect(), skins = tab.GetScreenRect();
        // The box may lie above, below or to the right of the tab. Lying wholly to its left is not
        // accepted as clear.
        Assert.True(caption.yMin > skins.yMax || caption.yMax < skins.yMin || caption.xMin > skins.xMax,
            $"tap-to-start box {caption} overlaps the skins tab {skins}");
    }

    /// <summary>
    /// The option counts from zero while the banner counts from one: 2 opens build index 4 and
    /// shows "Stage 3".
    /// </summary>
    [Fact]
    public void StartStageOptionOpensThatStage()
    {
        var host = Game(startStage: 2);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 4, "third stage opens", 600);
        host.Frames(3);
        Assert.Equal("Stage 3", GameManager.instace!.stageTxt.text);
    }

    /// <summary>
    /// The second file puts its goal in column 9 of a grid whose columns run from 0 to 2. It still
    /// takes its place in the list, so later stages keep their indexes, and its replacement room
    /// has a goal and can be finished.
    /// </summary>
    [Fact]
    public void BrokenStageFileBecomesAFallbackRoomThatNamesTheProblem()
    {
        var dir = Directory.CreateTempSubdirectory("stages");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "01-ok.json"), """{ "grid": ["#.#", "#S#"], "objects": [ { "kind": "goal", "at": [1, 0] } ] }""");
            File.WriteAllText(Path.Combine(dir.FullName, "02-broken.json"), """{ "grid": ["#.#", "#S#"], "objects": [ { "kind": "goal", "at": [9, 0] } ] }""");
            var stages = GameBuild.LoadStages(dir.FullName);
            Assert.Equal(2, stages.Count);
            Assert.Null(stages[0].Problem);
            Assert.Equal("02-broken.json: objects[0].at: cell [9, 0] is outside the grid (3 columns, 2 rows)", stages[1].Problem);
            Assert.Contains(stages[1].Stage.Objects, o => o.Kind == "goal");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Values are typed as object because the rows mix integers with bool arrays. The two arrays of
    /// 100 entries, one all true and one all false, must both draw the warning.
    /// </summary>
    public static TheoryData<string, object> OutOfRangeSaves() => new()
    {
        { "StageIndex", -1 },
        { "StageIndex", -3 },
        { "StageIndex", int.MaxValue },
        { "charSkinIndex", 50 },
        { "charSkinIndex", -2 },
        { "canSkinUse", Enumerable.Repeat(true, 100).ToArray() },
        { "canSkinUse", new bool[100] },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeSaves))]
    public void SavedValueOutOfRangeIsClampedWithAWarningNamingTheKey(string key, object value)
    {
        var services = DeviceServices.InMemory();
        // Gives the save a valid stage index for the rows that spoil another key. A StageIndex row
        // overwrites it just below.
        services.Save.Save("StageIndex", 0);
        if (value is int i) services.Save.Save(key, i);
        else services.Save.Save(key, (bool[])value);
        var host = Game(services: services);
        var w = host.World;
        // A clamped index may open any stage, so the wait accepts every build index from 2 up.
        host.StepUntil(() => w.ActiveScene.BuildIndex >= 2, "a stage opens", 600);
        host.Frames(5);
        Assert.StartsWith("Stage ", GameManager.instace!.stageTxt.text, StringComparison.Ordinal);
        var log = (MemoryLogSink)w.Log;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"'{key}'", StringComparison.Ordinal));
        // The fallback of -1 lies below the range, so a key that was never written fails the check
        // too. Both keys must therefore be present and valid, whichever one the row spoiled.
        int stage = services.Save.Load("StageIndex", -1);
        Assert.InRange(stage, 0, DataManager.MaxStageIndex);
        Assert.InRange(services.Save.Load("charSkinIndex", -1), 0, GameContent.Skins.Length - 1);
    }

    /// <summary>Past the last stage the loop maps any index; at the top of the count the goal replays the same loop stage instead of wrapping round.</summary>
    [Fact]
    public void TheStageCountStopsAtTheLastIndexItCanHold()
    {
        var host = Game(startStage: DataManager.MaxStageIndex - 1);
        var w = host.World;
        host.StepUntil(() => w.ActiveScene.BuildIndex >= 2, "a loop stage opens", 600);
        // Starting one below the maximum, the first pass moves the index up to the maximum and the
        // second must leave it there. One pass alone would not test the stop.
        for (int i = 0; i < 2; i++)
        {
            // The replayed stage can have the same build index as the one just left, so the scene
            // number cannot show that it reopened. A different, non-null manager instance does.
            var opened = GameManager.instace;
            GameManager.instace!.GoNextStage();
            host.StepUntil(() => !ReferenceEquals(GameManager.instace, opened) && GameManager.instace is not null, "the next stage opens", 600);
            Assert.Equal(DataManager.MaxStageIndex, DataManager.instance!.StageIndex);
            Assert.InRange(w.ActiveScene.BuildIndex, 2, w.Scenes.sceneCountInBuildSettings - 1);
        }
        Assert.Equal(DataManager.MaxStageIndex, w.Services.Save.Load("StageIndex", -1));
    }

    /// <summary>The tiling tool is the author's: a stage build puts the blockers where it would, without running it.</summary>
    [Fact]
    public void AStageBuildPlacesTheToolsBlockersWithoutRunningIt()
    {
        var host = Game(startStage: 11);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 13, "the stage opens", 600);
        var log = (MemoryLogSink)host.World.Log;
        // This must be checked before the tool is called directly below, because the log line is
        // the sign that the tool has run.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("map make!", StringComparison.Ordinal));

        var tool = GameObject.FindObjectOfType<MapMakeManager>()!;
        // Joins the positions in child order, so the comparison covers the number and order of the
        // blockers as well as their places.
        string Places(Transform parent) => string.Join(" ", Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).position.ToString()));
        string built = Places(tool.walkDisableTileTransform);
        var fresh = new GameObject("Fresh").transform;
        // Pointing the tool at an empty parent keeps its output apart from the blockers the build
        // placed. The final check for a non-empty result rules out two empty sets passing as
        // equal.
        tool.walkDisableTileTransform = fresh;
        tool.MakeDisableTiling();
        Assert.Equal(Places(fresh), built);
        Assert.NotEmpty(built);
    }

    /// <summary>
    /// A folder without stages yields one fallback entry instead of an empty list, so there is
    /// still a stage with a goal to open.
    /// </summary>
    [Fact]
    public void EmptyStageFolderOpensTheFallbackRoom()
    {
        var dir = Directory.CreateTempSubdirectory("stages");
        try
        {
            var stage = Assert.Single(GameBuild.LoadStages(dir.FullName));
            Assert.Contains("holds no stage files", stage.Problem, StringComparison.Ordinal);
            Assert.Contains(stage.Stage.Objects, o => o.Kind == "goal");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Holds the key for a single step and then releases it, so a second call counts as a new
    /// press. The 40 frames give the game time to respond before the caller looks.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.World.Input.SetKey(key, true);
        host.Step();
        host.World.Input.SetKey(key, false);
        host.Frames(40);
    }

    /// <summary>Opens the second stage (no tutorial) and taps the start screen.</summary>
    private static HeadlessHost Playing()
    {
        // Index 1 opens build index 3. The method returns only once time scale has reached 1, so
        // callers start from a running stage.
        var host = Game(startStage: 1);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 3, "second stage opens", 600);
        host.Seconds(1.2f);
        host.Tap(540, 600);
        host.Seconds(1f);
        host.Tap(540, 600);     // closes the tutorial card this stage opens
        host.StepUntil(() => host.World.timeScale == 1f, "play begins", 300);
        return host;
    }

    /// <summary>
    /// Escape works as a toggle: the first press shows the panel and sets time scale to 0, the
    /// second hides it and restores 1.
    /// </summary>
    [Fact]
    public void EscapeOpensSettingsDuringPlayAndClosesThem()
    {
        var host = Playing();
        var gm = GameManager.instace!;
        Press(host, Key.Escape);
        Assert.True(gm.settingPanel.activeSelf);
        Assert.Equal(0f, host.World.timeScale);
        Press(host, Key.Escape);
        Assert.False(gm.settingPanel.activeSelf);
        Assert.Equal(1f, host.World.timeScale);
    }

    [Fact]
    public void AuthoringKeysStepStagesOnlyWhenSwitchedOn()
    {
        var host = Playing();
        // The switch is static and would leak into later tests, so it is turned off even when an
        // assertion fails. With it off, N leaves build index 3 in place; with it on, N opens 4 and
        // saves stage index 2.
        try
        {
            Press(host, Key.N);
            Assert.Equal(3, host.World.ActiveScene.BuildIndex);
            StageKeys.DevKeys = true;
            Press(host, Key.N);
            Assert.Equal(4, host.World.ActiveScene.BuildIndex);
            Assert.Equal(2, host.World.Services.Save.Load("StageIndex", -1));
        }
        finally { StageKeys.DevKeys = false; }
    }

    /// <summary>
    /// The setting takes effect at the next call, without a reload: of three requests only the one
    /// made before it was switched off is recorded.
    /// </summary>
    [Fact]
    public void VibrationSettingSilencesHaptics()
    {
        var services = DeviceServices.InMemory();
        var device = (RecordingHaptics)services.Haptics;
        var host = Game(services: services);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == 2, "first stage opens", 600);
        Device.Haptics.LightImpact();
        DataManager.instance!.ishapticUse = false;
        Device.Haptics.LightImpact();
        Device.Haptics.MediumImpact();
        Assert.Equal(["light"], device.Played);
    }

    [Theory]
    [InlineData(-400f, 0f)]
    [InlineData(400f, 0f)]
    [InlineData(0f, -400f)]
    public void RunningAtAnOpenEdgeStaysOnTheIsland(float dx, float dy)
    {
        const int stage = 15;   // a yard with no walls round it
        var host = Game(startStage: stage);
        host.StepUntil(() => host.World.ActiveScene.BuildIndex == stage + 2, "the island stage opens", 600);
        host.Seconds(1.2f);
        host.Tap(540, 600);
        host.StepUntil(() => host.World.timeScale == 1f, "play begins", 300);
        // The press gets a frame of its own before the pointer moves, and it is never released, so
        // the player keeps running for the full four seconds.
        host.Press(540, 900);
        host.Step();
        host.Move(540 + dx, 900 + dy);
        host.Seconds(4f);
        var file = GameBuild.LoadStages(Path.Combine(ContentDir, "stages"))[stage].Stage;
        var p = PlayerMove.instance!.transform.position;
        // Turns a world position back into a grid cell. The start cell is the world origin and +z
        // runs towards lower rows, so with the start at [5, 7] a player at x = -2, z = 3 stands
        // over column 3, row 4.
        int col = (int)MathF.Round(p.X) + file.Start.Col, row = file.Start.Row - (int)MathF.Round(p.Z);
        Assert.True(file.IsFloor(col, row), $"the player stands over cell [{col}, {row}] at {p}");
        // The cell check ignores height, so this one catches a player who sinks while still over a
        // floor cell.
        Assert.True(p.Y > 0.99f, $"the player sank to {p.Y}");
    }

    [Fact]
    public void StageFilesAreReportedInFileOrderWhateverOrderTheyAreReadIn()
    {
        using var dir = new Hushwick.Tests.Services.TempDir();
        const string Good = """{ "grid": [ "#####", "#...#", "#.S.#", "#####" ], "objects": [ { "kind": "goal", "at": [1, 1] } ] }""";
        const string NoGoal = """{ "grid": [ "#####", "#...#", "#.S.#", "#####" ] }""";
        // Names and texts are paired by position. Entries 0, 2 and 4 are the faulty ones:
        // malformed JSON, a stage without a goal, and an array where an object belongs.
        string[] names = ["a-broken.json", "b-good.json", "c-no-goal.json", "d-good.json", "e-broken.json"];
        string[] texts = ["{ not json", Good, NoGoal, Good, "[]"];
        for (int i = 0; i < names.Length; i++) File.WriteAllText(dir.File(names[i]), texts[i]);

        // The loader is handed no world, yet its errors are read from this host's log, so the host
        // must exist before the call.
        var host = new HeadlessHost();
        var stages = GameBuild.LoadStages(dir.Path);

        Assert.Equal(names, stages.Select(s => s.File));
        Assert.Equal([true, false, true, false, true], stages.Select(s => s.Problem is not null));
        // The log must follow file order just as the returned list does, with one error for each
        // faulty file and none for the good ones.
        var errors = ((MemoryLogSink)host.World.Log).Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("a-broken.json", errors[0]);
        Assert.Contains("c-no-goal.json", errors[1]);
        Assert.Contains("e-broken.json", errors[2]);
    }
}
