using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Marks a collider that stands for a run of whole cells (walls merged into one piece). Something that asks for
/// the origin of what it met, as a laser does, gets the centre of the cell it met, as if each cell stood alone.
/// </summary>
public sealed class CellRun : Component
{
    /// <summary>
    /// The origin of the object a ray met at its point (<paramref name="hit"/>) going along <paramref name="direction"/>: for a
    /// run of cells, the centre of the cell there (cells are centred on whole world units), at the run's height.
    /// </summary>
    public static Vector3 OriginOf(in RaycastHit hit, Vector3 direction)
    {
        var origin = hit.transform.position;
        if (hit.collider.GetComponent<CellRun>() is null) return origin;
        // A step into the cell, so a hit on its face counts for the cell behind the face.
        var inside = hit.point + direction * 0.01f;
        return new Vector3(MathF.Round(inside.X), origin.Y, MathF.Round(inside.Z));
    }
}
