/*
 * Builds each stealth gadget as a root object on its cell, hangs colliders and visible pieces
 * under it, then adds the behaviour component and hands it the child objects it drives. FromEntity
 * passes the kinds it does not handle itself to Gadget, which reads the entity's fields and picks
 * the builder. Alarms, cameras and holes register under their id in the GadgetLinks of the active
 * scene; buttons and holes ask it for their target and get it at once, or when the target
 * registers. Waiting links run inside that registration and may fetch the target's component, so a
 * builder adds its behaviour before it registers.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// The stealth gadgets: bushes, branches, alarms with their buttons, CCTV cameras with theirs,
/// speed pads and holes. Each stands on its cell as its own object with its own colliders. Buttons
/// and holes find what they link to by id while the scene is being built, in whichever order.
/// </summary>
public static partial class ObjectPrefabs
{
    /// <summary>
    /// These looks are static and shared across scenes, so changing one during play reaches other
    /// objects too: PlateWhite, for one, is the shared material of floor buttons and speed pads
    /// alike.
    /// </summary>
    private static readonly Material BushDark = new("bush_dark", Color.FromHex("#2E8B45"));
    private static readonly Material BushLight = new("bush_light", Color.FromHex("#4CB560"));
    private static readonly Material Bark = new("branch_bark", Color.FromHex("#7A4A24"));
    private static readonly Material BarkTip = new("branch_tip", Color.FromHex("#E2B97F"));
    private static readonly Material PlateWhite = new("plate", Color.White);
    private static readonly Material Metal = new("gadget_metal", Color.FromHex("#5A6270"));
    private static readonly Material MetalLight = new("gadget_metal_light", Color.FromHex("#9AA3B0"));
    private static readonly Material AlarmRed = new("alarm_cap", Color.FromHex("#E53935")) { emissionColor = new Color(0.18f, 0.02f, 0.02f) };
    private static readonly Material AlarmDome = new("alarm_dome", Color.FromHex("#FF5252"));
    private static readonly Material CctvBlue = new("cctv_cap", Color.FromHex("#29B6F6")) { emissionColor = new Color(0.02f, 0.1f, 0.16f) };
    private static readonly Material Lens = new("cctv_lens", Color.FromHex("#1B1B24")) { emissionColor = new Color(0.5f, 0.04f, 0.04f) };
    private static readonly Material Laser = new("laser", Color.FromHex("#FF3030"), ShaderKind.Unlit) { emissionColor = Color.FromHex("#FF2A2A") };
    private static readonly Material PadTop = new("speed_pad_top", Color.FromHex("#FFB300"), ShaderKind.Unlit);
    private static readonly Material HoleDark = new("hole_dark", Color.FromHex("#1E1510"), ShaderKind.Unlit);
    private static readonly Material Lid = new("hole_lid", Color.FromHex("#8D5F3C"));
    private static readonly Material LidBand = new("hole_lid_band", Color.FromHex("#5D3B22"));

    private static readonly Sprite AlarmIcon = Sprite.CreateShape(SpriteShape.ExclamationMark, 96, 96, "alarm_icon");
    private static readonly Sprite LaserOffIcon = Sprite.CreateShape(SpriteShape.Cross, 96, 96, "laser_off_icon");
    private static readonly Sprite PadIcon = Sprite.CreateShape(SpriteShape.SkipForward, 96, 96, "speed_icon");
    private static readonly Sprite TapHand = Sprite.CreateShape(SpriteShape.Hand, 128, 128, "hole_tap");
    /// <summary>
    /// An outline stands for open lids and a filled disc for shut ones. Hole places both at the
    /// same height and scale, so one can take the other's place.
    /// </summary>
    private static readonly Sprite LidsOpen = Sprite.CreateRing(96, 14f, "hole_lids_open");
    private static readonly Sprite LidsShut = Sprite.CreateCircle(96, "hole_lids_shut");

    /// <summary>A floor plate's disc: sunk by 0.1 it still shows above the floor.</summary>
    private static readonly Mesh PlateMesh = DiscMesh("plate", 0.36f, 0.14f, 20);
    /// <summary>
    /// Arguments are half width, corner radius and height: the pad is 0.84 across and 0.12 tall.
    /// SpeedPad sets its top layers just above 0.12, so a change of height must move them too.
    /// </summary>
    private static readonly Mesh PadMesh = RoundedSquareMesh("speed_pad", 0.42f, 0.1f, 0.12f);

    /// <summary>Half the width of a bush's trigger per cell of its size, and of a hole's trigger.</summary>
    public const float BushTriggerHalf = 0.45f, HoleTriggerHalf = 0.25f;

    /// <summary>Resting scale of a bush; its pulse grows it to 0.52.</summary>
    public const float BushScale = 0.5f;

    /// <summary>The beam's height above the CCTV head and the head's height above the floor.</summary>
    public const float BeamHeight = 0.3f;
    /// <summary>
    /// Together with BeamHeight this puts the laser 0.5 + 0.3 = 0.8 above the floor.
    /// </summary>
    public const float HeadHeight = 0.5f;

    /// <summary>
    /// Reached from FromEntity's default case, so the null returned for an unknown kind is also
    /// what FromEntity's caller gets.
    /// </summary>
    private static GameObject? Gadget(StageEntity e, Vector3 at, Transform? parent)
    {
        // The fields were read and checked with the file: a required one is there, in range.
        switch (e.Kind)
        {
            // Size is the one field given a fallback here: a bush without it is one cell across.
            // The other fields rely on the check made when the file was read.
            case "bush": return Bush(at, e.Number("size", 1f), parent);
            // CellYaw depends on the cell alone, so a stage looks the same each time it is built.
            // Column 2, row 3 gives 74 + 159 = 233, 233 % 70 = 23, and 23 - 35 = -12 degrees.
            // Cells numbered from zero up stay within -35 to 34.
            case "branch": return Branch(at, e.Number("radius"), CellYaw(e), parent);
            case "alarm": return Alarm(at, e.Id!, e.Number("radius"), parent);
            case "alarm_button": return AlarmButton(at, e.Text("alarm")!, parent);
            case "cctv": return Cctv(at, e.Id!, e.Text("facing")!, e.Number("length"), e.Number("sweep"), parent);
            case "cctv_button": return CctvButton(at, e.Text("cctv")!, parent);
            case "speed_pad": return SpeedPad(at, parent);
            case "hole": return Hole(at, e.Id!, e.Text("pair")!, parent);
            default: return null;
        }
    }

    /// <summary>A yaw per cell, so branches on a stage do not all lie the same way.</summary>
    private static float CellYaw(StageEntity e) => (e.Cell.Col * 37 + e.Cell.Row * 53) % 70 - 35;

    // ---- bushes --------------------------------------------------------------------------------

    /// <summary>A round shrub <paramref name="size"/> cells across; standing in it hides the player.</summary>
    public static GameObject Bush(Vector3 at, float size, Transform? parent = null)
    {
        var root = new GameObject("Bush", parent);
        root.transform.position = at;
        // The trigger, the shape and the puff all inherit this scale, so a pulse on the root moves
        // them together: at 0.52 the trigger of a size 1 bush grows from 0.9 to 0.936 across.
        root.transform.localScale = new Vector3(BushScale);
        // Sizes below are in the bush's own units, twice the world's.
        float s = size / BushScale;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // For size 1, s is 2 and the box is 1.8 in local units, which the root's 0.5 brings back
        // to 0.9 in the world. The height does not follow size: 2.4 local is 1.2 in the world for
        // every bush.
        trigger.size = new Vector3(2f * BushTriggerHalf * s, 2.4f, 2f * BushTriggerHalf * s);
        trigger.center = new Vector3(0f, 1.2f, 0f);

        var shape = new GameObject("Shape", root.transform).transform;
        // Width follows size but the height factor stops at 1.2, so a size 2 bush spreads twice as
        // wide without becoming twice as tall.
        shape.localScale = new Vector3(size, MathF.Min(size, 1.2f), size);
        Part("Crown", shape, new Vector3(0f, 1.75f, 0f), new Vector3(1.9f, 1.75f, 1.9f), BushDark, Mesh.Sphere).GetComponent<MeshRenderer>()!.blobShadow = true;
        Part("LumpL", shape, new Vector3(-0.62f, 1.2f, -0.3f), new Vector3(1.1f), BushLight, Mesh.Sphere);
        Part("LumpR", shape, new Vector3(0.66f, 1.25f, -0.22f), new Vector3(1.15f), BushLight, Mesh.Sphere);
        Part("LumpB", shape, new Vector3(0.1f, 1.35f, 0.62f), new Vector3(1.2f), BushDark, Mesh.Sphere);
        Part("Top", shape, new Vector3(-0.12f, 2.45f, -0.15f), new Vector3(0.95f), BushLight, Mesh.Sphere);

        var puff = new GameObject("LeafPuff", root.transform);
        // Cancels the root's scale (0.5 * 2 = 1), so the puff sits at world scale while the bush
        // rests.
        puff.transform.localScale = new Vector3(1f / BushScale);
        var fx = puff.AddComponent<ParticleEffect>();
        fx.kind = ParticleKind.Leaves;
        fx.color = Color.FromHex("#7CD67F");
        fx.duration = 0.7f;
        fx.radius = 0.9f;
        fx.count = 12;
        fx.size = 0.16f;
        // Starts switched off; BushObj receives it below and needs it inactive until there is
        // something to show.
        puff.SetActive(false);

        root.AddComponent<BushObj>().BushEffect = puff;
        return root;
    }

    // ---- noise traps ---------------------------------------------------------------------------

    /// <summary>A dry branch across its cell; snapped, it is heard within <paramref name="radius"/>.</summary>
    public static GameObject Branch(Vector3 at, float radius, float yaw, Transform? parent = null)
    {
        var root = new GameObject("Branch", parent);
        root.transform.position = at;
        root.transform.rotation = Rotation.Euler(0f, yaw, 0f);
        // The trigger sits on the turned root, so its long side, 0.8 along local x, follows the
        // branch's yaw.
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.8f, 0.6f, 0.45f);
        trigger.center = new Vector3(0f, 0.3f, 0f);

        // Each half turns about the break, so the halves jump apart from the middle.
        var up = new[] { BranchPiece("UpStick", root.transform, -1f, false), BranchPiece("UpTwig", root.transform, -1f, true) };
        // Both arrays hold the stick first and its twig second. The up half lies towards negative
        // x, the down half towards positive x.
        var down = new[] { BranchPiece("DownStick", root.transform, 1f, false), BranchPiece("DownTwig", root.transform, 1f, true) };

        // The root is unscaled, so the radius passed on here is in the root's units and needs no
        // conversion, unlike sizes inside a bush.
        var noise = Noise<BranchSound>("BranchNoise", root.transform, radius, new Color(1f, 0.93f, 0.75f, 1f));
        var branch = root.AddComponent<BranchObj>();
        branch.upPart = up;
        branch.downPart = down;
        branch.soundEffect = noise;
        return root;
    }

    /// <summary>
    /// Makes one stick or twig under an empty pivot. The side argument, -1 or 1, mirrors offsets
    /// and angles, so a single set of numbers serves both halves.
    /// </summary>
    private static GameObject BranchPiece(string name, Transform root, float side, bool twig)
    {
        // The halves lie a little crooked, as a real branch does, each twig leaving at its own angle.
        var pivot = new GameObject(name, root);
        // The pivot stays next to the break and the visible piece is pushed outwards from it
        // below. Turning the pivot therefore swings the piece about the break and not about its
        // own middle.
        pivot.transform.localPosition = new Vector3(0.004f * side, 0f, twig ? 0.02f * side : 0f);
        // A stick turns 4 degrees and a twig 32 the other way: on side 1 that is 4 and -32, on
        // side -1 it is -4 and 32.
        pivot.transform.localRotation = Rotation.Euler(0f, twig ? -32f * side : 4f * side, 0f);
        if (!twig)
        {
            // The centre lies 0.2 out for a length of 0.38, so the bark begins 0.01 from the pivot
            // and leaves room for the pale broken end.
            Part("Bark", pivot.transform, new Vector3(0.2f * side, 0.045f, 0f), new Vector3(0.38f, 0.08f, 0.08f), Bark).GetComponent<MeshRenderer>()!.blobShadow = true;
            Part("Break", pivot.transform, new Vector3(0.012f * side, 0.045f, 0f), new Vector3(0.025f, 0.07f, 0.07f), BarkTip);
        }
        else Part("Twig", pivot.transform, new Vector3(0.26f * side, 0.035f, 0f), new Vector3(0.18f, 0.045f, 0.045f), Bark);
        return pivot;
    }

    /// <summary>A noise object: a sphere trigger of the given radius, switched off, and one ring showing its reach.</summary>
    private static GameObject Noise<T>(string name, Transform parent, float radius, Color ring) where T : NoiseSound, new()
    {
        var go = new GameObject(name, parent);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = radius;
        // Two switches hold the noise back: this collider and, below, the whole object. Activating
        // the object alone shows the ring but leaves the trigger off until the collider is enabled
        // as well.
        sphere.enabled = false;
        // The component gets its collider directly, so it need not search for it. T is the sound
        // type the owner expects: BranchSound for a branch, AlarmSound for an alarm.
        go.AddComponent<T>()._collider = sphere;
        var ringGo = new GameObject("Ring", go.transform);
        ringGo.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var fx = ringGo.AddComponent<ParticleEffect>();
        fx.kind = ParticleKind.Ring;
        fx.color = ring;
        fx.duration = 0.9f;
        // The same radius as the sphere trigger. Keep the two equal, or the ring would show a
        // reach that differs from the one that counts.
        fx.radius = radius;
        fx.size = 0.16f;
        go.SetActive(false);
        return go;
    }

    /// <summary>A siren on a post; its noise reaches <paramref name="radius"/>.</summary>
    public static GameObject Alarm(Vector3 at, string id, float radius, Transform? parent = null)
    {
        var root = new GameObject("Alarm " + id, parent);
        root.transform.position = at;
        // The post blocks movement with a 0.4 square, a little narrower than the 0.42 foot drawn
        // around it.
        Solid(root, 0.4f);
        Part("Post", root.transform, new Vector3(0f, 0.45f, 0f), new Vector3(0.16f, 0.45f, 0.16f), Metal, Mesh.Cylinder);
        Part("Foot", root.transform, new Vector3(0f, 0.04f, 0f), new Vector3(0.42f, 0.04f, 0.42f), MetalLight, Mesh.Cylinder).GetComponent<MeshRenderer>()!.blobShadow = true;
        Part("Base", root.transform, new Vector3(0f, 0.95f, 0f), new Vector3(0.4f, 0.05f, 0.4f), MetalLight, Mesh.Cylinder);
        var dome = Part("Dome", root.transform, new Vector3(0f, 1.05f, 0f), new Vector3(0.38f, 0.34f, 0.38f), AlarmDome, Mesh.Sphere);

        // Two looping glows with different periods, 0.5 around the dome and 0.7 on the floor, so
        // they drift in and out of step instead of beating as one.
        var halo = AlarmLight("LightDome", root.transform, new Vector3(0f, 1.05f, 0f), 0.9f, 0.5f);
        var floor = AlarmLight("LightFloor", root.transform, new Vector3(0f, 0.05f, 0f), 1.6f, 0.7f);

        var alarm = root.AddComponent<AlarmObj>();
        alarm.alarm_obj = root;
        alarm.alarm_Sound = Noise<AlarmSound>("AlarmNoise", root.transform, radius, new Color(1f, 0.22f, 0.18f, 1f));
        alarm.alarmLight = [halo, floor];
        // Despite its name the field holds the dome's renderer, which belongs to this alarm alone,
        // while the AlarmDome material is shared by every alarm.
        alarm._material = dome.GetComponent<MeshRenderer>()!;
        alarm._color = new Color(1f, 0.2f, 0.15f, 1f);
        // Must follow AddComponent<AlarmObj>: a button built earlier is linked inside this call,
        // and its link looks up that component on the root.
        Gadgets().Add(id, root);
        return root;
    }

    private static GameObject AlarmLight(string name, Transform parent, Vector3 at, float radius, float duration)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var fx = go.AddComponent<ParticleEffect>();
        fx.kind = ParticleKind.Glow;
        fx.color = new Color(1f, 0.15f, 0.1f, 0.75f);
        // The glow repeats until its object or effect is stopped; duration is the length of one
        // cycle, not of the whole alarm.
        fx.loop = true;
        fx.duration = duration;
        fx.radius = radius;
        return go;
    }

    /// <summary>A red floor button that sets off the alarm with id <paramref name="alarmId"/>.</summary>
    public static GameObject AlarmButton(Vector3 at, string alarmId, Transform? parent = null)
    {
        var root = Plate("AlarmButton " + alarmId, at, AlarmRed, AlarmIcon, parent);
        var button = root.AddComponent<AlarmButton>();
        // Runs now if the alarm is already built, otherwise when it registers. Until then the
        // button has no alarm assigned. The id must name an alarm, since the link fetches an
        // AlarmObj from whatever object is found.
        Gadgets().Link(alarmId, a => button._alarm = a.GetComponent<AlarmObj>()!);
        return root;
    }

    /// <summary>A floor button: a white plate (its own renderer, which greys when pressed) with a coloured cap and icon.</summary>
    private static GameObject Plate(string name, Vector3 at, Material cap, Sprite icon, Transform? parent)
    {
        // The trigger is 0.7 across while the plate's disc is 0.72, so a press needs a step onto
        // the plate itself.
        var root = FloorPiece(name, at, PlateMesh, 0.42f, 0.7f, parent);
        // The layers stack on a plate 0.14 tall: cap centred at 0.165, icon at 0.2. They are
        // children of the root, so they sink with it when the button goes down.
        Part("Cap", root.transform, new Vector3(0f, 0.165f, 0f), new Vector3(0.46f, 0.03f, 0.46f), cap, Mesh.Cylinder);
        FlatSprite("Icon", root.transform, new Vector3(0f, 0.2f, 0f), 0.3f, icon, Color.White);
        return root;
    }

    /// <summary>A white piece on the floor stepped on through a square trigger <paramref name="side"/> across.</summary>
    private static GameObject FloorPiece(string name, Vector3 at, Mesh mesh, float shadowRadius, float side, Transform? parent)
    {
        var root = new GameObject(name, parent);
        root.transform.position = at;
        // Renderer and trigger both sit on the root, where the callers also add their behaviour,
        // so that component finds them on its own object.
        var r = root.AddComponent<MeshRenderer>();
        r.sharedMesh = mesh;
        r.sharedMaterial = PlateWhite;
        r.blobShadow = true;
        r.blobShadowRadius = shadowRadius;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(side, 0.6f, side);
        // Half the height, so the box stands on the floor and reaches from 0 to 0.6.
        trigger.center = new Vector3(0f, 0.3f, 0f);
        return root;
    }

    // ---- CCTV ----------------------------------------------------------------------------------

    /// <summary>
    /// A camera on a post whose laser runs <paramref name="length"/> along <paramref name="facing"/>
    /// ("right", "left", "up" to the far end, "down"); a <paramref name="sweep"/> above 0 turns the head
    /// back and forth through that many degrees.
    /// </summary>
    public static GameObject Cctv(Vector3 at, string id, string facing, float length, float sweep, Transform? parent = null)
    {
        var root = new GameObject("CCTV " + id, parent);
        root.transform.position = at;
        // The head's check starts inside the post's collider, which rays do not report.
        Solid(root, 0.3f);
        Part("Post", root.transform, new Vector3(0f, 0.3f, 0f), new Vector3(0.14f, 0.3f, 0.14f), Metal, Mesh.Cylinder);
        Part("Foot", root.transform, new Vector3(0f, 0.03f, 0f), new Vector3(0.36f, 0.03f, 0.36f), MetalLight, Mesh.Cylinder).GetComponent<MeshRenderer>()!.blobShadow = true;

        var head = new GameObject("Head", root.transform);
        head.transform.localPosition = new Vector3(0f, HeadHeight, 0f);
        // FacingYaw answers 0 for "right" and for text it does not know, so such a head looks
        // along positive x.
        head.transform.localRotation = Rotation.Euler(0f, FacingYaw(facing), 0f);
        Part("Body", head.transform, new Vector3(-0.02f, BeamHeight, 0f), new Vector3(0.42f, 0.22f, 0.24f), MetalLight);
        Part("Stripe", head.transform, new Vector3(-0.02f, BeamHeight + 0.115f, 0f), new Vector3(0.42f, 0.02f, 0.25f), CctvBlue);
        Part("Hood", head.transform, new Vector3(0.2f, BeamHeight + 0.1f, 0f), new Vector3(0.1f, 0.04f, 0.26f), Metal);
        // The turn about z lays the cylinder's upright axis along the beam, so its round face
        // looks down the laser.
        Part("Lens", head.transform, new Vector3(0.2f, BeamHeight, 0f), new Vector3(0.04f, 0.14f, 0.14f), Lens, Mesh.Cylinder)
            .transform.localRotation = Rotation.Euler(0f, 0f, 90f);
        Part("Neck", head.transform, new Vector3(0f, 0.1f, 0f), new Vector3(0.08f, 0.1f, 0.08f), Metal, Mesh.Cylinder);

        var line = head.AddComponent<LineRenderer>();
        // The points are in the head's own space, so the laser turns with the head, by its facing
        // and by any sweep, without being set again.
        line.useWorldSpace = false;
        line.SetPosition(0, new Vector3(0.22f, BeamHeight, 0f));
        // Length is measured from the head's axis, not from the lens: with length 5 the visible
        // line runs from 0.22 to 5.
        line.SetPosition(1, new Vector3(length, BeamHeight, 0f));
        line.startWidth = 0.1f;
        line.endWidth = 0.1f;
        line.sharedMaterial = Laser;
        line.color = new Color(1f, 0.2f, 0.2f, 0.95f);

        // A sweep of 0 adds no component at all, and the head keeps the facing set above.
        if (sweep > 0f) head.AddComponent<HeadSweep>().sweep = sweep;
        // The behaviour stays on the fixed root, where a button's link looks for it, and gets the
        // turning head as the part it works with.
        root.AddComponent<CCTVObj>().cctvObj = head;
        Gadgets().Add(id, root);
        return root;
    }

    /// <summary>Yaw that turns a head's local x axis, its beam, to the given grid direction.</summary>
    public static float FacingYaw(string facing) => facing switch
    {
        "left" => 180f,
        "up" => -90f,
        "down" => 90f,
        _ => 0f,
    };

    /// <summary>A blue floor button that switches off the camera with id <paramref name="cctvId"/>.</summary>
    public static GameObject CctvButton(Vector3 at, string cctvId, Transform? parent = null)
    {
        var root = Plate("CCTVButton " + cctvId, at, CctvBlue, LaserOffIcon, parent);
        var button = root.AddComponent<CCTVBtnObj>();
        // Cameras share one id table with alarms and holes, so an id must be unique across all
        // three kinds, not just among cameras.
        Gadgets().Link(cctvId, c => button._cctv = c.GetComponent<CCTVObj>()!);
        return root;
    }

    // ---- speed pads ----------------------------------------------------------------------------

    public static GameObject SpeedPad(Vector3 at, Transform? parent = null)
    {
        var root = FloorPiece("SpeedPad", at, PadMesh, 0.5f, 0.8f, parent);
        // This layer, the arrows at 0.128 and the mesh's top at 0.12 are kept a few thousandths
        // apart so that they do not flicker through one another.
        Part("Top", root.transform, new Vector3(0f, 0.122f, 0f), new Vector3(0.66f, 0.004f, 0.66f), PadTop);
        // Assigning the rotation replaces it whole, so the 90 that lays the sprite flat is given
        // again along with the -90 that turns the arrows.
        FlatSprite("Arrows", root.transform, new Vector3(0f, 0.128f, 0f), 0.55f, PadIcon, Color.White).transform.localRotation = Rotation.Euler(90f, -90f, 0f);
        root.AddComponent<SpeedObj>();
        return root;
    }

    // ---- holes ---------------------------------------------------------------------------------

    /// <summary>One end of a tunnel to the hole with id <paramref name="pairId"/>.</summary>
    public static GameObject Hole(Vector3 at, string id, string pairId, Transform? parent = null)
    {
        var root = new GameObject("Hole " + id, parent);
        root.transform.position = at;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Only 0.5 across against a rim of 0.92, so the player must come near the middle of the
        // hole to touch it.
        trigger.size = new Vector3(2f * HoleTriggerHalf, 0.6f, 2f * HoleTriggerHalf);
        trigger.center = new Vector3(0f, 0.3f, 0f);

        var rim = Part("Rim", root.transform, new Vector3(0f, 0.02f, 0f), new Vector3(0.92f, 0.02f, 0.92f), PlateWhite, Mesh.Cylinder);
        Part("Pit", root.transform, new Vector3(0f, 0.045f, 0f), new Vector3(0.72f, 0.004f, 0.72f), HoleDark, Mesh.Cylinder);

        // Lids hinge at the rim: element 0 on the right swings up to the right, element 1 on the left up to the left.
        var right = HoleLid("LidR", root.transform, 1f);
        var left = HoleLid("LidL", root.transform, -1f);

        var dust = DustPuff("PopDust", root.transform, new Color(0.78f, 0.62f, 0.45f, 0.9f), 1f, 0.22f);

        var hand = PromptSprite("TapPrompt", root.transform, 1.75f, 0.9f, TapHand, Color.White);
        var open = PromptSprite("LidsOpen", root.transform, 1.05f, 0.45f, LidsOpen, Color.FromHex("#FFD54F"));
        var shut = PromptSprite("LidsShut", root.transform, 1.05f, 0.45f, LidsShut, Color.FromHex("#FFD54F"));

        var hole = root.AddComponent<HoleObj>();
        // The order matters: HoleObj tells the lids apart by index alone.
        hole.doors = [right, left];
        hole.holeOutEffect = dust;
        hole._sprite = hand;
        hole._dooropen_sprite = open;
        hole._doorclose_sprite = shut;
        hole._mesh = [rim.GetComponent<MeshRenderer>()!];
        var links = Gadgets();
        // Each hole sets only its own oppHole. If A is built first, its link to B waits; building
        // B registers B, which completes A's link, and B's own link then finds A at once.
        links.Add(id, root);
        links.Link(pairId, partner => hole.oppHole = partner);
        return root;
    }

    private static GameObject HoleLid(string name, Transform root, float side)
    {
        var hinge = new GameObject(name, root);
        // The hinge stands at the outer edge and the board reaches inwards from it. On the right
        // the board is centred at 0.37 - 0.18 = 0.19 and covers 0.01 to 0.37; the left mirrors it,
        // leaving a gap of 0.02 between them.
        hinge.transform.localPosition = new Vector3(0.37f * side, 0.06f, 0f);
        Part("Board", hinge.transform, new Vector3(-0.18f * side, 0f, 0f), new Vector3(0.36f, 0.035f, 0.72f), Lid);
        Part("Band", hinge.transform, new Vector3(-0.18f * side, 0.02f, 0.2f), new Vector3(0.37f, 0.01f, 0.06f), LidBand);
        Part("Band2", hinge.transform, new Vector3(-0.18f * side, 0.02f, -0.2f), new Vector3(0.37f, 0.01f, 0.06f), LidBand);
        return hinge;
    }

    private static GameObject PromptSprite(string name, Transform parent, float height, float scale, Sprite sprite, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(0f, height, 0f);
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var s = go.AddComponent<SpriteRenderer>();
        s.sprite = sprite;
        s.color = color;
        // Turned to the camera, unlike the flat icons on buttons and pads, so it stays readable
        // above the hole.
        s.faceCamera = true;
        s.sortingOrder = 20;
        return go;
    }

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>A post's solid footprint, as tall as a character, that guards walk around.</summary>
    private static void Solid(GameObject root, float width)
    {
        var c = root.AddComponent<BoxCollider>();
        c.size = new Vector3(width, 1.2f, width);
        // Half of 1.2, so the box stands on the floor. It is left a solid collider, where the
        // gadgets that are stepped on use triggers.
        c.center = new Vector3(0f, 0.6f, 0f);
        c.carving = true;
    }

    private static GameObject Part(string name, Transform parent, Vector3 localPosition, Vector3 scale, Material material, Mesh? mesh = null)
    {
        var g = Prefabs.Piece(name, parent, localPosition, scale, material);
        // Without a mesh argument the piece keeps the one Prefabs.Piece gave it; round parts pass
        // a sphere or cylinder.
        if (mesh is not null) g.GetComponent<MeshRenderer>()!.sharedMesh = mesh;
        return g;
    }

    private static GameObject FlatSprite(string name, Transform parent, Vector3 at, float scale, Sprite sprite, Color color)
        => Prefabs.FlatSprite(name, parent, at, scale, sprite, color).gameObject;

    /// <summary>
    /// Takes evenly spaced points by rising angle, which gives the anticlockwise outline Prism
    /// needs; with 20 sides they are 18 degrees apart. The first point is not repeated at the end,
    /// because Prism joins the last one back to it.
    /// </summary>
    private static Mesh DiscMesh(string name, float radius, float height, int sides)
    {
        var outline = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * 2f * MathF.PI / sides;
            outline[i] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        return Extruded(name, outline, height);
    }

    private static Mesh RoundedSquareMesh(string name, float half, float corner, float height)
    {
        var outline = new List<Vector2>();
        // Centres of the corner arcs, in the order of the quarter turns below. Corner c starts at
        // c * 90 degrees, so another order would make the outline cross itself.
        var centres = new[] { new Vector2(half - corner, half - corner), new Vector2(-half + corner, half - corner), new Vector2(-half + corner, -half + corner), new Vector2(half - corner, -half + corner) };
        // Five points per corner give 20 in all. With half 0.42 and corner 0.1 the first arc runs
        // from (0.42, 0.32) to (0.32, 0.42) and the next begins at (-0.32, 0.42); the straight
        // sides are simply the gaps between arcs.
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= 4; i++)
            {
                float a = (c * 90f + i * 22.5f) * Mathf.Deg2Rad;
                outline.Add(centres[c] + new Vector2(corner * MathF.Cos(a), corner * MathF.Sin(a)));
            }
        return Extruded(name, outline.ToArray(), height);
    }

    private static Mesh Extruded(string name, Vector2[] outline, float height)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Prism appends to both lists, with the base at 0 and the top at height. It fans its caps
        // from the first point, so the outline must be convex. An outline of 20 points yields 120
        // vertices and 228 indices.
        Prism(outline, height, verts, tris);
        return Mesh.CreateCustom(name, verts.ToArray(), tris.ToArray());
    }

    // ---- links by id, per scene being built -----------------------------------------------------

    private static (Scene? Scene, GadgetLinks? Links) s_gadgets;

    /// <summary>
    /// Fetch this anew in each builder and do not keep the result: ForScene swaps in an empty
    /// record when the active scene is another one, which drops the old ids and any links still
    /// waiting.
    /// </summary>
    private static GadgetLinks Gadgets() => ForScene(ref s_gadgets);

    private sealed class GadgetLinks
    {
        /// <summary>
        /// Ordinal comparison makes ids case-sensitive: "A1" and "a1" are two gadgets.
        /// </summary>
        private readonly Dictionary<string, GameObject> _built = new(StringComparer.Ordinal);
        private readonly List<(string Id, Action<GameObject> Link)> _waiting = new();

        public void Add(string id, GameObject go)
        {
            // A repeated id replaces the earlier object for links made from now on; links already
            // completed keep the object they were given.
            _built[id] = go;
            // Walks backwards because RemoveAt shifts later entries down. With links waiting for
            // A, B, A, adding A handles index 2, then 0, and skips none. Links for one id thus run
            // newest first, and they must not call Add or Link themselves while the list is being
            // walked.
            for (int i = _waiting.Count - 1; i >= 0; i--)
            {
                if (_waiting[i].Id != id) continue;
                _waiting[i].Link(go);
                _waiting.RemoveAt(i);
            }
        }

        /// <summary>
        /// The callback runs once: here and now if the id is known, or later inside Add. An id that
        /// is never added leaves its callback waiting, with no error raised.
        /// </summary>
        public void Link(string id, Action<GameObject> link)
        {
            if (_built.TryGetValue(id, out var go)) link(go);
            else _waiting.Add((id, link));
        }
    }
}
