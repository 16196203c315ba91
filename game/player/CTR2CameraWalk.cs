using System.Collections;
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>A scripted opening that starts where <see cref="CTRCameraMove"/> ends and eases back out.</summary>
public partial class CTR2CameraWalk : Behaviour
{
    public Camera _camera = null!;

    private CameraMove? _follow;

    protected override void Start()
    {
        _camera = GetComponent<Camera>()!;
        _follow = GetComponent<CameraMove>();
        _follow?.BeginScripted();
        transform.position = new Vector3(6.8f, 10f, 1.5f);
        transform.eulerAngles = new Vector3(26f, 240f, 0f);
        _camera.fieldOfView = 20f;
        StartCoroutine(CTRCameraWalkCor());
    }

    public IEnumerator CTRCameraWalkCor()
    {
        yield return Wait.Seconds(2f);
        transform.DOMove(new Vector3(4f, 6f, 4f), 1f);
        // Started after the move, so it lands last: the whole pose is in place when the camera is handed back.
        transform.DORotate(new Vector3(35f, 225f, 0f), 1f).OnComplete(HandBack);
        _camera.DOFieldOfView(40f, 1f);
    }

    private void HandBack() => _follow?.EndScripted();
}
