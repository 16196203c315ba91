using System.Collections;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// A bush. While the player stands in one or more bushes it is hidden: guards' eyes and hands pass
/// it by and its running makes no noise. Stepping in rustles the bush, puffs leaves, darkens the
/// player and frames the screen with leaves and a green tint; leaving the last bush undoes that.
/// </summary>
public partial class BushObj : Behaviour
{
    /// <summary>The leaf puff, moved to the player and shown for a moment on every entry.</summary>
    public GameObject BushEffect = null!;
    public SkinnedMeshRenderer _meshRenderer = null!;

    /// <summary>The screen's leaf overlays: 0 slides in from the left, 1 from the right, 2 from the bottom.</summary>
    public RectTransform[] bushImage = [];
    public Color ori_color;

    private const float EffectSeconds = 0.7f;
    private const float SlideSeconds = 0.5f;
    private const float TintAlpha = 0.3f;
    private const float LeafInX = 250f, LeafInY = -150f;
    private const float LeafOutX = 800f, LeafOutY = -800f;
    private const float PulseScale = 0.52f;

    private Action _hideTint = null!;

    // The body's own colour, shared by every bush: a skin picked on the start screen gives the body a
    // fresh material after play began, and leaving a bush must restore that skin's colour, not the old one.
    private static Material? s_body;
    private static Color s_bodyColor;

    protected override void Start()
    {
        // Its routine bodies are made with the stage, not at their first use in play.
        _puff = new Puff(this, null);
        _meshRenderer = PlayerMove.instance!._meshRenderer;
        bushImage = GameManager.instace!.bushImage;
        ori_color = BodyColor(_meshRenderer.material);
        _hideTint = HideTint;
    }

    /// <summary>The colour <paramref name="body"/> had when a bush first saw it; a new material is always undarkened.</summary>
    private static Color BodyColor(Material body)
    {
        if (!ReferenceEquals(body, s_body))
        {
            s_body = body;
            s_bodyColor = body.color;
        }
        return s_bodyColor;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var player = other.GetComponent<PlayerMove>()!;
        player.hide_int += 1;
        SoundManager.instance?.Play(5);
        StopAllCoroutines();
        StartCoroutine(BushEffectCor(other.transform.position));
        player.isHide = true;

        var tint = GameManager.instace!.bushFocus;
        tint.gameObject.SetActive(true);
        tint.DOKill();
        tint.DOFade(TintAlpha, SlideSeconds);

        KillLeaves();
        bushImage[0].DOAnchorPosX(-LeafInX, SlideSeconds).SetEase(Ease.OutBack);
        bushImage[1].DOAnchorPosX(LeafInX, SlideSeconds).SetEase(Ease.OutBack);
        bushImage[2].DOAnchorPosY(LeafInY, SlideSeconds).SetEase(Ease.OutBack);

        transform.DOScale(PulseScale, 0.5f).SetLoops(-1, LoopType.Yoyo);
        transform.DOShakePosition(1f, 0.03f, 10, 0f, false, true);

        var body = _meshRenderer.material;
        ori_color = BodyColor(body);
        body.DOKill();
        body.DOColor(Color.Black, SlideSeconds);
        Device.Haptics.LightImpact();
    }

    // Written as steps so entry after entry reuses its routine bodies.
    private Puff? _puff;

    public IEnumerator BushEffectCor(System.Numerics.Vector3 _pos)
    {
        var puff = StepRoutine.Free(_puff) ?? (_puff = new Puff(this, _puff));
        puff.at = _pos;
        return puff;
    }

    private sealed class Puff(BushObj bush, StepRoutine? next) : StepRoutine(next)
    {
        public System.Numerics.Vector3 at;

        public override bool MoveNext()
        {
            var effect = bush.BushEffect;
            switch (step++)
            {
                case 0:
                    effect.transform.position = at;
                    // Hidden and shown again so a puff still under way starts over here.
                    effect.SetActive(false);
                    effect.SetActive(true);
                    return Yield(Wait.Seconds(EffectSeconds));
                case 1:
                    effect.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var player = other.GetComponent<PlayerMove>()!;
        player.hide_int -= 1;
        if (player.hide_int <= 0)
        {
            player.isHide = false;
            var tint = GameManager.instace!.bushFocus;
            tint.DOKill();
            tint.DOFade(0f, SlideSeconds).OnComplete(_hideTint);

            KillLeaves();
            bushImage[0].DOAnchorPosX(-LeafOutX, SlideSeconds).SetEase(Ease.InBack);
            bushImage[1].DOAnchorPosX(LeafOutX, SlideSeconds).SetEase(Ease.InBack);
            bushImage[2].DOAnchorPosY(LeafOutY, SlideSeconds).SetEase(Ease.InBack);

            var body = _meshRenderer.material;
            body.DOKill();
            body.DOColor(ori_color, SlideSeconds);
        }
        // Back to the size and place it had before the pulse and the shake.
        transform.DORewind();
        transform.DOKill();
    }

    private void KillLeaves()
    {
        for (int i = 0; i < bushImage.Length; i++) bushImage[i].DOKill();
    }

    private static void HideTint() => GameManager.instace!.bushFocus.gameObject.SetActive(false);
}
