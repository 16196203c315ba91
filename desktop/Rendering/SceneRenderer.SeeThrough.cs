using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Color = Hushwick.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// See-through walls, as the stage camera's <see cref="SeeThrough"/> decides them: the merged wall mesh leaves
/// those cells out (a cut in the shader, so the walls stay one draw), the open sides of neighbouring walls are
/// closed with their faces, and each cut cell is drawn as a faint glass block with a bright rim round its top,
/// so it still reads as a wall while what it hid shows through. A player covered by anything else shows its
/// silhouette through it.
/// </summary>
internal sealed partial class SceneRenderer
{
    private const float GhostSideAlpha = 0.3f, GhostTopAlpha = 0.42f, GhostRimAlpha = 0.85f, GhostRimWidth = 0.05f;
    private static readonly Color SilhouetteColour = new(1f, 1f, 1f, 0.5f);

    private SeeThrough? _see, _seeBoxesOf;
    private int _seeVersion = int.MinValue;
    private readonly Vector4[] _cutBoxes = new Vector4[LitShader.MaxCut];
    private int _cutCount;

    /// <summary>The stage camera's see-through set, turned into cut boxes when it changed.</summary>
    private void ReadSeeThrough(Camera cam)
    {
        var see = SeeThrough.instance;
        _see = see is not null && see.IsLive && ReferenceEquals(see.gameObject, cam.gameObject) ? see : null;
        if (_see is null)
        {
            _cutCount = 0;
            return;
        }
        // A restart brings a fresh decider whose count starts again: the boxes belong to one decider and one count.
        if (_see.version == _seeVersion && ReferenceEquals(_see, _seeBoxesOf)) return;
        _seeVersion = _see.version;
        _seeBoxesOf = _see;
        _cutCount = 0;
        var cells = _see.cells;
        int cols = _see.columns;
        for (int i = 0; i < cells.Count && _cutCount < _cutBoxes.Length; i++)
        {
            int col = cells[i] % cols, row = cells[i] / cols;
            // One box per run along a row: start at a run's first cell only.
            if (_see.IsSeeThrough(col - 1, row)) continue;
            int end = col;
            while (_see.IsSeeThrough(end + 1, row)) end++;
            var a = _see.CellCentre(col, row);
            var b = _see.CellCentre(end, row);
            const float Eps = 0.004f;
            // Raylib space: z mirrored.
            _cutBoxes[_cutCount++] = new Vector4(a.X - 0.5f - Eps, -a.Z - 0.5f - Eps, b.X + 0.5f + Eps, -a.Z + 0.5f + Eps);
        }
        _gfx.SetCutBoxes(_cutBoxes.AsSpan(0, _cutCount));
    }

    private bool IsCutWall(MeshRenderer m)
    {
        if (_cutCount == 0 || _see is null) return false;
        var walls = _see.wallRenderers;
        for (int i = 0; i < walls.Length; i++)
            if (ReferenceEquals(walls[i], m)) return true;
        return false;
    }

    private Color WallColour()
    {
        var walls = _see!.wallRenderers;
        return walls.Length > 0 && walls[0].sharedMaterial is { } mat ? mat.color : new Color(0.3f, 0.3f, 0.35f, 1f);
    }

    private Color LitFace(Color c, Vector3 normal)
    {
        var k = SceneLight.On(_ambient, _lightColour, Vector3.Dot(normal, -_lightDirEngine));
        return new Color(MathF.Min(c.R * k.X, 1f), MathF.Min(c.G * k.Y, 1f), MathF.Min(c.B * k.Z, 1f), c.A);
    }

    private static ReadOnlySpan<int> SideCol => [1, -1, 0, 0];
    // Rows grow towards the camera (−z).
    private static ReadOnlySpan<int> SideRow => [0, 0, -1, 1];

    /// <summary>The sides of opaque walls that a cut neighbour leaves open (the merged mesh has no face between two walls).</summary>
    private void DrawWallCaps()
    {
        if (_cutCount == 0 || _see is null) return;
        var colour = WallColour();
        float h = _see.wallHeight;
        bool begun = false;
        var cells = _see.cells;
        int cols = _see.columns;
        for (int i = 0; i < cells.Count; i++)
        {
            int col = cells[i] % cols, row = cells[i] / cols;
            var c = _see.CellCentre(col, row);
            for (int s = 0; s < 4; s++)
            {
                int nc = col + SideCol[s], nr = row + SideRow[s];
                if (!_see.IsWall(nc, nr) || _see.IsSeeThrough(nc, nr)) continue;
                // The neighbour's face looks back into the cut cell.
                var normal = new Vector3(-SideCol[s], 0f, SideRow[s]);
                var centre = c - normal * 0.5f + new Vector3(0f, h * 0.5f, 0f);
                if (Vector3.Dot(normal, _eye - centre) <= 0f) continue;
                if (!begun)
                {
                    _gfx.SetCulling(false);
                    _gfx.BeginQuads(0);
                    begun = true;
                }
                SideQuad(centre, normal, h, RlSpace.ToRl(LitFace(colour, normal)));
            }
        }
        if (!begun) return;
        _gfx.EndQuads();
        _gfx.Flush();
        _gfx.SetCulling(true);
    }

    /// <summary>The cut cells as glass: the sides and tops that face the camera, and a rim round each top.</summary>
    private void DrawWallGhosts()
    {
        if (_cutCount == 0 || _see is null) return;
        var colour = WallColour();
        var topColour = Color.LerpUnclamped(colour, Color.White, 0.25f);
        var rim = RlSpace.ToRl(Color.LerpUnclamped(LitFace(colour, Vector3.UnitY), Color.White, 0.55f).WithAlpha(GhostRimAlpha));
        var top = RlSpace.ToRl(LitFace(topColour, Vector3.UnitY).WithAlpha(GhostTopAlpha));
        float h = _see.wallHeight;
        var cells = _see.cells;
        int cols = _see.columns;
        _gfx.BeginQuads(0);
        for (int i = 0; i < cells.Count; i++)
        {
            int col = cells[i] % cols, row = cells[i] / cols;
            var c = _see.CellCentre(col, row);
            for (int s = 0; s < 4; s++)
            {
                int nc = col + SideCol[s], nr = row + SideRow[s];
                if (_see.IsWall(nc, nr)) continue;
                var normal = new Vector3(SideCol[s], 0f, -SideRow[s]);
                var centre = c + normal * 0.5f + new Vector3(0f, h * 0.5f, 0f);
                if (Vector3.Dot(normal, _eye - centre) <= 0f) continue;
                SideQuad(centre, normal, h, RlSpace.ToRl(LitFace(colour, normal).WithAlpha(GhostSideAlpha)));
            }
            var t = c + new Vector3(0f, h, 0f);
            var uv = new Vector2(0.5f, 0.5f);
            _gfx.Quad(RlSpace.ToRl(t + new Vector3(-0.5f, 0f, -0.5f)), uv, RlSpace.ToRl(t + new Vector3(0.5f, 0f, -0.5f)), uv,
                RlSpace.ToRl(t + new Vector3(0.5f, 0f, 0.5f)), uv, RlSpace.ToRl(t + new Vector3(-0.5f, 0f, 0.5f)), uv, top);
            // The rim marks where the block stands, along every top edge that is not shared with another glass cell.
            for (int s = 0; s < 4; s++)
            {
                int nc = col + SideCol[s], nr = row + SideRow[s];
                if (_see.IsSeeThrough(nc, nr)) continue;
                var n = new Vector3(SideCol[s], 0f, -SideRow[s]);
                var along = new Vector3(-n.Z, 0f, n.X) * 0.5f;
                var mid = t + n * (0.5f - GhostRimWidth * 0.5f);
                FloorBand(mid - along, mid + along, GhostRimWidth, rim);
            }
        }
        _gfx.EndQuads();
    }

    /// <summary>An upright face centred on <paramref name="centre"/> (engine space), one unit wide and <paramref name="h"/> tall.</summary>
    private void SideQuad(Vector3 centre, Vector3 normal, float h, RlColor colour)
    {
        var along = new Vector3(-normal.Z, 0f, normal.X) * 0.5f;
        var up = new Vector3(0f, h * 0.5f, 0f);
        var uv = new Vector2(0.5f, 0.5f);
        _gfx.Quad(RlSpace.ToRl(centre - along - up), uv, RlSpace.ToRl(centre + along - up), uv,
            RlSpace.ToRl(centre + along + up), uv, RlSpace.ToRl(centre - along + up), uv, colour);
    }

    /// <summary>The player where something covers it: a pale silhouette over everything, then the player again where it shows.</summary>
    private void DrawCoveredPlayer()
    {
        if (_see is null || !_see.playerCovered || PlayerMove.instance is not { } player) return;
        var body = player._meshRenderer;
        if (body is null || !body.IsLive || !body.enabled || !body.gameObject.activeInHierarchy) return;
        if ((_camera.cullingMask & (1 << body.gameObject.layer)) == 0) return;
        _gfx.SetDepthWrite(false);
        _gfx.SetDepthTest(false);
        DrawCharacter(body, CharacterPass.Silhouette);
        _gfx.SetDepthTest(true);
        _gfx.SetDepthWrite(true);
        DrawCharacter(body, CharacterPass.Normal);
    }
}
