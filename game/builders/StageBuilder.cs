using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Turns a stage file into the objects an author would place in the stage's scene.</summary>
public static class StageBuilder
{
    public const float TileThickness = 0.3f;
    public const float BaseDepth = 0.9f;
    public const float WallHeight = 1f;

    public static void Build(StageFile stage, GameContent content, string? problem = null)
    {
        var gmGo = new GameObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        gmGo.AddComponent<StageKeys>().gameManager = gm;
        gm.gameVariable = content.GameVariable;
        gm.tile_material = content.TileMaterial;
        gm.base_mateiral = content.BaseMaterial;
        gm.color_set = GameContent.ColorSets;
        gm.lightColorset = GameContent.LightColors;
        if (stage.Tutorial is int t) gmGo.AddComponent<TutoManager>().tuto_index = t;
        if (stage.Skin is int s) gmGo.AddComponent<SkinManager>().skin_index = s;

        var map = BuildMap(stage, content);
        AdBillboard.Place(stage, map.transform);
        BuildLight();
        var player = PlayerPrefab.Build(content);
        var cam = BuildCamera(stage, player);
        if (cam.GetComponent<SeeThrough>() is { } see && map.transform.Find("Base") is { } bases)
            see.wallRenderers = bases.GetComponentsInChildren<MeshRenderer>();

        var ui = StageUi.Build(gm, content, stage);
        gmGo.GetComponent<StageKeys>()!.access = ui.Access;
        var sm = new GameObject("ScriptManager").AddComponent<ScriptManager>();
        Captions.Bind(sm, ui, content);
        Captions.LocaliseTitle(ui);

        foreach (var g in stage.GuardPlacements) GuardPrefabs.Build(stage, g, content);
        foreach (var o in stage.Objects)
            if (ObjectPrefabs.FromEntity(stage, o) is null)
                Log.Warning($"{stage.FileName}: {o.Path}: this build cannot place a '{o.Kind}'; left out");

        if (problem is not null) ProblemNote.Show(ui, problem);
    }

    /// <summary>
    /// The floor, the base under it, the walls and the blockers round the island's edge. Merged (the game's way)
    /// the tiles, bases and walls are drawn, walked and blocked as a few pieces (<see cref="StaticGeometry"/>),
    /// and the floor tiles the tiling tool (and whoever looks for the floor) reads are bare markers; unmerged, every cell is its own set of blocks.
    /// </summary>
    public static GameObject BuildMap(StageFile stage, GameContent content, bool merged = true)
    {
        var map = new GameObject("Map");
        var walkable = new GameObject("WalkAbleTiles", map.transform).transform;
        var walls = new GameObject("Walls", map.transform).transform;
        var bases = new GameObject("Base", map.transform).transform;
        var blockers = new GameObject("WalkDisableTiles", map.transform).transform;

        if (merged)
        {
            StaticGeometry.Build(stage, content, new GameObject("Floor", map.transform).transform, bases, walls);
            for (int row = 0; row < stage.Rows; row++)
                for (int col = 0; col < stage.Columns; col++)
                    if (stage.Cells[col, row] != Cell.Empty)
                        new GameObject($"Tile {col},{row}", walkable).transform.position = stage.CellToWorld(col, row) + new Vector3(0, -TileThickness / 2, 0);
        }
        else
        {
            for (int row = 0; row < stage.Rows; row++)
                for (int col = 0; col < stage.Columns; col++)
                {
                    var cell = stage.Cells[col, row];
                    if (cell == Cell.Empty) continue;
                    var p = stage.CellToWorld(col, row);
                    var tile = Prefabs.Block($"Tile {col},{row}", walkable, p + new Vector3(0, -TileThickness / 2, 0), new Vector3(1, TileThickness, 1), content.TileMaterial);
                    tile.GetComponent<MeshRenderer>()!.shade = StaticGeometry.FloorShade(stage, col, row);
                    tile.AddComponent<NavFloor>();
                    Prefabs.Block($"Base {col},{row}", bases, p + new Vector3(0, -TileThickness - BaseDepth / 2, 0), new Vector3(1, BaseDepth, 1), content.BaseMaterial);
                    if (cell == Cell.Wall)
                        Prefabs.Block($"Wall {col},{row}", walls, p + new Vector3(0, WallHeight / 2, 0), new Vector3(1, WallHeight, 1), content.BaseMaterial, solid: true, carving: true);
                }
        }

        // The edge of the island is closed off by invisible blockers, where the author's tiling tool would put them.
        var template = Prefabs.Block("WalkDisableTile", map.transform, new Vector3(0, -50, 0), Vector3.One, content.BlockerMaterial, solid: true, carving: true);
        // The tool sets blockers at height 1.5; their wall reaches down to the floor so nothing slips under it.
        template.GetComponent<BoxCollider>()!.size = new Vector3(1f, 3f, 1f);
        template.SetActive(false);
        // The tool stays in the scene for the author, with what it works on; no game code runs it.
        var tool = map.AddComponent<MapMakeManager>();
        tool.MapWalkDisableTile = template;
        tool.walkDisableTileTransform = blockers;
        tool.walkAbleTileTransform = walkable;
        PlaceBlockers(stage, template, blockers);
        return map;
    }

    /// <summary>
    /// A blocker in every free cell beside a floor tile, in the order the tiling tool places them (tile by tile
    /// as the tiles were made, each looking +x, -x, +z, -z), at the tool's height of 1.5 with its renderer off.
    /// </summary>
    public static void PlaceBlockers(StageFile stage, GameObject template, Transform blockers)
    {
        bool Tile(int c, int r) => c >= 0 && r >= 0 && c < stage.Columns && r < stage.Rows && stage.Cells[c, r] != Cell.Empty;
        // Rows grow towards the camera (-z): +z is the row before.
        ReadOnlySpan<(int Dc, int Dr)> dirs = [(1, 0), (-1, 0), (0, -1), (0, 1)];
        var placed = new HashSet<(int, int)>();
        for (int row = 0; row < stage.Rows; row++)
            for (int col = 0; col < stage.Columns; col++)
            {
                if (!Tile(col, row)) continue;
                foreach (var (dc, dr) in dirs)
                {
                    int c = col + dc, r = row + dr;
                    if (Tile(c, r) || !placed.Add((c, r))) continue;
                    var blocker = EngineObject.Instantiate(template, blockers);
                    var at = stage.CellToWorld(c, r);
                    blocker.transform.position = new Vector3(at.X, 1.5f, at.Z);
                    blocker.GetComponent<MeshRenderer>()!.enabled = false;
                    blocker.SetActive(true);
                }
            }
    }

    private static void BuildLight()
    {
        var light = new GameObject("Directional Light");
        light.transform.eulerAngles = new Vector3(55f, -35f, 0f);
        var l = light.AddComponent<Light>();
        l.color = new Color(1f, 0.97f, 0.92f, 1f);
        l.intensity = 0.62f;
    }

    /// <summary>The main camera, posed and linked over the player, with the stage's scripted opening if it has one.</summary>
    public static Camera BuildCamera(StageFile stage, GameObject player)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
        CameraPrefab.Configure(cam, player);
        CameraPrefab.AddScriptedMove(cam, stage.CameraMove);
        go.AddComponent<SeeThrough>().SetGrid(stage.Columns, stage.Rows, stage.Start.Col, stage.Start.Row, (c, r) => stage.Cells[c, r] == Cell.Wall);
        return cam;
    }
}
