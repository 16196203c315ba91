/*
 * Builds a fixed demonstration stage entirely in code and clips the guards' sight fans against its
 * walls while it runs. Register only adds a deferred Build to the world's scene list; when that
 * runs, it sets the light and camera, then lays the floor and walls, the props, the characters and
 * the interface. Cell turns grid positions into world positions for all the stage parts.
 * BuildIsland must come before BuildCharacters, because the wall boxes it returns are passed
 * through Fan to a FanClip on each sighted guard. From then on FanClip recomputes the ray lengths
 * every frame, while Captions supplies the interface texts once, during the build.
 */
using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;

namespace Hushwick.Showcase;

/// <summary>Where the test scene's camera looks from.</summary>
public enum TestSceneView
{
    /// <summary>Three-quarter view over the busy end, as the game's camera would frame it.</summary>
    Gameplay,
    /// <summary>The whole island from far away: every tile and character on screen.</summary>
    Overview,
    /// <summary>Close to the guards by the pillar, for judging the models.</summary>
    CloseUp,
    /// <summary>The gameplay view through an orthographic camera.</summary>
    Orthographic,
}

/// <summary>
/// A busy stand-in stage for looking at the renderer and timing it: a 12×50 island of floor tiles
/// with walls, the player and 19 guards going through every motion, vision fans clipped by the
/// walls, a laser, sprites, every kind of effect and a full interface canvas in the device language.
/// </summary>
public static class TestScene
{
    /// <summary>
    /// The name Register files the scene under; code that loads the scene by name has to use the
    /// same one.
    /// </summary>
    public const string SceneName = "TestScene";
    /// <summary>
    /// Cell centres this grid on the world origin at one unit per cell, so column 0 lies at x =
    /// -5.5 and row 0 at z = -24.5. Walls, routes and props are placed by literal cell numbers, so
    /// a change here shifts them and can leave some off the floor.
    /// </summary>
    public const int Columns = 12, Rows = 50;

    // Mint floor on teal, the game's first preset, under the game's sun.
    public static readonly Color Floor = Color.FromHex("#BDEFD8");
    /// <summary>
    /// Serves as the camera background and the wall sides and, lightened, as the wall tops, so
    /// these change together.
    /// </summary>
    public static readonly Color Base = Color.FromHex("#2A8A88");
    public static readonly Color Ambient = Color.FromHex("#6F8683");

    /// <summary>Adds the scene to the build list, seen from a gameplay-like camera over its busy end.</summary>
    public static void Register(World world) => Register(world, TestSceneView.Gameplay);

    /// <summary>The showcase's entry: <c>--stage N</c> picks the view (0 gameplay, 1 overview, 2 close-up, 3 orthographic).</summary>
    public static void Register(World world, Hushwick.Desktop.Cli.Options options)
    {
        // Checked here because options is read on the next line, before the other overload checks
        // world.
        ArgumentNullException.ThrowIfNull(options);
        // A missing or undefined number falls back to the gameplay view: 2 gives CloseUp, while 7
        // or no stage at all gives Gameplay.
        Register(world, options.Stage is int v && Enum.IsDefined((TestSceneView)v) ? (TestSceneView)v : TestSceneView.Gameplay);
    }

    public static void Register(World world, TestSceneView view)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Nothing is built yet: the lambda keeps world and view until the scene list invokes it,
        // and ignores the argument it is given.
        world.Scenes.AddToBuild(SceneName, _ => Build(world, view));
    }

    /// <summary>
    /// Runs as the scene's build callback. The order matters in one place: the wall boxes from
    /// BuildIsland are an input to BuildCharacters.
    /// </summary>
    private static void Build(World world, TestSceneView view)
    {
        var settings = world.Render.Settings;
        settings.ambientLight = Ambient;
        settings.ambientIntensity = 1f;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.backgroundColor = Base;
        cam.clearFlags = CameraClearFlags.Skybox;
        // Has to reach past the far end of the island in the overview, where the camera at (0, 58,
        // -62) is about 105 units from the edge at z = 25.
        cam.farClipPlane = 300f;
        switch (view)
        {
            case TestSceneView.Overview:
                // The whole island in view, every tile and character drawn: what the benchmark times.
                camGo.transform.position = new Vector3(0f, 58f, -62f);
                // LookAt comes after the position is set, since the direction depends on where the
                // camera stands; the other views keep the same order.
                camGo.transform.LookAt(new Vector3(0f, 0f, -2f));
                break;
            case TestSceneView.CloseUp:
            {
                // Row 10 lies between the wall runs at rows 7 and 12; the camera is set back
                // towards lower rows and looks half a unit above the floor.
                var near = Cell(3.5f, 10f);
                camGo.transform.position = near + new Vector3(0f, 7.5f, -6.5f);
                camGo.transform.LookAt(near + new Vector3(0f, 0.5f, 0f));
                break;
            }
            case TestSceneView.Orthographic:
            {
                var focus = Cell(5.5f, 9.4f);
                // The same focus and offset as the default view, so that only the projection
                // differs. Keep the two in step when moving either. The offset of 20.5 up and 14.5
                // back looks down at about 55 degrees.
                camGo.transform.position = focus + new Vector3(0f, 20.5f, -14.5f);
                camGo.transform.LookAt(focus);
                cam.orthographic = true;
                cam.orthographicSize = 8.5f;
                break;
            }
            default:
            {
                // A gameplay-like three-quarter view over the busy near end.
                var focus = Cell(5.5f, 9.4f);
                camGo.transform.position = focus + new Vector3(0f, 20.5f, -14.5f);
                camGo.transform.LookAt(focus);
                break;
            }
        }

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.intensity = 0.62f;
        sun.color = new Color(1f, 0.97f, 0.92f);
        sun.transform.eulerAngles = new Vector3(55f, -35f, 0f);

        // The boxes are kept only to be handed to the characters, whose sight they block.
        var walls = BuildIsland();
        BuildProps();
        BuildCharacters(walls);
        BuildInterface(world);
    }

    // ---- floor and walls ---------------------------------------------------------------------

    private static Vector3 Cell(float col, float row) => new(col - (Columns - 1) * 0.5f, 0f, row - (Rows - 1) * 0.5f);

    /// <summary>
    /// Lays the tiles and wall blocks and returns one box per wall run as (min x, min z, max x, max
    /// z), the layout FanClip.Hit reads. The boxes are in world space because the wall root is left
    /// at the origin; moving that root would part the visible walls from the ones that block sight.
    /// </summary>
    private static Vector4[] BuildIsland()
    {
        // Three materials are made once and shared by the 600 tiles, rather than one for each
        // tile.
        var light = Lit("floor", Shade(Floor, 1.04f));
        var dark = Lit("floor alt", Shade(Floor, 0.96f));
        var edge = Lit("floor edge", Shade(Floor, 0.86f));
        var root = new GameObject("Floor").transform;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                bool rim = r == 0 || c == 0 || r == Rows - 1 || c == Columns - 1;
                var go = new GameObject($"Tile {c},{r}", root);
                // Lowered by half its 0.6 height, so the tile's top face lies at y = 0, the level
                // the walls and props are placed from.
                go.transform.localPosition = Cell(c, r) + new Vector3(0f, -0.3f, 0f);
                go.transform.localScale = new Vector3(1f, 0.6f, 1f);
                var mr = go.AddComponent<MeshRenderer>();
                mr.sharedMesh = Mesh.Cube;
                // The rim test wins over the chequer pattern. Inside the rim the parity of r + c
                // picks the shade: tile (1, 1) has an even sum and is light, (2, 1) is dark.
                mr.sharedMaterial = rim ? edge : ((r + c) & 1) == 0 ? light : dark;
            }

        // Walls: runs of blocks in the base colour, lighter on top.
        var wallSide = Lit("wall", Base);
        var wallTop = Lit("wall top", Color.LerpUnclamped(Base, Color.White, 0.35f));
        (int c0, int r0, int c1, int r1)[] runs =
        [
            (0, 7, 3, 7), (8, 7, 11, 7), (5, 12, 6, 14), (0, 16, 2, 16), (9, 16, 11, 16),
            (3, 24, 8, 24), (0, 30, 4, 30), (7, 34, 11, 34), (5, 38, 5, 42), (0, 45, 3, 45), (8, 45, 11, 45),
        ];
        // Filled in step with runs, so boxes[i] belongs to the wall named "Wall i".
        var boxes = new Vector4[runs.Length];
        var wallRoot = new GameObject("Walls").transform;
        for (int i = 0; i < runs.Length; i++)
        {
            var (c0, r0, c1, r1) = runs[i];
            Vector3 a = Cell(c0, r0), b = Cell(c1, r1);
            var centre = (a + b) * 0.5f;
            // The ends are cell centres and both end cells belong to the run, hence the extra 1.
            // For (0, 7, 3, 7) the centres are 3 apart, giving a block 4 wide and 1 deep. Abs lets
            // a run be listed from either end.
            var size = new Vector3(MathF.Abs(b.X - a.X) + 1f, 1f, MathF.Abs(b.Z - a.Z) + 1f);
            var wall = new GameObject($"Wall {i}", wallRoot);
            wall.transform.localPosition = centre + new Vector3(0f, 0.5f, 0f);
            wall.transform.localScale = size;
            var mr = wall.AddComponent<MeshRenderer>();
            mr.sharedMesh = Mesh.Cube;
            mr.sharedMaterial = wallSide;
            var top = new GameObject("Top", wallRoot);
            // The cap is 0.04 thick and centred at 1.01, so it spans 0.99 to 1.03 and covers the
            // block's top at y = 1. Equal heights would make the two faces flicker against each
            // other.
            top.transform.localPosition = centre + new Vector3(0f, 1.01f, 0f);
            top.transform.localScale = new Vector3(size.X, 0.04f, size.Z);
            var tr = top.AddComponent<MeshRenderer>();
            tr.sharedMesh = Mesh.Cube;
            tr.sharedMaterial = wallTop;
            // Centre minus and plus half the size: the first run has its centre at x = -4, z =
            // -17.5 and size 4 by 1, which gives (-6, -18, -2, -17).
            boxes[i] = new Vector4(centre.X - size.X * 0.5f, centre.Z - size.Z * 0.5f, centre.X + size.X * 0.5f, centre.Z + size.Z * 0.5f);
        }
        return boxes;
    }

    /// <summary>
    /// Places the decorations, whose positions are literal cells chosen to fit the wall runs and
    /// the guards' routes. Small heights such as 0.01 to 0.02 lift flat things off the floor at y =
    /// 0, so they don't flicker against it.
    /// </summary>
    private static void BuildProps()
    {
        // The laser across the gap in the first wall: two posts, a glowing red beam, a glow at each tip.
        var post = Lit("post", new Color(0.25f, 0.27f, 0.33f));
        // Columns 4 to 7 are the opening that the two wall runs in row 7 leave, so the posts stand
        // in its outermost cells.
        Vector3 left = Cell(4f, 7f), right = Cell(7f, 7f);
        foreach (var p in (ReadOnlySpan<Vector3>)[left, right])
        {
            var go = new GameObject("Laser post");
            go.transform.position = p + new Vector3(0f, 0.4f, 0f);
            go.transform.localScale = new Vector3(0.28f, 0.4f, 0.28f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.sharedMesh = Mesh.Cylinder;
            mr.sharedMaterial = post;
            // The tip is an object of its own and not a child of the post, so it doesn't inherit
            // the post's narrow scale. Its height of 0.6 matches the beam's ends below.
            var tip = new GameObject("Laser tip");
            tip.transform.position = p + new Vector3(0f, 0.6f, 0f);
            Effect(tip, ParticleKind.Glow, new Color(1f, 0.2f, 0.25f, 0.9f), 1.2f, radius: 0.35f, loop: true);
        }
        var beam = new GameObject("Laser").AddComponent<LineRenderer>();
        beam.SetPositions([left + new Vector3(0f, 0.6f, 0f), right + new Vector3(0f, 0.6f, 0f)]);
        beam.startWidth = beam.endWidth = 0.07f;
        beam.color = new Color(1f, 0.22f, 0.25f);
        beam.sharedMaterial = new Material("laser", new Color(1f, 0.2f, 0.25f), ShaderKind.Unlit) { emissionColor = new Color(1f, 0.15f, 0.2f) };

        // The goal: a golden pad with sparkles, confetti and a bobbing star.
        var goal = new GameObject("Goal");
        goal.transform.position = Cell(5.5f, 19f);
        var pad = new GameObject("Pad", goal.transform);
        pad.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        pad.transform.localScale = new Vector3(1.6f, 0.02f, 1.6f);
        var padR = pad.AddComponent<MeshRenderer>();
        padR.sharedMesh = Mesh.Cylinder;
        padR.sharedMaterial = new Material("goal", new Color(1f, 0.82f, 0.3f)) { emissionColor = new Color(0.25f, 0.18f, 0.02f) };
        Effect(goal, ParticleKind.Sparkle, new Color(1f, 0.95f, 0.6f), 1.6f, count: 14, radius: 1f, size: 0.16f, loop: true);
        // The sparkles sit on the goal itself and the confetti on a child, which keeps one
        // ParticleEffect to an object while both move with the goal.
        Effect(new GameObject("Confetti", goal.transform), ParticleKind.Confetti, Color.White, 2.2f, count: 24, radius: 1.4f, size: 0.12f, loop: true);
        var star = new GameObject("Star", goal.transform);
        var sr = star.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.CreateShape(SpriteShape.Star, 64, 64);
        sr.color = new Color(1f, 0.86f, 0.25f);
        sr.faceCamera = true;
        // The star's height is given to Bob as baseY and not set on the transform here.
        star.AddComponent<Bob>().baseY = 1.1f;

        // Bushes that rustle leaves, a puddle with ripples, a dusty door spot, an alarm with a glow.
        var bush = Lit("bush", new Color(0.3f, 0.66f, 0.36f));
        foreach (var cell in (ReadOnlySpan<(float c, float r)>)[(1, 11), (10.6f, 13.4f), (10, 3), (2, 33), (9, 40)])
        {
            var b = new GameObject("Bush");
            b.transform.position = Cell(cell.c, cell.r) + new Vector3(0f, 0.42f, 0f);
            b.transform.localScale = new Vector3(1.1f, 0.85f, 1.1f);
            var mr = b.AddComponent<MeshRenderer>();
            mr.sharedMesh = Mesh.Sphere;
            mr.sharedMaterial = bush;
            mr.blobShadow = true;
            // The seed comes from the cell, cut to a whole number, so the five bushes get
            // different ones: (1, 11) gives 18 and (10.6, 13.4) gives 87. With the default of 0
            // they would share one.
            Effect(b, ParticleKind.Leaves, new Color(0.38f, 0.78f, 0.4f), 1.8f, count: 7, radius: 0.9f, size: 0.14f, loop: true, seed: (int)(cell.c * 7f + cell.r));
        }
        var puddle = new GameObject("Puddle");
        puddle.transform.position = Cell(9f, 1.5f) + new Vector3(0f, 0.01f, 0f);
        Effect(puddle, ParticleKind.Ripple, new Color(1f, 1f, 1f, 0.8f), 1.2f, radius: 0.8f, size: 0.06f, loop: true);
        var dust = new GameObject("Dust");
        dust.transform.position = Cell(2f, 14f);
        Effect(dust, ParticleKind.Dust, new Color(0.9f, 0.88f, 0.8f, 0.7f), 1.4f, count: 8, radius: 0.9f, size: 0.22f, loop: true);
        Effect(new GameObject("Puff").Also(g => g.transform.position = Cell(8f, 18f)), ParticleKind.Puff, new Color(1f, 1f, 1f, 0.75f), 1.5f, count: 6, radius: 0.7f, size: 0.25f, loop: true);

        var alarm = new GameObject("Alarm");
        alarm.transform.position = Cell(11f, 5f) + new Vector3(0f, 0.25f, 0f);
        alarm.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        var ar = alarm.AddComponent<MeshRenderer>();
        ar.sharedMesh = Mesh.Sphere;
        ar.sharedMaterial = new Material("alarm", new Color(0.95f, 0.2f, 0.22f)) { emissionColor = new Color(0.5f, 0.05f, 0.05f) };
        ar.blobShadow = true;
        Effect(alarm, ParticleKind.Glow, new Color(1f, 0.25f, 0.2f, 0.7f), 0.8f, radius: 0.8f, loop: true);
        // A separate object, so the ring isn't scaled by the alarm's 0.5 and lies on the floor
        // below it. Also runs its action at once, so the alarm's position must already be set.
        Effect(new GameObject("Alarm ring").Also(g => g.transform.position = alarm.transform.position.WithY(0f)),
            ParticleKind.Ring, new Color(1f, 0.35f, 0.3f, 0.9f), 1.6f, radius: 3.2f, size: 0.08f, loop: true);

        // A crate fading in and out through its material's alpha, as doors and hidden things do.
        var crate = new GameObject("Fading crate");
        crate.transform.position = Cell(8f, 2f) + new Vector3(0f, 0.4f, 0f);
        crate.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        crate.transform.rotation = Rotation.Euler(0f, 20f, 0f);
        var cr = crate.AddComponent<MeshRenderer>();
        cr.sharedMesh = Mesh.Cube;
        // A material of the crate's own: the fade works on the material's alpha, so anything
        // sharing it would fade too.
        cr.sharedMaterial = new Material("crate", new Color(0.85f, 0.6f, 0.35f));
        cr.blobShadow = true;
        crate.AddComponent<Fade>();

        // A flat arrow painted on the floor, pointing to the goal.
        var arrow = new GameObject("Floor arrow");
        arrow.transform.position = Cell(5.5f, 16.5f) + new Vector3(0f, 0.015f, 0f);
        // A quarter turn about x lays the upright sprite flat on the floor.
        arrow.transform.rotation = Rotation.Euler(90f, 0f, 0f);
        var arr = arrow.AddComponent<SpriteRenderer>();
        arr.sprite = Sprite.CreateArrow(128);
        arr.color = new Color(1f, 1f, 1f, 0.55f);
    }

    // ---- characters --------------------------------------------------------------------------

    private static readonly Color Calm = new(1f, 0.95f, 0.55f, 0.26f);
    /// <summary>
    /// The alpha of these three colours is more than looks: Guard adds a sight fan only when it is
    /// above zero.
    /// </summary>
    private static readonly Color Heard = new(1f, 0.62f, 0.2f, 0.3f);
    private static readonly Color Alert = new(1f, 0.22f, 0.2f, 0.32f);

    /// <summary>
    /// Creates the player and 19 guards, in groups by behaviour, with one animator controller
    /// shared between them. The walls are not used here directly but passed on through Guard to
    /// Fan.
    /// </summary>
    private static void BuildCharacters(Vector4[] walls)
    {
        var controller = Clips.Controller();
        var player = Character("Player", ModelKind.Player, new Color(1f, 0.78f, 0.22f), controller);
        var circle = player.AddComponent<Circler>();
        circle.centre = Cell(5.5f, 5f);
        circle.radius = 1.5f;
        // The null-forgiving mark relies on Character having just added the Animator.
        player.GetComponent<Animator>()!.SetInteger(Clips.Parameter, Clips.Run);
        // The three effects sit on children of the player, so they travel along as it circles.
        Effect(new GameObject("Noise", player.transform), ParticleKind.Ring, new Color(1f, 1f, 1f, 0.85f), 0.9f, radius: 2.6f, size: 0.05f, loop: true);
        Effect(new GameObject("Steps", player.transform), ParticleKind.StepDust, new Color(1f, 1f, 1f, 0.8f), 0.35f, count: 5, radius: 0.6f, size: 0.12f, loop: true);
        Effect(new GameObject("Speed", player.transform), ParticleKind.SpeedLines, new Color(1f, 1f, 1f, 0.7f), 0.6f, count: 5, radius: 0.8f, size: 0.18f, loop: true);

        var guardSkins = new[]
        {
            new Color(0.35f, 0.42f, 0.8f), new Color(0.55f, 0.36f, 0.75f), new Color(0.3f, 0.55f, 0.72f), new Color(0.42f, 0.4f, 0.62f),
        };
        // Captured by Guard and shared by its calls, so the order of the calls below decides each
        // guard's number and skin.
        int n = 0;
        GameObject Guard(float col, float row, float yaw, Color cone, float reach = 4.2f, float angle = 70f)
        {
            // Skins repeat after the four listed: guard 5 gets index 5 % 4 = 1.
            var g = Character($"Guard {n}", ModelKind.Guard, guardSkins[n % guardSkins.Length], controller);
            // Raised only after the name and the skin have used the same number.
            n++;
            g.transform.position = Cell(col, row);
            g.transform.rotation = Rotation.Euler(0f, yaw, 0f);
            // Passing default as the cone gives alpha 0 and so a guard without a fan, which is how
            // the sleeper, the hopping guard and the caught one are made.
            if (cone.A > 0f) Fan(g, cone, reach, angle, walls);
            return g;
        }

        // Patrols along the rows between the walls, near and far.
        (int c0, int r0, int c1, int r1)[] routes =
        [
            (1, 9, 4, 9), (7, 10, 10, 10), (1, 21, 10, 21), (2, 27, 9, 27), (9, 31, 9, 37), (1, 36, 4, 42), (7, 43, 10, 43), (2, 48, 9, 48),
        ];
        for (int i = 0; i < routes.Length; i++)
        {
            var (c0, r0, c1, r1) = routes[i];
            var g = Guard(c0, r0, 0f, Calm);
            var p = g.AddComponent<Patrol>();
            p.points = [Cell(c0, r0), Cell(c1, r1)];
            // Speeds go 1.1, 1.2, 1.3 and round again, so neighbouring patrols don't walk in step.
            p.speed = 1.1f + 0.1f * (i % 3);
            p.pause = 0.8f;
        }

        // Two chasing, with a red cone and an exclamation mark.
        foreach (var (c0, r0, c1, r1) in (ReadOnlySpan<(int, int, int, int)>)[(9, 5, 10, 1), (3, 26, 8, 29)])
        {
            // Chasers see further and wider than the default 4.2 and 70 degrees; below they also
            // move faster and pause for less time than the patrols.
            var g = Guard(c0, r0, 0f, Alert, 4.6f, 80f);
            var p = g.AddComponent<Patrol>();
            p.points = [Cell(c0, r0), Cell(c1, r1)];
            p.speed = 2.4f;
            p.movingClip = Clips.Chase;
            p.pause = 0.3f;
            Mark(g, SpriteShape.ExclamationMark, new Color(0.95f, 0.2f, 0.2f));
        }

        // Two that heard something: orange cones, a question mark, looking about.
        foreach (var (c, r, yaw) in (ReadOnlySpan<(float, float, float)>)[(2f, 13f, 130f), (9f, 14.5f, 215f)])
        {
            var g = Guard(c, r, yaw, Heard, 4.2f, 75f);
            // The clips and seconds lists go together entry by entry, so keep them the same length
            // when adding a clip.
            g.AddComponent<ClipCycle>().Also(k => { k.clips = [Clips.LookAround]; k.seconds = [3f]; });
            Mark(g, SpriteShape.QuestionMark, new Color(1f, 0.58f, 0.12f));
        }

        // Two sleepers with their Zzz, one of them waking now and then.
        var sleeper = Guard(9.6f, 11.6f, 250f, default);
        sleeper.AddComponent<ClipCycle>().Also(k => { k.clips = [Clips.Sleep]; k.seconds = [4f]; });
        Effect(new GameObject("Zzz", sleeper.transform).Also(z => z.transform.localPosition = new Vector3(0.25f, 1.55f, 0f)),
            ParticleKind.FloatingLetters, new Color(1f, 1f, 1f, 0.95f), 2.4f, radius: 0.9f, size: 0.65f, loop: true, text: "Zzz");
        // Alpha 0.16 is fainter than the calm 0.26 but still above zero, so unlike the other
        // sleeper this one keeps a fan.
        var waker = Guard(1.2f, 15.6f, 60f, Calm.WithAlpha(0.16f), 3.5f);
        // One round lasts 3.2 + 1.4 + 2 = 6.6 seconds.
        waker.AddComponent<ClipCycle>().Also(k => { k.clips = [Clips.Sleep, Clips.WakeUp, Clips.Idle]; k.seconds = [3.2f, 1.4f, 2f]; });
        Effect(new GameObject("Zzz", waker.transform).Also(z => z.transform.localPosition = new Vector3(0.25f, 1.55f, 0f)),
            ParticleKind.FloatingLetters, new Color(1f, 1f, 1f, 0.9f), 2.4f, radius: 0.9f, size: 0.65f, loop: true, text: "Zzz");

        // The rest: one hopping, one caught in the act, three at their posts far away.
        Guard(2.5f, 3.5f, 320f, default).AddComponent<ClipCycle>().Also(k => { k.clips = [Clips.Hop, Clips.Idle]; k.seconds = [0.8f, 0.7f]; });
        Guard(7.5f, 17.5f, 200f, default).AddComponent<ClipCycle>().Also(k => { k.clips = [Clips.Caught]; k.seconds = [2f]; });
        Guard(1f, 33f, 90f, Calm, 4f);
        Guard(10f, 39f, 270f, Calm, 4f);
        Guard(5.5f, 46f, 180f, Calm, 3.6f).AddComponent<ClipCycle>().Also(k => { k.clips = [Clips.Idle, Clips.LookAround]; k.seconds = [2.5f, 3f]; });
    }

    /// <summary>
    /// Makes the parts the player and guards have in common. The skin material is new for each
    /// character, while the controller is the caller's shared one; position and behaviour are left
    /// to the caller.
    /// </summary>
    private static GameObject Character(string name, ModelKind kind, Color skin, AnimatorController controller)
    {
        var go = new GameObject(name);
        var body = go.AddComponent<SkinnedMeshRenderer>();
        body.model = kind;
        body.sharedMaterial = new Material(name + " skin", skin);
        body.blobShadow = true;
        var anim = go.AddComponent<Animator>();
        anim.controller = controller;
        return go;
    }

    /// <summary>A vision fan on the floor in front of a guard, its rays shortened by the walls.</summary>
    private static void Fan(GameObject guard, Color colour, float reach, float angle, Vector4[] walls)
    {
        // As a child of the guard the fan moves and turns with it, which is what lets FanClip take
        // its origin and ray directions from its own transform.
        var go = new GameObject("Vision", guard.transform);
        go.transform.localPosition = new Vector3(0f, 0.02f, 0.15f);
        var mr = go.AddComponent<MeshRenderer>();
        // A mesh for this guard alone, since FanClip writes different ray lengths into each fan.
        // 28 segments mean 29 rays; more give smoother shadow edges behind walls but more tests
        // per frame.
        mr.sharedMesh = Mesh.CreateFan(angle, reach, 28);
        mr.sharedMaterial = new Material("vision", colour, ShaderKind.Unlit);
        var clip = go.AddComponent<FanClip>();
        clip.walls = walls;
        Vector3 lo = Cell(0f, 0f), hi = Cell(Columns - 1, Rows - 1);
        // Cell gives tile centres, so half a tile is added on each side to reach the floor's edge:
        // (-6, -25, 6, 25) for the 12 by 50 grid.
        clip.island = new Vector4(lo.X - 0.5f, lo.Z - 0.5f, hi.X + 0.5f, hi.Z + 0.5f);
    }

    /// <summary>A "?" or "!" over a guard on a white disc, turned to the camera.</summary>
    private static void Mark(GameObject guard, SpriteShape shape, Color colour)
    {
        var disc = new GameObject("Mark", guard.transform);
        disc.transform.localPosition = new Vector3(0f, 2.15f, 0f);
        var d = disc.AddComponent<SpriteRenderer>();
        d.sprite = Sprite.CreateCircle(96);
        d.faceCamera = true;
        // Disc and glyph share one position, so the sorting order decides which is in front: the
        // glyph's 2 puts it over the disc's 1.
        d.sortingOrder = 1;
        var mark = new GameObject("Glyph", disc.transform);
        var m = mark.AddComponent<SpriteRenderer>();
        // A shape other than QuestionMark ends up as an exclamation mark.
        m.sprite = shape == SpriteShape.QuestionMark ? Sprite.CreateQuestionMark(80) : Sprite.CreateExclamationMark(80);
        m.color = colour;
        m.faceCamera = true;
        m.sortingOrder = 2;
    }

    /// <summary>
    /// Adds a ParticleEffect and fills in its settings in one call, so the callers name only what
    /// differs from the defaults. An effect plays once unless loop is passed.
    /// </summary>
    private static ParticleEffect Effect(GameObject go, ParticleKind kind, Color colour, float duration, int count = 8, float radius = 1f,
        float size = 0.2f, bool loop = false, int seed = 0, string text = "")
    {
        var e = go.AddComponent<ParticleEffect>();
        e.kind = kind;
        e.color = colour;
        e.duration = duration;
        e.count = count;
        e.radius = radius;
        e.size = size;
        e.loop = loop;
        e.seed = seed;
        e.text = text;
        return e;
    }

    /// <summary>
    /// Makes a new material on each call, so callers hold on to the result when several objects
    /// should share it.
    /// </summary>
    private static Material Lit(string name, Color c) => new(name, c);

    /// <summary>
    /// Scales the three colour channels and leaves alpha alone. The cap at 1 matters for factors
    /// above 1: a channel of 0.98 times 1.04 would be 1.019 and becomes 1.
    /// </summary>
    private static Color Shade(Color c, float k) => new(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), c.A);

    /// <summary>
    /// Runs an action on a value and hands the same value back, so an object can be set up in the
    /// middle of an expression.
    /// </summary>
    private static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }

    // ---- interface ---------------------------------------------------------------------------

    private static void BuildInterface(World world)
    {
        var captions = Captions.Load(world);
        // The font is chosen by the same column as the captions, so the letters suit the language
        // of the text.
        var font = new Font(captions.Column);
        var ui = GameObject.CreateUI("Canvas");
        ui.AddComponent<Canvas>();
        var root = ui.transform;

        // One sprite serves boxes of many sizes, because sliced images stretch the middle and keep
        // the rounded corners.
        var round = Sprite.CreateRoundedRect(160, 160, 56, "rounded");
        var dark = new Color(0.12f, 0.16f, 0.24f);

        // Top: the stage caption on a dark pill between the settings and skip buttons, the title under it.
        var stage = Rect("Stage caption", root, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(400f, 110f));
        stage.gameObject.AddComponent<Image>().Also(i => { i.sprite = round; i.type = ImageType.Sliced; i.color = new Color(0.08f, 0.2f, 0.24f, 0.55f); i.raycastTarget = false; });
        // The pill already carries an Image, so Label puts this text on a stretched child.
        Label(stage, captions["stage_word"] + " 1", 62, Color.White, font);
        var title = Rect("Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(1000f, 180f));
        // The same size and caption as the text below but 8 units lower, so only that strip shows
        // as a shadow. Change the two together.
        var shade = Rect("Shadow", title, new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(1000f, 180f));
        Label(shade, captions["title"], 130, new Color(0.05f, 0.2f, 0.24f, 0.5f), font);
        var titleText = Rect("Text", title, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 180f));
        Label(titleText, captions["title"], 130, new Color(1f, 0.97f, 0.86f), font);

        var settings = Rect("Settings button", root, new Vector2(0f, 1f), new Vector2(135f, -140f), new Vector2(150f, 150f));
        Button(settings, round, Color.White);
        Icon(settings, SpriteShape.Gear, new Vector2(96f, 96f), dark);

        var skip = Rect("Skip button", root, new Vector2(1f, 1f), new Vector2(-190f, -140f), new Vector2(280f, 130f));
        Button(skip, round, Color.White);
        // Label and icon share the 280-wide button: measured from its centre the label spans -122
        // to 58 and the icon 57 to 113.
        var skipLabel = Rect("Label", skip, new Vector2(0.5f, 0.5f), new Vector2(-32f, 0f), new Vector2(180f, 110f));
        Label(skipLabel, captions["skip_button"], 50, dark, font);
        var skipIcon = Rect("Icon", skip, new Vector2(0.5f, 0.5f), new Vector2(85f, 0f), new Vector2(56f, 56f));
        skipIcon.gameObject.AddComponent<Image>().Also(i => { i.sprite = Sprite.CreateShape(SpriteShape.SkipForward, 64, 64); i.color = dark; i.raycastTarget = false; });

        // Lower third: the pulsing tap-to-start caption.
        var tap = Rect("Tap to start", root, new Vector2(0.5f, 0f), new Vector2(0f, 640f), new Vector2(900f, 120f));
        // The group sits on the parent of both the shadow and the text, so the two can be faded as
        // one.
        tap.gameObject.AddComponent<CanvasGroup>();
        tap.gameObject.AddComponent<Pulse>();
        var tapShade = Rect("Shadow", tap, new Vector2(0.5f, 0.5f), new Vector2(0f, -5f), new Vector2(900f, 120f));
        Label(tapShade, captions["tap_to_start"], 76, new Color(0.05f, 0.2f, 0.24f, 0.45f), font);
        var tapText = Rect("Text", tap, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 120f));
        Label(tapText, captions["tap_to_start"], 76, Color.White, font);

        // A white card at the bottom with the two settings toggles.
        var card = Rect("Settings card", root, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(900f, 250f));
        card.gameObject.AddComponent<Image>().Also(i => { i.sprite = round; i.type = ImageType.Sliced; });
        var heading = Rect("Heading", card, new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(800f, 80f));
        Label(heading, captions["settings"], 52, dark, font);
        // The rows are 360 wide and centred 205 to either side, which leaves 50 units between them
        // and fits the 900-wide card.
        ToggleRow(card, new Vector2(-205f, -35f), captions["sound"], true, round, font, dark);
        ToggleRow(card, new Vector2(205f, -35f), captions["vibration"], false, round, font, dark);
    }

    /// <summary>
    /// Both anchors are the same point, so the size is the rectangle's real size and the position
    /// is an offset from that point of the parent. Offsets from a top anchor are therefore
    /// negative, those from a bottom anchor positive.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    private static Text Label(RectTransform rt, string text, int size, Color colour, Font font)
    {
        // An object holds one graphic, so when the rectangle already has an Image the text goes on
        // a new child stretched over it; otherwise it goes on the rectangle itself.
        var holder = rt.gameObject.GetComponent<Graphic>() is null ? rt.gameObject : GameObject.CreateUI("Text", rt);
        if (holder != rt.gameObject) holder.rectTransform!.Stretch();
        var t = holder.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.font = font;
        // Text lying over a button must not catch the pointer, or the press wouldn't reach the
        // button's own image.
        t.raycastTarget = false;
        return t;
    }

    private static void Button(RectTransform rt, Sprite round, Color colour)
    {
        // The image is added first because the button needs it as its target graphic. It also
        // makes a later Label on this rectangle use a child.
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = round;
        img.type = ImageType.Sliced;
        img.color = colour;
        rt.gameObject.AddComponent<Button>().targetGraphic = img;
    }

    private static void Icon(RectTransform parent, SpriteShape shape, Vector2 size, Color colour)
    {
        var rt = Rect("Icon", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Sprite.CreateShape(shape, 96, 96);
        img.color = colour;
        img.raycastTarget = false;
    }

    /// <summary>
    /// Builds one switch from a box with a check mark and a caption to its right. Within the
    /// 360-wide row the box spans 5 to 95 and the caption 105 to 355, both measured from the left
    /// edge.
    /// </summary>
    private static void ToggleRow(RectTransform card, Vector2 at, string caption, bool on, Sprite round, Font font, Color dark)
    {
        var row = Rect("Toggle " + caption, card, new Vector2(0.5f, 0.5f), at, new Vector2(360f, 100f));
        var box = Rect("Box", row, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(90f, 90f));
        var boxImg = box.gameObject.AddComponent<Image>();
        boxImg.sprite = round;
        boxImg.type = ImageType.Sliced;
        boxImg.color = new Color(0.3f, 0.72f, 0.55f);
        var check = Rect("Check", box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(66f, 66f));
        var checkImg = check.gameObject.AddComponent<Image>();
        checkImg.sprite = Sprite.CreateShape(SpriteShape.Check, 96, 96);
        checkImg.raycastTarget = false;
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = boxImg;
        // The check mark is the graphic that the toggle shows or hides with its state, while the
        // box is the one that reacts to the pointer.
        toggle.graphic = checkImg;
        // Set after the graphics are assigned, so the starting state applies to them, and without
        // raising the change event, as no user has switched anything.
        toggle.SetIsOnWithoutNotify(on);
        row.gameObject.AddComponent<ToggleLook>().Also(l => { l.toggle = toggle; l.box = boxImg; });
        var label = Rect("Label", row, new Vector2(0f, 0.5f), new Vector2(230f, 0f), new Vector2(250f, 90f));
        // The rectangle has no graphic yet, so the text sits on it directly; the returned Text is
        // used to align it left, next to the box.
        Label(label, caption, 48, dark, font).alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>The caption table's column for the device language.</summary>
    private sealed class Captions
    {
        /// <summary>
        /// Keys are compared exactly, so "Title" doesn't find "title".
        /// </summary>
        private readonly Dictionary<string, string> _byKey = new(StringComparer.Ordinal);

        public string Column { get; private init; } = "Eng";

        /// <summary>
        /// An unknown key is returned as its own text, so a missing caption shows up on screen as,
        /// say, "skip_button" and doesn't stop the build.
        /// </summary>
        public string this[string key] => _byKey.TryGetValue(key, out var v) ? v : key;

        /// <summary>
        /// Picks the table column for the device language, then reads one text per key from it.
        /// Without a table the result is empty but usable, since the indexer falls back to the
        /// keys.
        /// </summary>
        public static Captions Load(World world)
        {
            string column = world.Services.Language.Language switch
            {
                SystemLanguage.Korean => "Kor",
                SystemLanguage.Japanese => "Jap",
                SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "Chi",
                SystemLanguage.ChineseTraditional => "Tai",
                _ => "Eng",
            };
            var c = new Captions { Column = column };
            string? text = world.Services.Text.LoadText("ScriptCSV");
            if (text is null) return c;
            foreach (var row in CSVReader.Parse(text))
            {
                // A row without a text Key can't be looked up and is passed over.
                if (!row.TryGetValue("Key", out var key) || key is not string k) continue;
                // An empty or missing translation falls back to English: with "Kor" blank and
                // "Eng" holding "Sound", the caption is "Sound". If neither column has a text
                // value the key isn't stored. When a key occurs twice, the later row that yields a
                // text wins.
                if (row.TryGetValue(column, out var v) && v is string s && s.Length > 0) c._byKey[k] = s;
                else if (row.TryGetValue("Eng", out var e) && e is string es) c._byKey[k] = es;
            }
            return c;
        }
    }
}

/// <summary>Shortens each ray of a vision fan to the nearest wall it meets, or the island's edge, every frame.</summary>
internal sealed class FanClip : Behaviour
{
    /// <summary>
    /// Boxes as (min x, min z, max x, max z) in world space. The stage gives its fans the same
    /// array, so treat it as read-only here.
    /// </summary>
    public Vector4[] walls = [];
    /// <summary>The floor's extent (min x, min z, max x, max z): sight does not run on over the void.</summary>
    public Vector4 island = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>
    /// Stays null until Start, and afterwards too if there is no renderer or mesh; LateUpdate then
    /// does nothing.
    /// </summary>
    private Mesh? _mesh;
    /// <summary>
    /// One length per ray, refilled in place each frame so that no new array is needed.
    /// </summary>
    private float[]? _radii;

    protected override void Start()
    {
        var mr = GetComponent<MeshRenderer>();
        _mesh = mr?.mesh;
        // A fan of n segments has n + 1 edges, so 28 segments need 29 lengths.
        if (_mesh is not null) _radii = new float[_mesh.segments + 1];
    }

    /// <summary>
    /// Works in LateUpdate so that the rays start from where the guard stands after the frame's
    /// movement. Each ray starts at full reach and can only be shortened, first by the island's
    /// edge and then by the walls.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_mesh is null || _radii is null) return;
        var origin = transform.position;
        // The test is done flat on the floor: x stays x and the vector's Y holds the world z.
        var o = new Vector2(origin.X, origin.Z);
        float reach = _mesh.radius;
        for (int i = 0; i < _radii.Length; i++)
        {
            var d3 = transform.TransformDirection(_mesh.FanRayDirection(i));
            var d = new Vector2(d3.X, d3.Z);
            // A ray that points almost straight up or down has no direction on the floor;
            // normalising it could divide by zero, so it keeps its full reach.
            if (d.LengthSquared() < 1e-8f) { _radii[i] = reach; continue; }
            // With length 1, the values that Exit and Hit return are distances and can be compared
            // with the reach.
            d = Vector2.Normalize(d);
            float best = MathF.Min(reach, Exit(o, d, island));
            // The nearest hit wins: with reach 4.2, the edge 6 away and walls at 3 and 2.5, the
            // ray ends at 2.5.
            foreach (var w in walls) best = MathF.Min(best, Hit(o, d, w));
            _radii[i] = best;
        }
        _mesh.radii = _radii;
    }

    /// <summary>Distance along the ray from inside a box to where it leaves it.</summary>
    private static float Exit(Vector2 o, Vector2 d, Vector4 box)
    {
        // Takes the side the ray is heading for on each axis; an axis it hardly moves along gives
        // infinity and drops out. From x = 4 with d.X = 0.8 and an edge at x = 6 the distance is 2
        // / 0.8 = 2.5. The default infinite island gives infinity and so clips nothing.
        float tx = d.X > 1e-8f ? (box.Z - o.X) / d.X : d.X < -1e-8f ? (box.X - o.X) / d.X : float.PositiveInfinity;
        float tz = d.Y > 1e-8f ? (box.W - o.Y) / d.Y : d.Y < -1e-8f ? (box.Y - o.Y) / d.Y : float.PositiveInfinity;
        // The ray leaves through whichever side comes first. An origin already past the edge gives
        // a negative distance, which becomes 0.
        return MathF.Max(0f, MathF.Min(tx, tz));
    }

    /// <summary>Distance along the ray to a box (min x, min z, max x, max z), or infinity.</summary>
    private static float Hit(Vector2 o, Vector2 d, Vector4 box)
    {
        // The stretch of the ray that may lie inside the box, narrowed by one axis after the
        // other. Starting at 0 leaves out what is behind the origin and makes an origin inside the
        // box give distance 0.
        float t0 = 0f, t1 = float.PositiveInfinity;
        if (!Slab(o.X, d.X, box.X, box.Z, ref t0, ref t1)) return float.PositiveInfinity;
        if (!Slab(o.Y, d.Y, box.Y, box.W, ref t0, ref t1)) return float.PositiveInfinity;
        // From (-4, -20) heading along +z towards the box (-6, -18, -2, -17), x lies within the
        // box and z gives 2 to 3, so the distance is 2.
        return t0;

        // Narrows t0 to t1 to the part of the ray between lo and hi on one axis, and returns false
        // once nothing is left.
        static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
        {
            // A ray parallel to the slab would divide by almost zero. It is either between the two
            // sides for its whole length, leaving t0 and t1 as they are, or misses.
            if (MathF.Abs(d) < 1e-8f) return o >= lo && o <= hi;
            float a = (lo - o) / d, b = (hi - o) / d;
            // With a negative direction the ray meets hi before lo, so the two are swapped to keep
            // a as the entry.
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            // Equal values count as a hit, so a ray that just touches a corner is stopped. A box
            // behind the origin has t1 below 0 and fails here.
            return t0 <= t1;
        }
    }
}
