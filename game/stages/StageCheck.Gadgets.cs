namespace Hushwick.Game.Scenes;

/// <summary>The author's checks that the level objects bring: solid posts, and no laser over the start.</summary>
public static partial class StageCheck
{
    /// <summary>Cells whose posts (alarms, cameras) no one walks through or sees past.</summary>
    private static HashSet<(int, int)> Posts(StageFile stage)
        => stage.Objects.Where(o => StageRoutes.SolidKinds.Contains(o.Kind)).Select(o => o.Cell).ToHashSet();

    /// <summary>
    /// A laser crossing the start cell when play begins catches the player before its first step. The beam is
    /// followed over the grid through its whole sweep; walls and the island's edge stop it.
    /// </summary>
    private static void CheckLasers(StageFile stage, Action<string, string> problem)
    {
        const float Reach = 0.35f;   // the player's radius and half the beam
        foreach (var cam in stage.Objects.Where(o => o.Kind == "cctv"))
        {
            float length = cam.Number("length"), sweep = cam.Number("sweep");
            float yaw = ObjectPrefabs.FacingYaw(cam.Text("facing") ?? "right");
            var from = stage.CellToWorld(cam.Cell.Col, cam.Cell.Row);
            bool covers = false;
            for (float a = -sweep / 2f; a <= sweep / 2f + 0.01f && !covers; a += 2f)
            {
                float rad = (yaw + a) * MathF.PI / 180f;
                float dx = MathF.Cos(rad), dz = -MathF.Sin(rad);
                for (float t = 0f; t <= length && !covers; t += 0.05f)
                {
                    float x = from.X + dx * t, z = from.Z + dz * t;
                    int col = (int)MathF.Round(x) + stage.Start.Col, row = stage.Start.Row - (int)MathF.Round(z);
                    if (!stage.IsFloor(col, row)) break;
                    covers = x * x + z * z < Reach * Reach;
                }
            }
            if (covers) problem(cam.Path, $"the laser of the cctv at [{cam.Cell.Col}, {cam.Cell.Row}] crosses the start cell: it would catch the player before the first step");
        }
    }
}
