/*
 * Builds a guard's whole object tree in code and hands the controller references to the pieces it
 * drives. A stage placement enters through the first Build, which turns cells into world points
 * and passes them to the second; that one assembles the root, picks the controller for the kind,
 * then hangs the marks, cone and capture sphere below it. The order matters: the model is created
 * before the other children, and the controller before the parts that point back to it. Sprites
 * and cone materials are static, so guards built here share the same instances and editing one at
 * run time affects them together.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// Guards placed from stage files: a root tagged "Enemy" with its kind, agent, body and animator;
/// its first child the skinned body; a "?" and a "!" over the head; the vision cone (a fan trigger
/// with the cone drawn on the floor) and the capture sphere, which the kind shows only while the
/// guard goes to look or chases; a sleeper's "Zzz".
/// </summary>
public static class GuardPrefabs
{
    public const float Height = 1.6f;
    public const float Radius = 0.3f;
    public const float MarkHeight = 2.15f;

    /// <summary>The marks pop to scale 2; at scale 1 the disc is this wide.</summary>
    private const float MarkSize = 0.32f;

    private static readonly Sprite MarkDisc = PixelsPer(Sprite.CreateCircle(96, "guard_mark_disc"));
    private static readonly Sprite Question = PixelsPer(Sprite.CreateQuestionMark(96, "guard_question"));
    private static readonly Sprite Exclamation = PixelsPer(Sprite.CreateExclamationMark(96, "guard_exclamation"));
    private static readonly Sprite CatchRing = Sprite.CreateRing(128, 6f, "guard_catch_ring");

    public static readonly Color QuestionColor = Color.FromHex("#FF9A1F");
    public static readonly Color ExclamationColor = Color.FromHex("#F0302A");

    // Calm yellow and faintest, heard-something orange and stronger, chasing red, strongest and pulsing:
    // the three read apart by opacity and the pulse as well as by hue.
    public static readonly Material ConeCalm = new("cone_calm", new Color(1f, 0.86f, 0.22f, 0.3f), ShaderKind.Unlit) { transparent = true };
    public static readonly Material ConeAlert = new("cone_alert", new Color(1f, 0.5f, 0.06f, 0.4f), ShaderKind.Unlit) { transparent = true };
    public static readonly Material ConeChase = new("cone_chase", new Color(0.95f, 0.08f, 0.1f, 0.5f), ShaderKind.Unlit)
    {
        transparent = true,
        emissionColor = new Color(0.12f, 0f, 0f, 1f),
    };

    /// <summary>
    /// Runs once, after the static sprites and materials above are initialised and before the first
    /// Build. Reading only the constants, such as Height, does not trigger it.
    /// </summary>
    static GuardPrefabs() => GuardLayer.SetUp();

    /// <summary>
    /// Converts the start cell and each route cell to world space. An empty route gives an empty
    /// array, which the walking kind below replaces with its own start point.
    /// </summary>
    public static GameObject Build(StageFile stage, GuardPlacement placement, GameContent content, Transform? parent = null)
    {
        var at = stage.CellToWorld(placement.Cell.Col, placement.Cell.Row);
        var route = new Vector3[placement.Route.Count];
        for (int i = 0; i < route.Length; i++) route[i] = stage.CellToWorld(placement.Route[i].Col, placement.Route[i].Row);
        return Build(placement.Kind, at, placement.Facing, content, route, placement.RotateSpeed, placement.Speed, placement.ViewLength, placement.ViewAngle, placement.CatchRadius, parent);
    }

    /// <summary>
    /// A null viewLength builds a guard without view trigger or cone. The route is used only by the
    /// walking kind and rotateSpeed only by the turning kind; the others ignore them.
    /// </summary>
    public static GameObject Build(string kind, Vector3 at, float facing, GameContent content, Vector3[]? route = null, int rotateSpeed = 1,
        float speed = StageGuards.WalkSpeed, float? viewLength = StageGuards.ViewLength, float viewAngle = StageGuards.ViewAngle,
        float catchRadius = StageGuards.CatchRadius, Transform? parent = null)
    {
        var root = new GameObject("Guard " + kind, parent) { tag = "Enemy" };
        root.transform.position = at;
        root.transform.rotation = Rotation.Euler(0f, facing, 0f);

        // First child: the body the skins dress.
        var model = new GameObject("Model", root.transform);
        // SeeThrough reads the guard's feet from child 0 of the root, so parenting anything to the
        // root ahead of this model would make it sample the wrong object.
        var skin = model.AddComponent<SkinnedMeshRenderer>();
        skin.model = ModelKind.Guard;
        skin.sharedMaterial = content.EnemySkins[0];
        skin.blobShadow = true;
        skin.sortingOrder = 9;

        // The view trigger and the capture sphere get this layer too: a new collider-bearing child
        // needs it set explicitly, as these do.
        root.layer = GuardLayer.Index;
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var col = root.AddComponent<CapsuleCollider>();
        col.radius = Radius;
        col.height = Height;
        // Raised by half the height, 0.8, so the capsule spans 0 to 1.6 above a root that stands
        // on the floor.
        col.center = new Vector3(0f, Height / 2f, 0f);

        var animator = root.AddComponent<Animator>();
        animator.controller = content.GuardAnimator;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.angularSpeed = 540f;
        agent.acceleration = 10f;

        // An unrecognised kind falls through to a standing guard instead of failing. A walker with
        // no route patrols the single point it was placed on.
        EnemyController guard = kind switch
        {
            StageGuards.Walk => root.AddComponent<WalkEnemy>().Also(w => w.PatrolPointer = route is { Length: > 0 } ? route : [at]),
            StageGuards.Turn => root.AddComponent<StayAroundEnemy>().Also(t => t.rotateSpeed = rotateSpeed),
            StageGuards.Sleep => root.AddComponent<SleepEnemy>(),
            _ => root.AddComponent<StayEnemy>(),
        };

        guard.QuestionEffect = Mark("QuestionEffect", root.transform, Question, QuestionColor);
        guard.SurprisedEffect = Mark("SurprisedEffect", root.transform, Exclamation, ExclamationColor);

        if (viewLength is float length)
        {
            var fov = new GameObject("Fov", root.transform) { layer = GuardLayer.Index };
            var fan = fov.AddComponent<FanCollider>();
            fan.isTrigger = true;
            fan.radius = length;
            fan.angle = viewAngle;
            fan.height = 1.6f;
            fan.center = new Vector3(0f, 0.6f, 0f);
            fov.AddComponent<Fov>()._enemyController = guard;
            var cone = new GameObject("Cone", fov.transform);
            var mr = cone.AddComponent<MeshRenderer>();
            // One segment per 4 degrees, kept within 8 to 48: 90 degrees gives 22, 20 degrees
            // gives 5 and is raised to 8. Angle and length are the trigger's own values, so the
            // drawn cone matches what detects the player.
            mr.sharedMesh = Mesh.CreateFan(viewAngle, length, Math.Clamp((int)(viewAngle / 4f), 8, 48));
            mr.sharedMaterial = ConeCalm;
            var view = cone.AddComponent<ConeView>();
            view.enemy = guard;
            view.fan = mr;
            view.calm = ConeCalm;
            view.alert = ConeAlert;
            view.chase = ConeChase;
        }

        var catchGo = new GameObject("CatchCollider", root.transform) { layer = GuardLayer.Index };
        var sphere = catchGo.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = catchRadius;
        sphere.center = new Vector3(0f, 0.6f, 0f);
        catchGo.AddComponent<CatchCollider>().enemyController = guard;
        // Scales the ring so its width equals the sphere's diameter: radius 1 with a sprite 4
        // units wide gives 0.5. As a child of the sphere's object it shows and hides with it, and
        // the 0.02 lift keeps it off the floor plane.
        Prefabs.FlatSprite("Reach", catchGo.transform, new Vector3(0f, 0.02f, 0f), catchRadius * 2f / CatchRing.worldSize.X, CatchRing, ExclamationColor.WithAlpha(0.55f));
        catchGo.SetActive(false);
        // The guard keeps the component, while it is the object holding it that starts inactive.
        guard.catchCollider = sphere;

        if (guard is SleepEnemy sleeper)
        {
            var zzz = new GameObject("SleepEffect", root.transform);
            zzz.transform.localPosition = new Vector3(0.25f, 1.7f, 0f);
            var fx = zzz.AddComponent<ParticleEffect>();
            fx.kind = ParticleKind.FloatingLetters;
            fx.text = "Zzz";
            fx.color = new Color(1f, 1f, 1f, 0.95f);
            fx.duration = 2.4f;
            fx.radius = 0.9f;
            fx.size = 0.6f;
            fx.loop = true;
            sleeper.sleepEffect = zzz;
        }
        return root;
    }

    /// <summary>A mark over the head: a white disc with its glyph, always turned to the camera.</summary>
    private static GameObject Mark(string name, Transform parent, Sprite glyph, Color color)
    {
        var disc = new GameObject(name, parent);
        disc.transform.localPosition = new Vector3(0f, MarkHeight, 0f);
        var d = disc.AddComponent<SpriteRenderer>();
        d.sprite = MarkDisc;
        d.faceCamera = true;
        d.sortingOrder = 20;
        var g = new GameObject("Glyph", disc.transform);
        // The small offset and the higher sorting order both put the glyph in front of its disc.
        g.transform.localPosition = new Vector3(0f, 0f, -0.01f);
        var s = g.AddComponent<SpriteRenderer>();
        s.sprite = glyph;
        s.color = color;
        s.faceCamera = true;
        s.sortingOrder = 21;
        disc.SetActive(false);
        return disc;
    }

    /// <summary>
    /// Changes the sprite in place and returns it, for use in the field initialisers. A 96-pixel
    /// sprite gets 96 / 0.32 = 300 pixels per unit, so it is 0.32 wide at scale 1 and 0.64 at scale
    /// 2.
    /// </summary>
    private static Sprite PixelsPer(Sprite s)
    {
        s.pixelsPerUnit = s.width / MarkSize;
        return s;
    }

    /// <summary>
    /// Keeps the concrete type, so a switch arm can set fields its base class may lack and still
    /// yield the component. The action runs after AddComponent has returned, so code run during the
    /// adding does not see those values yet.
    /// </summary>
    private static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
