using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>
/// The gameplay camera's pose and links: a three-quarter view from above and behind the player,
/// looking up the stage (rows away from the camera run up the screen), with the player a little
/// below the middle so more of the way ahead shows.
/// </summary>
public static class CameraPrefab
{
    /// <summary>Camera position relative to the player's root.</summary>
    public static readonly Vector3 Offset = new(0f, 15.5f, -10.9f);
    public const float Pitch = 55f;

    /// <summary>Places <paramref name="cam"/> over <paramref name="player"/> and wires the camera controller and the player to each other.</summary>
    public static CameraMove Configure(Camera cam, GameObject player)
    {
        var t = cam.transform;
        t.position = player.transform.position + Offset;
        t.eulerAngles = new Vector3(Pitch, 0f, 0f);
        cam.fieldOfView = CameraMove.ori_FOV;
        cam.orthographicSize = CameraMove.ori_Size;

        var move = cam.GetComponent<CameraMove>() ?? cam.gameObject.AddComponent<CameraMove>();
        move.chaseObj = player;
        move._player = player;
        if (player.GetComponent<PlayerMove>() is { } pm) pm.camera = cam;
        return move;
    }

    /// <summary>Adds the scripted opening a stage file asks for ("ctr", "ctr2"; "none" adds nothing).</summary>
    public static void AddScriptedMove(Camera cam, string move)
    {
        switch (move)
        {
            case "ctr": cam.gameObject.AddComponent<CTRCameraMove>(); break;
            case "ctr2": cam.gameObject.AddComponent<CTR2CameraWalk>(); break;
        }
    }
}
