using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Desktop.Host;

/// <summary>Puts the real game into a world: its build list, and what the trace reports of it.</summary>
public static class GameWiring
{
    private static bool s_traceHooked;

    public static void Register(World world, Options o)
    {
        string contentDir = ContentTextResources.FindContentDir(AppContext.BaseDirectory)
            ?? throw new HostException($"no content folder found above {AppContext.BaseDirectory}");
        GameBuild.Register(world, contentDir, o.Stage);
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
            return fields.ToArray();
        };
        Trace.TapTarget = w => EventSystem.current?.currentSelectedGameObject?.name;
        ForwardTelemetry();
    }

    /// <summary>The game's own events (sound, music, sdk) go into the trace beside the host's.</summary>
    internal static void ForwardTelemetry()
    {
        if (s_traceHooked) return;
        s_traceHooked = true;
        Telemetry.Emitted += (name, fields) => { if (Trace.Enabled) Trace.Emit(name, fields); };
    }
}
