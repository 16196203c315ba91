/*
 * Assembles the player for a stage with physics and movement on the root and everything drawn on a
 * child, so StageBuilder.Build can hand one object to the camera setup and the stage context.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>The player character: a root tagged "Player" with its body and collider, and the animated model.</summary>
public static class PlayerPrefab
{
    public const float Height = 1.2f;
    public const float Radius = 0.3f;

    public static GameObject Build(GameContent content)
    {
        var root = new GameObject("Player") { tag = "Player" };
        root.transform.position = new Vector3(0f, 1f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = false;
        var col = root.AddComponent<CapsuleCollider>();
        col.radius = Radius;
        col.height = Height;
        // The root stands at y = 1, so a centre of 1.2 / 2 - 1 = -0.4 makes the capsule span world
        // y 0 to 1.2, its bottom level with the model's origin.
        col.center = new Vector3(0f, Height / 2f - 1f, 0f);

        var model = new GameObject("Model", root.transform);
        model.transform.localPosition = new Vector3(0f, -1f, 0f);
        var animator = model.AddComponent<Animator>();
        animator.controller = content.PlayerAnimator;
        var skin = model.AddComponent<SkinnedMeshRenderer>();
        skin.model = ModelKind.Player;
        skin.sharedMaterial = content.CharSkins[0];
        skin.blobShadow = true;
        skin.blobShadowRadius = 0.45f;

        var move = root.AddComponent<PlayerMove>();
        move._meshRenderer = skin;
        return root;
    }
}
