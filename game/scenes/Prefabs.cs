/*
 * Creates the grouping objects and scaled cubes from which StageBuilder makes floor, base, walls
 * and blockers.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Small building blocks the scene builders share.</summary>
public static class Prefabs
{
    public static GameObject Group(string name, Transform? parent = null) => new(name, parent);

    /// <summary>A cube-shaped block: drawn with <paramref name="material"/>, optionally solid.</summary>
    public static GameObject Block(string name, Transform parent, Vector3 position, Vector3 size, Material material, bool solid = false, bool carving = false)
    {
        var g = new GameObject(name, parent);
        // Position is in world space whatever the parent, but the scale is local, so size is the
        // true size only under an unscaled parent.
        g.transform.position = position;
        g.transform.localScale = size;
        var r = g.AddComponent<MeshRenderer>();
        r.sharedMesh = Mesh.Cube;
        r.sharedMaterial = material;
        // Without solid there is no collider, and carving is then ignored.
        if (solid)
        {
            var c = g.AddComponent<BoxCollider>();
            c.carving = carving;
        }
        return g;
    }
}
