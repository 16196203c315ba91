using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The gameplay camera: follows <see cref="chaseObj"/> at the offset it had when play began, sways
/// its yaw a little with the player's heading, and frames the player by mode: wide at rest, close
/// while walking, medium while running, tight when caught or at the goal.
/// </summary>
public partial class CameraMove : Behaviour
{
    /// <summary>The object followed: the player, or for a moment whatever wants to be seen.</summary>
    public GameObject chaseObj = null!;

    /// <summary>The player, whose heading sways the camera.</summary>
    public GameObject _player = null!;
    public Vector3 ori_dist;
    public Vector3 ori_rot;
    public Camera _camera = null!;
    public bool isGoal;

    /// <summary>
    /// A scripted move (<see cref="CTRCameraMove"/>, <see cref="CTR2CameraWalk"/>) owns the camera:
    /// the follow, the sway, the framings and shakes stand aside until it hands the camera back.
    /// </summary>
    public bool isScripted;
    public const float ori_FOV = 35f;
    public const float ori_Size = 5f;

    private const float FollowRate = 5f;
    private const float SwayDegrees = 3f;

    private GameObject? _poseOf;
    private PoseInterpolator? _pose;

    protected override void Start()
    {
        isGoal = false;
        _camera = GetComponent<Camera>()!;
        if (!isScripted) IdleCamera();
        ori_dist = transform.position - chaseObj.transform.position;
        ori_rot = transform.eulerAngles;
    }

    protected override void Update()
    {
        if (isScripted) return;
        var p = transform.position;
        float t = Mathf.Clamp01(FollowRate * Time.deltaTime);
        transform.position = p + (ChasePosition() + ori_dist - p) * t;

        if (isGoal) return;
        // The heading goes in as radians shifted by 360 and wrapped as if degrees: a fixed
        // mapping that keeps the yaw within 3 degrees either side.
        float h = _player.transform.eulerAngles.Y;
        float s = MathF.Sin((h * MathF.PI / 180f + 360f) % 360f - 45f);
        var target = Rotation.Euler(ori_rot.X, ori_rot.Y - SwayDegrees * s, ori_rot.Z);
        transform.rotation = Rotation.SlerpUnclamped(transform.rotation, target, Mathf.Clamp01(Time.deltaTime));
    }

    /// <summary>
    /// The followed object's position as drawn: a body moved in physics steps is read between its
    /// last two steps, as its model is drawn, so the view glides instead of stepping with it.
    /// </summary>
    private Vector3 ChasePosition()
    {
        if (!ReferenceEquals(_poseOf, chaseObj))
        {
            _poseOf = chaseObj;
            _pose = chaseObj.GetComponent<PoseInterpolator>();
        }
        return _pose is not null ? _pose.drawnPosition : chaseObj.transform.position;
    }

    /// <summary>A scripted move takes the camera: stops the framing under way (it would fight the move's own field of view).</summary>
    public void BeginScripted()
    {
        isScripted = true;
        GetComponent<Camera>()?.DOKill();
    }

    /// <summary>
    /// The scripted move is over: its end pose becomes the rest pose, so the follow keeps that view
    /// of the followed object instead of gliding back to where the camera started.
    /// </summary>
    public void EndScripted()
    {
        isScripted = false;
        ori_dist = transform.position - ChasePosition();
        ori_rot = transform.eulerAngles;
    }

    private void Frame(float fov, float size, float duration, float delay = 0f)
    {
        if (isScripted) return;
        _camera.DOKill();
        _camera.DOFieldOfView(fov, duration).SetDelay(delay);
        _camera.DOOrthoSize(size, duration).SetDelay(delay);
    }

    /// <summary>Wide, after a pause: called every frame the finger rests, so it starts 2 s after the last call.</summary>
    public void IdleCamera() => Frame(39f, 9f, 3f, 2f);

    public void SlowWalk() => Frame(30f, 4.5f, 0.5f);

    public void FastWalk() => Frame(37f, 5.5f, 0.5f);

    public void GotCatch() => Frame(25f, 4f, 0.2f);

    /// <summary>Closes in on the goal and holds the rotation from now on.</summary>
    public void Goal()
    {
        Frame(20f, 3f, 0.2f);
        isGoal = true;
    }

    public void ReStart() => Frame(ori_FOV, ori_Size, 0.2f);

    public void CameraShake(float timer, float power, bool Fade)
    {
        // Killing the transform's tweens would stop a scripted move halfway.
        if (isScripted) return;
        transform.DOKill();
        transform.DOShakePosition(timer, power, 10, 90f, false, Fade);
    }
}
