using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>The build list: the splash, the "Lobby" and one scene per stage file, in file-name order.</summary>
public static class GameBuild
{
    public const string LobbyName = "Lobby";

    /// <summary>
    /// Reads the stage files (from <paramref name="stagesDir"/>, else the content's stages folder) and the tuning
    /// asset and adds every scene to <paramref name="world"/>'s build. Without <paramref name="checkStages"/> a
    /// stage that fails the stage checks is built as it stands (benches that crowd a stage on purpose).
    /// </summary>
    public static GameContent Register(World world, string contentDir, int? startStage = null, string? stagesDir = null, bool checkStages = true)
    {
        var previous = World.HasCurrent ? World.Current : null;
        World.Current = world;
        Instances.Reset();   // a new build is a new run: no instance of an earlier world carries over
        try
        {
            var stages = LoadStages(stagesDir ?? Path.Combine(contentDir, "stages"), checkStages);
            var content = new GameContent(contentDir)
            {
                GameVariable = GameVariable.Load(world.Services.Text, Math.Max(1, stages.Count)),
                SkinGetStage = SkinStages(stages.Select(s => s.Stage).ToList()),
            };
            var scenes = world.Scenes;
            scenes.AddToBuild(SplashBuilder.SceneName, _ => SplashBuilder.Build());
            scenes.AddToBuild(LobbyName, _ => LobbyBuilder.Build(content, startStage));
            foreach (var (file, stage, problem) in stages)
                scenes.AddToBuild(Path.GetFileNameWithoutExtension(file), _ => StageBuilder.Build(stage, content, problem));
            return content;
        }
        finally
        {
            if (previous is not null) World.Current = previous;
        }
    }

    /// <summary>
    /// The skin grid's stage numbers, taken from the stages that give each skin so the two always agree;
    /// a skin no stage gives keeps the grid's default number.
    /// </summary>
    public static int[] SkinStages(IReadOnlyList<StageFile> stages)
    {
        var numbers = ScriptManager.DefaultSkinGetStage;
        var result = new int[GameContent.Skins.Length];
        for (int i = 0; i < result.Length; i++) result[i] = i < numbers.Count ? numbers[i] : 0;
        for (int s = 0; s < stages.Count; s++)
            if (stages[s].Skin is int skin && skin < result.Length) result[skin] = s + 1;
        return result;
    }

    /// <summary>Every stage file; one that cannot be used or fails the stage checks is replaced by a plain room that names the problem.</summary>
    public static List<(string File, StageFile Stage, string? Problem)> LoadStages(string dir, bool check = true)
    {
        var list = new List<(string, StageFile, string?)>();
        if (!Directory.Exists(dir))
        {
            Log.Error($"stage folder '{dir}' is missing: only a fallback stage is built");
            list.Add(("missing.json", Fallback("missing.json"), $"stage folder '{dir}' is missing"));
            return list;
        }
        // Reading and checking a file touches nothing shared: the files go across the cores, and what is wrong with
        // them is reported afterwards in file order, as read one after the other.
        var paths = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray();
        var read = new (StageFile? Stage, IReadOnlyList<string> Problems)[paths.Length];
        try
        {
            Parallel.For(0, paths.Length, i =>
            {
                try
                {
                    var stage = StageFile.Load(paths[i]);
                    read[i] = (stage, check ? StageCheck.Check(stage) : []);
                }
                catch (StageFileException e)
                {
                    read[i] = (null, [e.Message]);
                }
            });
        }
        // Anything else fails the load as it did when read in turn.
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        for (int i = 0; i < paths.Length; i++)
        {
            string name = Path.GetFileName(paths[i]);
            var (stage, problems) = read[i];
            foreach (string problem in problems) Log.Error(problem);
            list.Add(stage is not null && problems.Count == 0 ? (name, stage, null) : (name, Fallback(name), problems[0]));
        }
        if (list.Count == 0)
        {
            // Without a single stage the lobby would have nothing to open and stay black.
            string message = $"stage folder '{dir}' holds no stage files (*.json)";
            Log.Error(message + ": only a fallback stage is built");
            list.Add(("missing.json", Fallback("missing.json"), message));
        }
        return list;
    }

    /// <summary>A small room with the goal a few steps ahead, so a broken stage can still be crossed.</summary>
    public static StageFile Fallback(string fileName) => StageFile.Parse("""
        {
          "title": "fallback",
          "grid": [ "#####", "#...#", "#...#", "#...#", "#.S.#", "#####" ],
          "objects": [ { "kind": "goal", "at": [2, 1] } ]
        }
        """, fileName);
}
