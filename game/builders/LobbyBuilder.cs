using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>The "Lobby": the surviving managers, a player controller and a stage controller, on screen for a moment.</summary>
public static class LobbyBuilder
{
    public static void Build(GameContent content, int? startStage = null)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 10, -10);
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = Color.Black;

        var data = new GameObject("DataManager");
        data.AddComponent<DataManager>();
        if (startStage is int s) data.AddComponent<StartStage>().stageIndex = s;
        SoundBuilder.BuildManagers(content);
        new GameObject("RemoteSetter").AddComponent<RemoteSetter>();
        new GameObject("AdPause").AddComponent<AdPause>();
        // The lobby's controllers only lend the tuning asset and take no input: they never run their stage code.
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.gameVariable = content.GameVariable;
        gm.enabled = false;
        new GameObject("Player").AddComponent<PlayerMove>().enabled = false;
    }
}

/// <summary>Authoring aid: the launch opens this stage instead of the saved one (the save follows at the next stage change).</summary>
public sealed class StartStage : Behaviour
{
    public int stageIndex;

    protected override void Awake()
    {
        if (DataManager.instance is { } d) d.StageIndex = stageIndex;
    }
}
