using System.Numerics;
using System.Text.Json;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// Level objects placed from stage file entities: the goal door (with the see-through door of its
/// sequence), keys, the doors they open, and obstacle doors that rise behind the player. Each
/// builder puts the object on its cell under <c>parent</c>; keys and doors find each other by the
/// door's id while the scene is being built, in whichever order they come.
/// </summary>
public static partial class ObjectPrefabs
{
    // ---- looks (project assets, shared by every scene) ----------------------------------------

    private static readonly Material GoalFrame = Emissive("goal_frame", new Color(1f, 0.97f, 0.88f), new Color(0.35f, 0.3f, 0.12f));
    private static readonly Material GoalLight = new("goal_light", new Color(1f, 0.94f, 0.55f, 0.55f), ShaderKind.Unlit) { transparent = true };
    private static readonly Material GoalDoorGlass = new("goal_door_glass", new Color(1f, 1f, 1f, 0.7f), ShaderKind.Transparent);
    private static readonly Material GateMaterial = Emissive("obstacle_gate", Color.FromHex("#FF7A45"), new Color(0.2f, 0.06f, 0f));
    private static readonly Material GateTop = new("obstacle_gate_top", Color.FromHex("#FFD2B8"));
    private static readonly Sprite FloorGlow = Sprite.CreateSoftCircle(128, 0.8f, "goal_glow");
    private static readonly Sprite LockIcon = Sprite.CreateShape(SpriteShape.Lock, 96, 96, "door_lock");
    private static readonly Sprite WarnIcon = Sprite.CreateShape(SpriteShape.Chevron, 96, 96, "gate_chevron");

    /// <summary>Key and door colours, one per pair in the order the doors come, so each key reads with its door.</summary>
    public static readonly Color[] PairColors =
    [
        Color.FromHex("#FFC933"),
        Color.FromHex("#4FC3F7"),
        Color.FromHex("#F06292"),
        Color.FromHex("#9CCC65"),
    ];

    private static readonly Material[] KeyMaterials = MakeMaterials("key", 1f);
    private static readonly Material[] DoorMaterials = MakeMaterials("door", 0.78f);

    /// <summary>A chunky key lying flat: a round bow, a shaft along +x and two teeth, 0.16 thick, resting on its origin.</summary>
    public static readonly Mesh KeyMesh = MakeKeyMesh();

    public const float KeyRestHeight = 0.02f;
    public const float DoorLeafHeight = 0.5f;

    /// <summary>Resting height of an obstacle door's transform: the top of its gate just shows above the floor.</summary>
    public const float GateRestHeight = 0.06f;

    // ---- goal ----------------------------------------------------------------------------------

    public static GameObject Goal(Vector3 at, Transform? parent = null)
    {
        var root = new GameObject("Goal", parent);
        root.transform.position = at;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.8f, 2f, 0.8f);
        trigger.center = new Vector3(0f, 1f, 0f);

        // An arch facing the camera, lit from inside.
        Prefabs.Piece("PostL", root.transform, new Vector3(-0.45f, 0.8f, 0f), new Vector3(0.14f, 1.6f, 0.24f), GoalFrame);
        Prefabs.Piece("PostR", root.transform, new Vector3(0.45f, 0.8f, 0f), new Vector3(0.14f, 1.6f, 0.24f), GoalFrame);
        Prefabs.Piece("Lintel", root.transform, new Vector3(0f, 1.66f, 0f), new Vector3(1.04f, 0.16f, 0.26f), GoalFrame);
        var light = new GameObject("Light", root.transform);
        light.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        light.transform.localScale = new Vector3(0.76f, 1.6f, 1f);
        var lr = light.AddComponent<MeshRenderer>();
        lr.sharedMesh = Mesh.Quad;
        lr.sharedMaterial = GoalLight;
        Prefabs.FlatSprite("FloorGlow", root.transform, new Vector3(0f, 0.015f, 0f), 1.5f, FloorGlow, new Color(1f, 0.9f, 0.45f, 0.6f));
        var shine = new GameObject("Shine", root.transform).AddComponent<ParticleEffect>();
        shine.transform.localPosition = new Vector3(0f, 0.9f, 0f);
        shine.kind = ParticleKind.Glow;
        shine.color = new Color(1f, 0.92f, 0.5f, 0.35f);
        shine.loop = true;
        shine.duration = 1.6f;
        shine.radius = 0.8f;

        // The see-through door swells uniformly; its proportions come from the holder's scale.
        var holder = new GameObject("TransparentDoorShape", root.transform);
        holder.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        holder.transform.localScale = new Vector3(0.76f, 1.6f, 0.08f);
        var door = new GameObject("TransparentDoor", holder.transform);
        var dr = door.AddComponent<MeshRenderer>();
        dr.sharedMesh = Mesh.Cube;
        dr.sharedMaterial = GoalDoorGlass;
        door.SetActive(false);

        root.AddComponent<GoalObj>().transparentDoor = door;
        return root;
    }

    // ---- keys and doors ------------------------------------------------------------------------

    /// <summary>A key on the floor that opens the door with id <paramref name="doorId"/>.</summary>
    public static GameObject Key(Vector3 at, string doorId, Transform? parent = null)
    {
        var root = new GameObject("Key " + doorId, parent);
        root.transform.position = at;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(0.7f, 0.6f, 0.7f);
        trigger.center = new Vector3(0f, 0.3f, 0f);
        var key = root.AddComponent<KeyObj>();

        var visual = new GameObject("KeyModel", root.transform);
        visual.transform.localPosition = new Vector3(0f, KeyRestHeight, 0f);
        visual.transform.localRotation = Rotation.Euler(0f, -30f, 0f);
        visual.transform.localScale = new Vector3(1.3f, 1f, 1.3f);
        var r = visual.AddComponent<MeshRenderer>();
        r.sharedMesh = KeyMesh;
        r.sharedMaterial = KeyMaterials[0];
        r.blobShadow = true;
        r.blobShadowRadius = 0.35f;

        Links().AddKey(key, visual, doorId);
        return root;
    }

    /// <summary>A door across its cell; <paramref name="alongX"/> spans it from left to right, else from near to far.</summary>
    public static GameObject Door(Vector3 at, string id, bool alongX, Transform? parent = null)
    {
        var links = Links();
        int pair = links.DoorCount % PairColors.Length;

        var root = new GameObject("Door " + id, parent);
        root.transform.position = at;
        root.transform.rotation = Rotation.Euler(0f, alongX ? 0f : 90f, 0f);
        var door = root.AddComponent<DoorObj>();

        var leaf = new GameObject("Leaf", root.transform);
        leaf.transform.localPosition = new Vector3(0f, DoorLeafHeight, 0f);
        var slab = Prefabs.Piece("Slab", leaf.transform, Vector3.Zero, new Vector3(1f, 1f, 0.3f), DoorMaterials[pair]);
        var solid = slab.AddComponent<BoxCollider>();
        solid.carving = true;
        var lockIcon = new GameObject("Lock", leaf.transform);
        lockIcon.transform.localPosition = new Vector3(0f, 0.505f, 0f);
        lockIcon.transform.localRotation = Rotation.Euler(90f, alongX ? 0f : -90f, 0f);
        lockIcon.transform.localScale = new Vector3(0.32f, 0.32f, 1f);
        lockIcon.AddComponent<SpriteRenderer>().sprite = LockIcon;

        var dust = DustPuff("Dust", root.transform, new Color(0.93f, 0.88f, 0.78f, 0.85f), 1.2f, 0.25f);
        dust.SetActive(false);

        door._door = leaf;
        door.dustEffect = dust;
        links.AddDoor(id, door, pair);
        return root;
    }

    /// <summary>A gate sunk in the floor across its cell; it rises when the player touches it and stays as a wall.</summary>
    public static GameObject ObstacleDoor(Vector3 at, bool alongX, Transform? parent = null)
    {
        var root = new GameObject("ObstacleDoor", parent);
        root.transform.position = new Vector3(at.X, GateRestHeight, at.Z);
        root.transform.rotation = Rotation.Euler(0f, alongX ? 0f : 90f, 0f);
        // Reaches a little above the gate's top so a character on the floor touches it at rest;
        // risen, it is a wall a little taller than the gate.
        var c = root.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.carving = true;
        c.size = new Vector3(1f, 1.2f, 0.3f);
        c.center = new Vector3(0f, -0.4f, 0f);
        Prefabs.Piece("Gate", root.transform, new Vector3(0f, -0.5f, 0f), new Vector3(0.96f, 1f, 0.22f), GateMaterial);
        Prefabs.Piece("Cap", root.transform, new Vector3(0f, 0.005f, 0f), new Vector3(0.98f, 0.03f, 0.24f), GateTop);
        Prefabs.FlatSprite("Arrow", root.transform, new Vector3(0f, 0.03f, 0f), 0.18f, WarnIcon, Color.FromHex("#FF7A45"));
        root.AddComponent<ObstacleDoorObj>();
        return root;
    }

    // ---- from stage files ----------------------------------------------------------------------

    /// <summary>Builds one placed thing of a stage file; null for kinds this file does not know.</summary>
    public static GameObject? FromEntity(StageFile stage, StageEntity e, Transform? parent = null)
    {
        var at = stage.CellToWorld(e.Cell.Col, e.Cell.Row);
        switch (e.Kind)
        {
            case "goal": return Goal(at, parent);
            case "key": return Key(at, e.Text("door")!, parent);
            case "door": return Door(at, e.Id!, AlongX(stage, e), parent);
            case "obstacle_door": return ObstacleDoor(at, AlongX(stage, e), parent);
            default: return Gadget(e, at, parent);
        }
    }

    /// <summary>
    /// Which way a door spans its cell: as the stage file says ("across": "x" or "z"), else across
    /// the corridor it stands in (walls or the edge to its left and right: it spans x).
    /// </summary>
    public static bool AlongX(StageFile stage, StageEntity e)
    {
        if (e.Text("across") is { } across) return across == "x";
        var (c, r) = e.Cell;
        bool sidesClosed = !stage.IsFloor(c - 1, r) && !stage.IsFloor(c + 1, r);
        bool endsClosed = !stage.IsFloor(c, r - 1) && !stage.IsFloor(c, r + 1);
        return sidesClosed || !endsClosed;
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static Material Emissive(string name, Color color, Color emission) => new(name, color) { emissionColor = emission };

    private static Material[] MakeMaterials(string name, float shade)
    {
        var m = new Material[PairColors.Length];
        for (int i = 0; i < m.Length; i++)
        {
            var c = PairColors[i];
            m[i] = new Material($"{name}_{i}", new Color(c.R * shade, c.G * shade, c.B * shade, 1f));
            if (name == "key") m[i].emissionColor = new Color(c.R * 0.25f, c.G * 0.25f, c.B * 0.25f, 1f);
        }
        return m;
    }

    private static Mesh MakeKeyMesh()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        const float H = 0.16f;
        // The bow: an octagon.
        var bow = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.5f) * MathF.PI / 4f;
            bow[i] = new Vector2(-0.16f + 0.12f * MathF.Cos(a), 0.12f * MathF.Sin(a));
        }
        Prism(bow, H, verts, tris);
        Prism(Box(-0.06f, -0.035f, 0.24f, 0.035f), H, verts, tris);
        Prism(Box(0.12f, -0.1f, 0.16f, -0.035f), H, verts, tris);
        Prism(Box(0.19f, -0.1f, 0.24f, -0.035f), H, verts, tris);
        return Mesh.CreateCustom("key", verts.ToArray(), tris.ToArray());

        static Vector2[] Box(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)];
    }

    /// <summary>Extrudes a convex outline (anticlockwise in x-z) from the floor up to <paramref name="h"/>, faces clockwise from outside.</summary>
    private static void Prism(Vector2[] outline, float h, List<Vector3> verts, List<int> tris)
    {
        int n = outline.Length;
        int top = verts.Count;
        foreach (var p in outline) verts.Add(new Vector3(p.X, h, p.Y));
        int bottom = verts.Count;
        foreach (var p in outline) verts.Add(new Vector3(p.X, 0f, p.Y));
        for (int i = 1; i < n - 1; i++)
        {
            tris.Add(top); tris.Add(top + i + 1); tris.Add(top + i);
            tris.Add(bottom); tris.Add(bottom + i); tris.Add(bottom + i + 1);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            int s = verts.Count;
            verts.Add(new Vector3(outline[i].X, 0f, outline[i].Y));
            verts.Add(new Vector3(outline[i].X, h, outline[i].Y));
            verts.Add(new Vector3(outline[j].X, h, outline[j].Y));
            verts.Add(new Vector3(outline[j].X, 0f, outline[j].Y));
            tris.Add(s); tris.Add(s + 1); tris.Add(s + 2);
            tris.Add(s); tris.Add(s + 2); tris.Add(s + 3);
        }
    }

    /// <summary>Ten motes of dust thrown up around a piece's foot, played each time it is switched on.</summary>
    private static GameObject DustPuff(string name, Transform parent, Color color, float duration, float size)
    {
        var go = PlayerPrefab.Effect(name, parent, ParticleKind.Dust, color, duration, 0.9f, loop: false);
        go.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        var fx = go.GetComponent<ParticleEffect>()!;
        fx.count = 10;
        fx.size = size;
        return go;
    }

    // ---- key and door links, per scene being built ----------------------------------------------

    private static (Scene? Scene, KeyDoorLinks? Links) s_links;

    private static KeyDoorLinks Links() => ForScene(ref s_links);

    /// <summary>Links kept while one scene is built: a prefab built in another scene starts them afresh.</summary>
    private static T ForScene<T>(ref (Scene? Scene, T? Links) slot) where T : class, new()
    {
        var scene = World.Current.ActiveScene;
        if (slot.Links is null || !ReferenceEquals(slot.Scene, scene)) slot = (scene, new T());
        return slot.Links;
    }

    private sealed class KeyDoorLinks
    {
        private readonly Dictionary<string, (DoorObj Door, int Pair)> _doors = new(StringComparer.Ordinal);
        private readonly List<(KeyObj Key, GameObject Visual, string DoorId)> _waiting = new();
        public int DoorCount => _doors.Count;

        public void AddKey(KeyObj key, GameObject visual, string doorId)
        {
            if (_doors.TryGetValue(doorId, out var d)) Link(key, visual, d.Door, d.Pair);
            else _waiting.Add((key, visual, doorId));
        }

        public void AddDoor(string id, DoorObj door, int pair)
        {
            _doors[id] = (door, pair);
            for (int i = _waiting.Count - 1; i >= 0; i--)
            {
                var w = _waiting[i];
                if (w.DoorId != id) continue;
                Link(w.Key, w.Visual, door, pair);
                _waiting.RemoveAt(i);
            }
        }

        private static void Link(KeyObj key, GameObject visual, DoorObj door, int pair)
        {
            key._door = door;
            door._key = visual;
            visual.GetComponent<MeshRenderer>()!.sharedMaterial = KeyMaterials[pair];
        }
    }
}
