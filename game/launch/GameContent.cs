using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// The assets a scene author would keep in the project: shared materials, colour presets, skins,
/// animation clips. Made once per launch and shared by every scene, as project assets are.
/// </summary>
public sealed class GameContent
{
    public GameContent(string contentDir)
    {
        ContentDir = contentDir;
        TileMaterial = new Material("tile_material", new Color(0.72f, 0.93f, 0.84f));
        BaseMaterial = new Material("base_mateiral", new Color(0.16f, 0.52f, 0.53f));
        BlockerMaterial = new Material("blocker", Color.White);

        CharSkins = new Material[Skins.Length];
        EnemySkins = new Material[Skins.Length];
        for (int i = 0; i < Skins.Length; i++)
        {
            CharSkins[i] = new Material("char_skin_" + i, Skins[i].Player);
            EnemySkins[i] = new Material("enemy_skin_" + i, Skins[i].Guard);
        }
        PlayerAnimator = MakePlayerController();
        GuardAnimator = MakeGuardController();
    }

    public string ContentDir { get; }
    public GameVariable GameVariable { get; init; } = new();

    /// <summary>The skin grid's stage numbers (stage index + 1) per skin; skin 0 is free.</summary>
    public int[] SkinGetStage { get; init; } = [.. ScriptManager.DefaultSkinGetStage];

    private SoundBank? _sounds;

    /// <summary>The synthesised effects and music; their samples are made when a sound device first reads them.</summary>
    public SoundBank Sounds => _sounds ??= SoundBank.Load();
    public Material TileMaterial { get; }
    public Material BaseMaterial { get; }
    public Material BlockerMaterial { get; }
    public Material[] CharSkins { get; }
    public Material[] EnemySkins { get; }
    public AnimatorController PlayerAnimator { get; }
    public AnimatorController GuardAnimator { get; }

    /// <summary>Floor, base/background and ambient colours that belong together.</summary>
    public static readonly (string Name, Color Floor, Color Base, Color Ambient)[] Presets =
    [
        ("mint on teal", Hex("#BDEFD8"), Hex("#2A8A88"), Hex("#6F8683")),
        ("sand on terracotta", Hex("#F3DDB3"), Hex("#C0653F"), Hex("#857460")),
        ("lilac on indigo", Hex("#D9CCF5"), Hex("#3F3C8F"), Hex("#746E94")),
        ("ice on slate", Hex("#E2F0F7"), Hex("#4A5D70"), Hex("#77838F")),
        ("peach on plum", Hex("#FFD6BF"), Hex("#6E3B63"), Hex("#8C7278")),
        ("lime on forest", Hex("#D8F0A8"), Hex("#2F6B3A"), Hex("#788868")),
    ];

    /// <summary>The presets as the stage controller holds them: floor and base colours, and the ambient colour apart.</summary>
    public static readonly GameManager.colorset[] ColorSets = [.. Presets.Select(p => new GameManager.colorset { _colorpreset = [p.Floor, p.Base] })];
    public static readonly Color[] LightColors = [.. Presets.Select(p => p.Ambient)];

    /// <summary>Player and guard colours per skin; the guards always stay darker than the player.</summary>
    public static readonly (string Name, Color Player, Color Guard)[] Skins =
    [
        ("classic", Hex("#FFB347"), Hex("#3D4A66")),
        ("mint", Hex("#7FE0C2"), Hex("#4B3F72")),
        ("pumpkin", Hex("#FF7A2F"), Hex("#2E5A4C")),
        ("berry", Hex("#E8508A"), Hex("#35465E")),
        ("ghost", Hex("#F4F6FF"), Hex("#5A3E5D")),
        ("ninja", Hex("#4F5B7A"), Hex("#8A3B3B")),
        ("gold", Hex("#FFD23F"), Hex("#3B3B3B")),
        ("midnight", Hex("#5B7CFF"), Hex("#574A3A")),
    ];

    private static Color Hex(string s) => Color.FromHex(s);

    private static AnimatorController MakePlayerController()
    {
        var c = new AnimatorController("player");
        c.Map(1, new AnimationClip("idle", 2f, true));
        c.Map(2, new AnimationClip("walk", 0.8f, true));
        c.Map(3, new AnimationClip("run", 0.5f, true));
        c.Map(4, new AnimationClip("caught", 1f, false));
        c.Map(5, new AnimationClip("hop", 0.5f, false));
        c.Map(0, new AnimationClip("hidden", 1f, true));
        c.defaultClip = c.ClipFor(1);
        return c;
    }

    /// <summary>
    /// The guards' clips by "animation" value: six standing idles, walk, run to look, catch, look
    /// around, sleep, wake and chase; the chase clip's footfalls call the sleeper's heavy step.
    /// </summary>
    private static AnimatorController MakeGuardController()
    {
        var c = new AnimatorController("guard");
        c.Map(1, new AnimationClip("guard_idle", 2.4f, true));
        c.Map(9, new AnimationClip("guard_idle_scan", 3.2f, true));
        c.Map(10, new AnimationClip("guard_idle_stretch", 3f, true));
        c.Map(11, new AnimationClip("guard_idle_tap", 1.2f, true));
        c.Map(12, new AnimationClip("guard_idle_yawn", 3.6f, true));
        c.Map(13, new AnimationClip("guard_idle_armsfolded", 2.8f, true));
        c.Map(2, new AnimationClip("guard_walk", 0.9f, true));
        c.Map(3, new AnimationClip("guard_run", 0.55f, true));
        c.Map(4, new AnimationClip("guard_grab", 0.8f, false));
        c.Map(5, new AnimationClip("guard_look_around", 3f, true));
        c.Map(6, new AnimationClip("guard_sleep", 3f, true));
        c.Map(7, new AnimationClip("guard_wake_up", 1.8f, false));
        var chase = new AnimationClip("guard_chase", 0.6f, true);
        chase.AddEvent(chase.length * 0.25f, "FootStep");
        chase.AddEvent(chase.length * 0.75f, "FootStep");
        c.Map(8, chase);
        c.defaultClip = c.ClipFor(1);
        return c;
    }
}
