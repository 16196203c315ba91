/*
 * Assembles a playable stage in one pass of Build, which carries a StageContext along and fills it
 * as parts come into being. The game manager comes first, then map, light, camera, player and UI,
 * and the stage file's guards and objects are placed last. Placing goes through dictionaries keyed
 * by kind, so a new kind needs a registered builder and no change to Build. Those dictionaries are
 * static and shared by every build, so entries must be registered before Build runs.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Turns a stage file into the objects an author would place in the stage's scene.</summary>
public static class StageBuilder
{
    /// <summary>
    /// Heights stack downwards from the cell's world point: the tile spans 0 to -0.3 and the base
    /// below it -0.3 to -1.2, while a wall rises from 0 to 1.
    /// </summary>
    public const float TileThickness = 0.3f;
    public const float BaseDepth = 0.9f;
    public const float WallHeight = 1f;

    /// <summary>Builds into the scene being loaded. Placed-thing kinds register their builders here.</summary>
    public static readonly Dictionary<string, Action<StageContext, StageEntity>> ObjectBuilders = new(StringComparer.Ordinal);
    /// <summary>
    /// Matching is ordinal, so a kind that differs only in case finds no builder.
    /// </summary>
    public static readonly Dictionary<string, Action<StageContext, StageEntity>> GuardBuilders = new(StringComparer.Ordinal);

    /// <summary>Scripted camera moves by the stage file's "camera" name; each adds its component to the camera.</summary>
    public static readonly Dictionary<string, Action<GameObject>> CameraMoves = new(StringComparer.Ordinal);

    public static void Build(StageFile stage, GameContent content, string? problem = null)
    {
        var ctx = new StageContext(stage, content);

        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        ctx.GameManager = gm;
        gmGo.AddComponent<StageKeys>().gameManager = gm;
        gm.gameVariable = content.GameVariable;
        gm.tile_material = content.TileMaterial;
        gm.base_mateiral = content.BaseMaterial;
        // This array and the ambient one below are both projected from Presets in order, so the
        // same index in each refers to the same preset.
        gm.color_set = GameContent.Presets.Select(p => new GameManager.colorset { _colorpreset = [p.Floor, p.Base] }).ToArray();
        gm.lightColorset = GameContent.Presets.Select(p => p.Ambient).ToArray();
        // Only a null leaves the component out; a tutorial or skin index of 0 still adds it.
        if (stage.Tutorial is int t) gmGo.AddComponent<TutoManager>().tuto_index = t;
        if (stage.Skin is int s) gmGo.AddComponent<SkinManager>().skin_index = s;

        BuildMap(ctx);
        BuildLight();
        // Scripted camera moves are added inside this call, when the context has no player or UI
        // yet.
        ctx.Camera = BuildCamera(stage);
        ctx.Player = PlayerPrefab.Build(content);
        CameraPrefab.Configure(ctx.Camera, ctx.Player);

        var ui = StageUi.Build(gm, content, stage);
        ctx.Ui = ui;
        var sm = new GameObject("ScriptManager").AddComponent<ScriptManager>();
        Captions.Bind(sm, ui, content);
        Captions.LocaliseTitle(ui);

        // Placed things come last because their builders may read the manager, camera, player and
        // UI from the context.
        foreach (var g in stage.Guards) Place(GuardBuilders, ctx, g);
        foreach (var o in stage.Objects) Place(ObjectBuilders, ctx, o);

        if (problem is not null) ProblemNote.Show(ui, problem);
    }

    /// <summary>
    /// A kind without a builder costs a warning and that one entity; the rest of the stage is still
    /// built.
    /// </summary>
    private static void Place(Dictionary<string, Action<StageContext, StageEntity>> builders, StageContext ctx, StageEntity e)
    {
        if (builders.TryGetValue(e.Kind, out var build)) build(ctx, e);
        else Log.Warning($"{ctx.Stage.FileName}: {e.Path}: this build cannot place a '{e.Kind}'; left out");
    }

    /// <summary>
    /// Lays a tile and a base under each cell that is not empty, adds walls, then rings the result
    /// with blockers. The four groups matter beyond tidiness: the tiling tool is handed the
    /// walkable and blocker groups by transform.
    /// </summary>
    internal static void BuildMap(StageContext ctx)
    {
        var stage = ctx.Stage;
        var content = ctx.Content;
        var map = new GameObject("Map");
        var walkable = new GameObject("WalkAbleTiles", map.transform).transform;
        var walls = new GameObject("Walls", map.transform).transform;
        var bases = new GameObject("Base", map.transform).transform;
        var blockers = new GameObject("WalkDisableTiles", map.transform).transform;

        for (int row = 0; row < stage.Rows; row++)
            for (int col = 0; col < stage.Columns; col++)
            {
                var cell = stage.Cells[col, row];
                if (cell == Cell.Empty) continue;
                var p = stage.CellToWorld(col, row);
                var tile = Prefabs.Block($"Tile {col},{row}", walkable, p + new Vector3(0, -TileThickness / 2, 0), new Vector3(1, TileThickness, 1), content.TileMaterial);
                // A faint checker, and a darker band where the island ends.
                var tileRenderer = tile.GetComponent<MeshRenderer>()!;
                // The edge test wins over the checker. Inside the island, cell [2, 2] has an even
                // sum and gets 1.04, while [2, 3] has an odd one and gets 0.96.
                tileRenderer.shade = IsEdge(stage, col, row) ? 0.86f : ((col + row) & 1) == 0 ? 1.04f : 0.96f;
                tile.AddComponent<NavFloor>();
                Prefabs.Block($"Base {col},{row}", bases, p + new Vector3(0, -TileThickness - BaseDepth / 2, 0), new Vector3(1, BaseDepth, 1), content.BaseMaterial);
                // A wall cell keeps its tile and NavFloor underneath; the wall is an extra solid,
                // carving block on top.
                if (cell == Cell.Wall)
                    Prefabs.Block($"Wall {col},{row}", walls, p + new Vector3(0, WallHeight / 2, 0), new Vector3(1, WallHeight, 1), content.BaseMaterial, solid: true, carving: true);
            }

        // The edge of the island is closed off by invisible blockers, placed as an author runs the tiling tool.
        var template = Prefabs.Block("WalkDisableTile", map.transform, new Vector3(0, -50, 0), Vector3.One, content.BlockerMaterial, solid: true, carving: true);
        // The tool sets blockers at height 1.5; their wall reaches down to the floor so nothing slips under it.
        template.GetComponent<BoxCollider>()!.size = new Vector3(1f, 3f, 1f);
        // Switched off so that the template is no obstacle itself. The loop after the tool
        // activates what lies under the blocker group, asking for inactive children too and
        // skipping the group's own transform.
        template.SetActive(false);
        var tool = map.AddComponent<MapMakeManager>();
        tool.MapWalkDisableTile = template;
        tool.walkDisableTileTransform = blockers;
        tool.walkAbleTileTransform = walkable;
        // Must follow the tile loop, since the walkable group is empty before it.
        tool.MakeDisableTiling();
        foreach (var b in blockers.GetComponentsInChildren<Transform>(true))
            if (b != blockers) b.gameObject.SetActive(true);
    }

    /// <summary>
    /// True when any of the eight neighbours is empty or off the grid, so a cell touching a gap
    /// only at its corner counts too. Neighbouring walls do not make an edge.
    /// </summary>
    private static bool IsEdge(StageFile stage, int col, int row)
    {
        for (int dc = -1; dc <= 1; dc++)
            for (int dr = -1; dr <= 1; dr++)
            {
                int c = col + dc, r = row + dr;
                // The bounds tests come first, so Cells is not indexed outside the grid.
                if (c < 0 || r < 0 || c >= stage.Columns || r >= stage.Rows || stage.Cells[c, r] == Cell.Empty) return true;
            }
        return false;
    }

    private static void BuildLight()
    {
        var light = new GameObject("Directional Light");
        light.transform.eulerAngles = new Vector3(55f, -35f, 0f);
        var l = light.AddComponent<Light>();
        l.color = new Color(1f, 0.97f, 0.92f, 1f);
        l.intensity = 0.62f;
    }

    /// <summary>The main camera at a three-quarter view from above the start.</summary>
    public static Camera BuildCamera(StageFile stage)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 11.5f, -8.5f);
        go.transform.eulerAngles = new Vector3(52f, 0f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 35f;
        cam.orthographicSize = 5f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
        go.AddComponent<CameraMove>();
        // An unregistered name is passed over without a warning, leaving the camera with
        // CameraMove alone.
        if (CameraMoves.TryGetValue(stage.CameraMove, out var add)) add(go);
        return cam;
    }
}

/// <summary>What the builders of placed things can reach while a stage is built.</summary>
public sealed class StageContext(StageFile stage, GameContent content)
{
    public StageFile Stage { get; } = stage;
    public GameContent Content { get; } = content;
    /// <summary>
    /// Null until Build assigns it, as are the camera, player and UI below; all four are set before
    /// any guard or object builder runs.
    /// </summary>
    public GameManager GameManager { get; set; } = null!;
    public Camera Camera { get; set; } = null!;
    public GameObject Player { get; set; } = null!;
    public StageUi Ui { get; set; } = null!;

    public Vector3 World(StageEntity e) => Stage.CellToWorld(e.Cell.Col, e.Cell.Row);
}
