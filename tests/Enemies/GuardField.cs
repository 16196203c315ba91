using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Player;
using static Hushwick.Tests.Player.PlayField;

namespace Hushwick.Tests.Enemies;

/// <summary>
/// A play field with real guards from the prefabs, the player at the origin (feet on the floor),
/// and helpers to make noise, read marks and count the haptics the guards played.
/// </summary>
internal static class GuardField
{
    public static PlayField Open(Action<PlayField> place) => PlayField.Open(f =>
    {
        var gm = GameObject.FindObjectOfType<GameManager>(includeInactive: true)!;
        gm._enemyskins = f.Content.EnemySkins;
        gm._charskins = f.Content.CharSkins;
        place(f);
    });

    public static GameObject Guard(PlayField f, string kind, Vector3 at, float facing = 0f, Vector3[]? route = null, float view = 4f,
        float angle = 60f, int rotateSpeed = 1, float speed = 1.2f, bool cone = true)
        => GuardPrefabs.Build(kind, at, facing, f.Content, route, rotateSpeed, speed, cone || kind != StageGuards.Sleep ? view : null, angle);

    public static T Kind<T>(GameObject g) where T : EnemyController => g.GetComponent<T>()!;

    /// <summary>A solid wall block standing on the floor at <paramref name="at"/>, as the stage builder makes them.</summary>
    public static GameObject Wall(Vector3 at, Vector3? size = null)
    {
        var s = size ?? Vector3.One;
        var g = new GameObject("Wall");
        g.transform.position = at + new Vector3(0f, s.Y / 2f, 0f);
        g.AddComponent<BoxCollider>().size = s;
        return g;
    }

    /// <summary>Puts the player (whose feet are one unit below its root) on the floor at <paramref name="at"/>.</summary>
    public static void PlacePlayer(Vector3 at) => Move.transform.position = at + new Vector3(0f, 1f, 0f);

    public static List<string> Haptics(PlayField f) => ((RecordingHaptics)((SettingHaptics)f.World.Services.Haptics).Inner).Played;

    public static int Count(PlayField f, string kind) => Haptics(f).Count(h => h == kind);

    /// <summary>Noise from the player in every physics step while on, as running nearby makes.</summary>
    public sealed class Noise : Behaviour
    {
        public EnemyController? guard;
        public bool on;

        protected override void FixedUpdate()
        {
            if (on) guard!.HearSound(Move.gameObject);
        }

        public static Noise For(EnemyController g)
        {
            var n = new GameObject("Noise").AddComponent<Noise>();
            n.guard = g;
            return n;
        }

        /// <summary>Makes noise for <paramref name="seconds"/> of physics steps, then falls quiet.</summary>
        public void For(PlayField f, float seconds)
        {
            on = true;
            int steps = (int)MathF.Round(seconds / Time.fixedDeltaTime);
            for (int i = 0; i < steps; i++) f.Host.Step(Time.fixedDeltaTime);
            on = false;
        }
    }
}
