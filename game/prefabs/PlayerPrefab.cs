using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// The player character: a root tagged "Player" with its body and collider, the animated model
/// with its footstep receiver, step ripples, boost and goal effects, the direction marker and the
/// run ring; plus the joystick canvas (pixel-exact, so anchored positions are screen pixels) and
/// the walk-mode focus overlay. <see cref="CameraPrefab.Configure"/> links the camera.
/// </summary>
public static class PlayerPrefab
{
    public const float Height = 1.2f;
    public const float Radius = 0.3f;

    /// <summary>Where the feet plant in the walk and run clips, as fractions of a stride: the pose drawing follows the same beat.</summary>
    public const float LeftFootDown = 0.25f, RightFootDown = 0.75f;

    /// <summary>Joystick canvas: under the stage interface (its curtain covers the pad), over the focus overlay.</summary>
    public const int JoystickSortingOrder = 5;
    public const int FocusSortingOrder = 4;

    /// <summary>The pad's rim is where running starts: its radius is the run threshold in pixels.</summary>
    public const float PadDiameter = 400f;
    public const float KnobDiameter = 150f;

    private static readonly Sprite PadRing = Sprite.CreateRing(256, 10f, "joystick_pad");
    private static readonly Sprite PadFill = Sprite.CreateCircle(256, "joystick_fill");
    private static readonly Sprite KnobDisc = Sprite.CreateCircle(256, "joystick_knob");
    private static readonly Sprite KnobShade = Sprite.CreateSoftCircle(256, 0.6f, "joystick_knob_shadow");
    private static readonly Sprite MarkerChevron = new("aim_marker", SpriteSource.Drawn(SpriteShape.Chevron, thickness: 0.22f), 64, 64);
    private static readonly Sprite RunRingSprite = Sprite.CreateRing(128, 8f, "run_ring");

    public static GameObject Build(GameContent content)
    {
        var root = new GameObject("Player") { tag = "Player" };
        root.transform.position = new Vector3(0f, 1f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = false;
        var col = root.AddComponent<CapsuleCollider>();
        col.radius = Radius;
        col.height = Height;
        col.center = new Vector3(0f, Height / 2f - 1f, 0f);

        var model = new GameObject("Model", root.transform);
        model.transform.localPosition = new Vector3(0f, -1f, 0f);
        var animator = model.AddComponent<Animator>();
        AddStepEvents(content.PlayerAnimator);
        animator.controller = content.PlayerAnimator;
        var skin = model.AddComponent<SkinnedMeshRenderer>();
        skin.model = ModelKind.Player;
        skin.sharedMaterial = content.CharSkins[0];
        skin.blobShadow = true;
        skin.blobShadowRadius = 0.45f;
        skin.sortingOrder = 10;

        var move = root.AddComponent<PlayerMove>();
        move._meshRenderer = skin;
        move._ani = animator;
        if (Camera.main is { } cam) move.camera = cam;

        // Footprints: soft rings for walking, wider rings with dust for running. They stay where the foot fell.
        move.walkStepWaveL = Step("WalkStepL", model.transform, -0.12f, false);
        move.walkStepWaveR = Step("WalkStepR", model.transform, 0.12f, false);
        move.runStepWaveL = Step("RunStepL", model.transform, -0.12f, true);
        move.runStepWaveR = Step("RunStepR", model.transform, 0.12f, true);
        model.AddComponent<PlayerFootStep>();

        var friction = root.AddComponent<BodyFriction>();
        friction.body = body;
        friction.driver = move;

        var pose = root.AddComponent<PoseInterpolator>();
        pose.model = model.transform;
        pose.pins =
        [
            move.walkStepWaveL.GetComponent<GroundPin>()!, move.walkStepWaveR.GetComponent<GroundPin>()!,
            move.runStepWaveL.GetComponent<GroundPin>()!, move.runStepWaveR.GetComponent<GroundPin>()!,
        ];

        // The marker lies flat on the floor and slides out ahead as the knob is pushed.
        var aim = new GameObject("Aim", model.transform);
        aim.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        var markerSprite = Prefabs.FlatSprite("Marker", aim.transform, Vector3.Zero, 0.7f, MarkerChevron, Color.Black);
        var marker = markerSprite.gameObject;
        marker.SetActive(false);
        move.mousePosTrail = marker;
        move.mousePosSprite = markerSprite;

        move.runSprite = Prefabs.FlatSprite("RunRing", model.transform, new Vector3(0f, 0.025f, 0f), 1.2f, RunRingSprite, new Color(1f, 1f, 1f, 0f)).gameObject;

        var lines = Effect("SpeedLines", model.transform, ParticleKind.SpeedLines, new Color(1f, 0.95f, 0.6f, 0.9f), 0.6f, 0.8f, loop: true);
        lines.transform.localPosition = new Vector3(0f, 0.6f, -0.3f);
        var glow = Effect("SpeedGlow", model.transform, ParticleKind.Glow, new Color(1f, 0.85f, 0.3f, 0.5f), 0.8f, 0.7f, loop: true);
        glow.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        move.speedupEffect = [lines, glow];

        var sparkle = Effect("GoalSparkle", model.transform, ParticleKind.Sparkle, new Color(1f, 0.95f, 0.55f, 1f), 1.6f, 1.2f, loop: true);
        sparkle.GetComponent<ParticleEffect>()!.count = 16;
        sparkle.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        sparkle.SetActive(false);
        move.GoalEffect = sparkle;

        BuildRunNoise(root.transform, model.transform);
        BuildJoystick(move);
        BuildFocusPanel(move);
        return root;
    }

    /// <summary>How far running carries: guards within this many units hear it.</summary>
    public const float NoiseRadius = 2.5f;

    /// <summary>The running-noise volume around the player, and the rings that show its reach while running.</summary>
    private static void BuildRunNoise(Transform root, Transform model)
    {
        var go = new GameObject("RunCollider", root);
        go.transform.localPosition = new Vector3(0f, -0.4f, 0f);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = NoiseRadius;
        var run = go.AddComponent<RunCollider>();
        var rings = Effect("NoiseRings", model, ParticleKind.Ring, new Color(1f, 1f, 1f, 0.5f), 0.9f, NoiseRadius, loop: true);
        rings.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        rings.GetComponent<ParticleEffect>()!.size = 0.04f;
        run.noiseRings = rings;
    }

    /// <summary>Puts the four step events on the walk and run clips, once per controller.</summary>
    public static void AddStepEvents(AnimatorController controller)
    {
        AddPair(controller.ClipFor(2), "LeftWalkStep", "RightWalkStep");
        AddPair(controller.ClipFor(3), "LeftRunStep", "RightRunStep");

        static void AddPair(AnimationClip? clip, string left, string right)
        {
            if (clip is null) return;
            for (int i = 0; i < clip.events.Count; i++)
                if (clip.events[i].functionName == left) return;
            clip.AddEvent(clip.length * LeftFootDown, left);
            clip.AddEvent(clip.length * RightFootDown, right);
        }
    }

    private static GameObject Step(string name, Transform model, float side, bool run)
    {
        var color = run ? new Color(1f, 1f, 1f, 0.8f) : new Color(1f, 1f, 1f, 0.55f);
        var go = Effect(name, model, ParticleKind.Ripple, color, run ? 0.5f : 0.6f, run ? 0.55f : 0.32f, loop: false);
        go.transform.localPosition = new Vector3(side, 0.02f, 0f);
        var fx = go.GetComponent<ParticleEffect>()!;
        fx.size = run ? 0.05f : 0.035f;
        if (run)
        {
            var dust = new GameObject("Dust", go.transform).AddComponent<ParticleEffect>();
            dust.kind = ParticleKind.StepDust;
            dust.color = new Color(0.95f, 0.92f, 0.85f, 0.8f);
            dust.duration = 0.4f;
            dust.radius = 0.3f;
            dust.count = 5;
            dust.size = 0.06f;
        }
        go.AddComponent<GroundPin>();
        return go;
    }

    internal static GameObject Effect(string name, Transform parent, ParticleKind kind, Color color, float duration, float radius, bool loop)
    {
        var go = new GameObject(name, parent);
        var fx = go.AddComponent<ParticleEffect>();
        fx.kind = kind;
        fx.color = color;
        fx.duration = duration;
        fx.radius = radius;
        fx.loop = loop;
        return go;
    }

    /// <summary>The floating pad: anchored at the canvas's lower-left corner so its anchored position is the finger's pixel.</summary>
    private static void BuildJoystick(PlayerMove move)
    {
        var canvasGo = GameObject.CreateUI("JoystickCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.sortingOrder = JoystickSortingOrder;

        var pad = Ui.Rect("JoyStickBack", canvasGo.transform, Vector2.Zero, Vector2.Zero, new Vector2(PadDiameter, PadDiameter));
        Ui.Image(Ui.Rect("Fill", pad, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PadDiameter, PadDiameter)), new Color(1f, 1f, 1f, 0.08f), PadFill);
        Ui.Image(Ui.Rect("Rim", pad, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PadDiameter, PadDiameter)), new Color(1f, 1f, 1f, 0.5f), PadRing);

        // Knob anchored at the pad's centre: its anchored position is its offset from the pad.
        var knob = Ui.Rect("JoyStick", pad, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(KnobDiameter, KnobDiameter));
        Ui.Image(Ui.Rect("Shadow", knob, new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(KnobDiameter * 1.2f, KnobDiameter * 1.2f)), new Color(0f, 0f, 0f, 0.18f), KnobShade);
        Ui.Image(Ui.Rect("Face", knob, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(KnobDiameter, KnobDiameter)), new Color(1f, 1f, 1f, 0.55f), KnobDisc);

        move.JoyStickBack = pad;
        move.JoyStick = knob;
    }

    // The walk-mode vignette: clear where the character stands, darkening smoothly towards the edges.
    private const float FocusOuter = 2600f, FocusClear = 440f, FocusDark = 1040f;
    private static readonly Sprite FocusVignette = Sprite.Create("focus_vignette",
        SpriteSource.Drawn(SpriteShape.Vignette, thickness: FocusClear / FocusOuter, softness: (FocusDark - FocusClear) / FocusOuter), 1024, 1024);

    /// <summary>One full-screen image the player tweens; clear in the middle, dark towards the edges.</summary>
    private static void BuildFocusPanel(PlayerMove move)
    {
        var canvasGo = GameObject.CreateUI("FocusCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = FocusSortingOrder;

        // Big enough to cover any window shape around the reference area.
        var centre = new Vector2(0.5f, 0.5f);
        var panel = Ui.Rect("FocusPanel", canvasGo.transform, centre, Vector2.Zero, new Vector2(FocusOuter * 2f, FocusOuter * 2f));
        move.focusPanel = Ui.Image(panel, Color.Clear, FocusVignette);
    }
}
