using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Desktop.Host;

/// <summary>Puts the real game into a world: its build list, and what the trace reports of it.</summary>
public static class GameWiring
{

    public static void Register(World world, Options o)
    {
        string contentDir = ContentTextResources.FindContentDir(AppContext.BaseDirectory)
            ?? throw new HostException($"no content folder found above {AppContext.BaseDirectory}");
        GameBuild.Register(world, contentDir, o.Stage, o.StagesDir);
        StageKeys.DevKeys = o.Dev;
        Ads.AdsWiring.Install(world, o);

        Trace.StateProvider = w =>
        {
            var fields = new List<(string, object?)>();
            if (DataManager.instance is { } d && EngineObject.Live(d)) fields.Add(("StageIndex", d.StageIndex));
            if (PlayerMove.instance is { } p && EngineObject.Live(p))
            {
                var pos = p.transform.position;
                fields.Add(("player", new[] { Math.Round(pos.X, 3), Math.Round(pos.Y, 3), Math.Round(pos.Z, 3) }));
            }
            if (GameManager.instace is { } gm && EngineObject.Live(gm) && gm._enemys.Count > 0)
            {
                // Each listed guard's state, in list order: what a scripted run left the guards doing.
                var states = new string[gm._enemys.Count];
                for (int i = 0; i < states.Length; i++)
                    states[i] = gm._enemys[i] is { } g && EngineObject.Live(g) && g.GetComponent<EnemyController>() is { } e ? e.stateIndex.ToString() : "gone";
                fields.Add(("guards", states));
            }
            return fields.ToArray();
        };
        Trace.TapTarget = w => EventSystem.current?.currentSelectedGameObject?.name;
        ForwardTelemetry();
    }

    /// <summary>The game's own events (sound, music, sdk) go into the trace beside the host's, while one is written.</summary>
    internal static void ForwardTelemetry() => Trace.ForwardGameEvents();
}
