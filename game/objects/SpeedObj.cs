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
        // Its routine bodies are made with the stage, not at their first use in play.
        _press = new Press(this, null);
        _rise = new Rise(this, null);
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

    // Written as steps so a pad stepped on again and again reuses its routine bodies.
    private Press? _press;
    private Rise? _rise;

    public IEnumerator SpeedUpEffectCor() => StepRoutine.Free(_press) ?? (_press = new Press(this, _press));

    private sealed class Press(SpeedObj pad, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            if (step++ == 0) return Yield(null);
            if (step != 2) return false;
            var sound = SoundManager.instance;
            sound?.Play(17);
            sound?.Play(19);
            pad.transform.DOKill();
            pad.transform.DOLocalMoveY(PressedHeight, PressSeconds).SetEase(Ease.Linear).OnComplete(pad._greyOut);
            return false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StopAllCoroutines();
        StartCoroutine(SpeedUpExitCor());
    }

    public IEnumerator SpeedUpExitCor() => StepRoutine.Free(_rise) ?? (_rise = new Rise(this, _rise));

    private sealed class Rise(SpeedObj pad, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            if (step++ == 0) return Yield(null);
            if (step != 2) return false;
            pad.transform.DOKill();
            pad.transform.DOLocalMoveY(0f, RiseSeconds).SetEase(Ease.Linear).OnComplete(pad._whiten);
            return false;
        }
    }
}
