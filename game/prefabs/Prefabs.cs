using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Small building blocks the scene builders share.</summary>
public static class Prefabs
{
    /// <summary>A cube placed in its parent's space and drawn with <paramref name="material"/>.</summary>
    public static GameObject Piece(string name, Transform parent, Vector3 localPosition, Vector3 size, Material material)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = localPosition;
        g.transform.localScale = size;
        var r = g.AddComponent<MeshRenderer>();
        r.sharedMesh = Mesh.Cube;
        r.sharedMaterial = material;
        return g;
    }

    /// <summary>A cube at a world position, optionally solid (and carving the walkable grid).</summary>
    public static GameObject Block(string name, Transform parent, Vector3 position, Vector3 size, Material material, bool solid = false, bool carving = false)
    {
        var g = Piece(name, parent, Vector3.Zero, size, material);
        g.transform.position = position;
        if (solid) g.AddComponent<BoxCollider>().carving = carving;
        return g;
    }

    /// <summary>A sprite lying flat, facing up, in its parent's space: floor glows, rings, markers.</summary>
    public static SpriteRenderer FlatSprite(string name, Transform parent, Vector3 localPosition, float scale, Sprite sprite, Color color)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = localPosition;
        g.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        g.transform.localScale = new Vector3(scale, scale, 1f);
        var s = g.AddComponent<SpriteRenderer>();
        s.sprite = sprite;
        s.color = color;
        return s;
    }
}
