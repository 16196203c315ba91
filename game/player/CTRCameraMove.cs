using System.Collections;
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>A scripted opening: a wide low view that swings up and closes in, then trembles.</summary>
public partial class CTRCameraMove : Behaviour
{
    public Camera _camera = null!;

    private CameraMove? _follow;

    protected override void Start()
    {
        _camera = GetComponent<Camera>()!;
        _follow = GetComponent<CameraMove>();
        _follow?.BeginScripted();
        transform.position = new Vector3(2f, 2f, 2f);
        transform.eulerAngles = new Vector3(0f, 230f, 0f);
        _camera.fieldOfView = 90f;
        StartCoroutine(CTRCameraWalkCor());
    }

    public IEnumerator CTRCameraWalkCor()
    {
        yield return Wait.Seconds(2f);
        transform.DOMove(new Vector3(6.8f, 10f, 1.5f), 1f);
        transform.DORotate(new Vector3(26f, 240f, 0f), 1f);
        _camera.DOFieldOfView(20f, 1f);
        yield return Wait.Seconds(1.2f);
        // The shake settles where it began, the end pose; the gameplay camera takes over from there.
        transform.DOShakePosition(3f, 0.1f, 10, 90f, false, false).OnComplete(HandBack);
    }

    private void HandBack() => _follow?.EndScripted();
}
