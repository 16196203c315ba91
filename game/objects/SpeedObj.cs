using System.Collections;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// A speed pad: every step onto it boosts the player, and the plate sinks and greys while stood on,
/// then rises and whitens again. It can be used any number of times.
/// </summary>
public partial class SpeedObj : Behaviour
{
    public MeshRenderer _mesh = null!;
    public Material _material = null!;

    private const float PressedHeight = -0.1f;
    private const float PressSeconds = 0.2f;
    private const float RiseSeconds = 0.4f;
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f, 1f);

    private Action _greyOut = null!, _whiten = null!;

    protected override void Start()
    {
        _mesh = GetComponent<MeshRenderer>()!;
        _material = _mesh.material;
        _greyOut = () => _material.color = Pressed;
        _whiten = () => _material.color = Color.White;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        PlayerMove.instance!.SpeedUp();
        StopAllCoroutines();
        StartCoroutine(SpeedUpEffectCor());
        Device.Haptics.LightImpact();
    }

    public IEnumerator SpeedUpEffectCor()
    {
        yield return null;
        var sound = SoundManager.instance;
        sound?.Play(17);
        sound?.Play(19);
        transform.DOKill();
        transform.DOLocalMoveY(PressedHeight, PressSeconds).SetEase(Ease.Linear).OnComplete(_greyOut);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StopAllCoroutines();
        StartCoroutine(SpeedUpExitCor());
    }

    public IEnumerator SpeedUpExitCor()
    {
        yield return null;
        transform.DOKill();
        transform.DOLocalMoveY(0f, RiseSeconds).SetEase(Ease.Linear).OnComplete(_whiten);
    }
}
