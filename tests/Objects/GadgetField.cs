using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;
using Hushwick.Tests.Player;

namespace Hushwick.Tests.Objects;

/// <summary>
/// A play field holding one stage file's objects, the stage interface pieces the objects tween
/// (bush tint and leaves, underground tint) and a sound manager whose plays are recorded. The
/// player is moved by hand: <see cref="Put"/> sets it down on a spot, and the next physics step
/// sees it there.
/// </summary>
internal sealed class GadgetField
{
    public PlayField Field { get; }
    public StageFile Stage { get; }
    public HeadlessHost Host => Field.Host;

    private GadgetField(string json, bool? mergedMap)
    {
        Stage = StageFile.Parse(json, "test.json");
        Field = PlayField.Open(field =>
        {
            var gm = GameObject.FindObjectOfType<GameManager>(includeInactive: true)!;
            var canvas = GameObject.Find("StageCanvas")!.transform;
            gm._enemyskins = field.Content.EnemySkins;
            gm._charskins = field.Content.CharSkins;
            gm.bushFocus = UiImage("BushFocus", canvas);
            gm.HoleFocus = UiImage("HoleFocus", canvas);
            gm.bushImage = [UiImage("Leaf0", canvas).rectTransform, UiImage("Leaf1", canvas).rectTransform, UiImage("Leaf2", canvas).rectTransform];
            gm.bushFocus.gameObject.SetActive(false);
            gm.HoleFocus.gameObject.SetActive(false);

            var sm = new GameObject("SoundManager").AddComponent<SoundManager>();
            sm.sounds = new Sound[21];
            for (int i = 0; i < sm.sounds.Length; i++)
                sm.sounds[i] = new Sound { name = "S" + i, clip = AudioClip.Create("c" + i, 441, 1, 44100), Volumn = 1f };

            if (mergedMap is bool merged) StageBuilder.BuildMap(Stage, field.Content, merged);
            foreach (var e in Stage.Objects) ObjectPrefabs.FromEntity(Stage, e);
            foreach (var g in Stage.GuardPlacements) GuardPrefabs.Build(Stage, g, field.Content);
        });
        // Starts run on the first frame; the player waits off to the side.
        Put(new Vector3(-50f, 0f, -50f));
        Host.Step();
    }

    /// <summary>The stage's objects and guards; with <paramref name="mergedMap"/> also its floor and walls, merged or cell by cell.</summary>
    public static GadgetField Open(string json, bool? mergedMap = null) => new(json, mergedMap);

    private static Image UiImage(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        var i = go.AddComponent<Image>();
        i.color = new Color(1f, 1f, 1f, 0f);
        return i;
    }

    public static PlayerMove ThePlayer => PlayerMove.instance!;

    /// <summary>The floor point of a cell.</summary>
    public Vector3 Cell(int col, int row) => Stage.CellToWorld(col, row);

    /// <summary>Stands the player on the floor point <paramref name="floor"/>.</summary>
    public static void Put(Vector3 floor) => ThePlayer.transform.position = floor + Vector3.UnitY;

    /// <summary>Frames of one physics step each, so contacts and routines line up frame by frame.</summary>
    public void Steps(int n) => Host.Frames(n, 0.02f);

    public void Seconds(float s) => Host.Seconds(s);

    public int Plays(int sound) => Host.World.Audio.Recorder!.Events.Count(e => e.Source == "S" + sound && e.Kind == AudioEventKind.Play);

    public List<string> Haptics => ((RecordingHaptics)((SettingHaptics)Host.World.Services.Haptics).Inner).Played;

    public static T The<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    /// <summary>A guard stand-in that records what it hears; tagged "Enemy" with a body, listed with the stage controller.</summary>
    public static HearingGuard Guard(Vector3 floor)
    {
        var g = PlayField.Guard(floor + Vector3.UnitY);
        return g.AddComponent<HearingGuard>();
    }
}

/// <summary>A guard that only notes the noises it is told about, with the hearing timer it was handed and the time.</summary>
public sealed class HearingGuard : EnemyController
{
    public readonly List<(GameObject Source, float Timer, float Time)> Heard = new();

    public override void HearSound(GameObject soundObj) => Heard.Add((soundObj, HearFloatTimer, Hushwick.Engine.Time.time));
}
