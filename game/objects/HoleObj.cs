/*
 * Carries the player between two linked holes through a chain of tween callbacks split across the
 * pair. The entered hole runs OnTriggerEnter, DiveTop and DiveDone, which hands over by setting
 * isInHole and isSpriteOn on the partner; the partner's Update then waits for a press and runs
 * PopTop and Landed itself. The player's collider stays off from entry until Landed, and isJustUse
 * stays set on both holes until ReuseCor clears it. Start must have run on both holes before
 * either is entered, because the chain uses _opp and the stored callbacks.
 */
using System.Collections;
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// One end of a tunnel. The player walking onto a hole hops in, the lids shut over it, the screen
/// turns earthy and every guard loses sight of it; it then waits under the partner hole, whose tap
/// prompt blinks, until the next tap anywhere brings it out there. Both holes rest for a moment
/// after the exit. Only the player uses holes.
/// </summary>
public partial class HoleObj : Behaviour
{
    /// <summary>The partner hole; its own partner is this hole.</summary>
    public GameObject oppHole = null!;
    public GameObject holeOutEffect = null!;

    /// <summary>The two lids: element 0 swings to −135° about local z when open, element 1 to +135°.</summary>
    public GameObject[] doors = [];

    /// <summary>The tap prompt over this hole while the player waits under it, and the two pictures that take turns.</summary>
    public GameObject _sprite = null!, _dooropen_sprite = null!, _doorclose_sprite = null!;
    public MeshRenderer[] _mesh = [];
    /// <summary>
    /// The picture the next blink will show. It is not reset between trips, so a later prompt may
    /// begin with either one.
    /// </summary>
    public bool isSpriteOpen;
    public bool isSpriteOn;
    public bool isJustUse;
    public bool isInHole;
    public PlayerMove _player = null!;
    public Color dirtColor;

    private const string AnimationParameter = "animation";
    private const float HopHeight = 2f;
    private const float HopSeconds = 0.5f;
    private const float DropHeight = 0f;
    private const float LandHeight = 1f;
    /// <summary>
    /// Shorter than HopSeconds (0.4 against 0.5), so the lids are fully open 0.1 s before the top
    /// of the hop starts shutting them. A longer time would leave two rotations running on the same
    /// lid.
    /// </summary>
    private const float OpenSeconds = 0.4f;
    private const float ShutSeconds = 0.5f;
    private const float LidAngle = 135f;
    private const float BlinkSeconds = 0.5f;
    private const float RestSeconds = 0.5f;
    private static readonly Vector3 UnderPartner = new(0f, -1f, 0f);
    private static readonly Vector3 PromptFacing = new(0f, 45f, 0f);
    private static readonly Color Used = new(0.5f, 0.5f, 0.5f, 1f);

    private HoleObj _opp = null!;
    /// <summary>
    /// Set on the entered hole only, for its dive callbacks. The exit hole moves _player.transform
    /// instead, as its own _diver is not set by this trip.
    /// </summary>
    private Transform _diver = null!;
    private Action _diveTop = null!, _diveDone = null!, _popTop = null!, _landed = null!, _hideDirt = null!;

    protected override void Start()
    {
        isSpriteOpen = false;
        isSpriteOn = false;
        isJustUse = false;
        isInHole = false;
        holeOutEffect.SetActive(false);
        _player = PlayerMove.instance!;
        dirtColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        _sprite.SetActive(false);
        _dooropen_sprite.SetActive(false);
        _doorclose_sprite.SetActive(false);
        SetMeshColor(Color.White);

        _opp = oppHole.GetComponent<HoleObj>()!;
        // Kept as fields so that each hop reuses the same delegates instead of making new ones.
        _diveTop = DiveTop;
        _diveDone = DiveDone;
        _popTop = PopTop;
        _landed = Landed;
        _hideDirt = () => GameManager.instace!.HoleFocus.gameObject.SetActive(false);
    }

    private void OpenLids()
    {
        doors[0].transform.DOLocalRotate(new Vector3(0f, 0f, -LidAngle), OpenSeconds).SetEase(Ease.OutBack);
        doors[1].transform.DOLocalRotate(new Vector3(0f, 0f, LidAngle), OpenSeconds).SetEase(Ease.OutBack);
    }

    private void ShutLids()
    {
        doors[0].transform.DOLocalRotate(Vector3.Zero, ShutSeconds).SetEase(Ease.InBack);
        doors[1].transform.DOLocalRotate(Vector3.Zero, ShutSeconds).SetEase(Ease.InBack);
    }

    // ---- dive ----------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        // The flag also turns away an enter event raised when Landed switches the collider back on
        // over the exit hole, which would send the player straight down again.
        if (!other.CompareTag("Player") || isJustUse) return;
        other.enabled = false;
        _player.StopMove();
        _opp.isJustUse = true;
        isJustUse = true;

        var guards = GameManager.instace!._enemys;
        for (int i = 0; i < guards.Count; i++)
            if (guards[i].GetComponent<EnemyController>() is { } guard) guard.isWatchingPlayer = false;

        _player._ani.SetInteger(AnimationParameter, 5);
        SoundManager.instance?.Play(6);

        var dirt = GameManager.instace!.HoleFocus;
        dirt.gameObject.SetActive(true);
        dirt.DOKill();
        dirt.DOColor(dirtColor, 0.5f);

        holeOutEffect.SetActive(false);
        OpenLids();

        _diver = other.transform;
        var here = transform.position;
        // All three moves last 0.5 s, so the player is over the hole's centre just as it reaches
        // height 2 and then drops straight down. Only the vertical move carries the chain on.
        _diver.DOMoveY(HopHeight, HopSeconds).OnComplete(_diveTop);
        _diver.DOMoveX(here.X, HopSeconds);
        _diver.DOMoveZ(here.Z, HopSeconds);
        Device.Haptics.LightImpact();
    }

    private void DiveTop()
    {
        _diver.DOMoveY(DropHeight, HopSeconds).OnComplete(_diveDone);
        ShutLids();
    }

    private void DiveDone()
    {
        _player._ani.SetInteger(AnimationParameter, 0);
        _opp.isInHole = true;
        // Sets x and z for the exit as well, since the pop-out changes only the height: from one
        // unit below the partner up to 2, then down to 1.
        _diver.position = oppHole.transform.position + UnderPartner;
        _opp._sprite.transform.eulerAngles = PromptFacing;
        _opp._sprite.SetActive(true);
        _opp._dooropen_sprite.transform.eulerAngles = PromptFacing;
        _opp._doorclose_sprite.transform.eulerAngles = PromptFacing;
        // Must be set before the blink routine starts, which would otherwise end at its first
        // check.
        _opp.isSpriteOn = true;
        GameManager.instace?.HolePrompt(true);
        _opp.StartCoroutine(_opp.ChangeSpriteCor());
    }

    // ---- prompt --------------------------------------------------------------------------------

    public void ChangeSprite() => StartCoroutine(ChangeSpriteCor());

    /// <summary>
    /// Clearing isSpriteOn ends the loop at its next wake, up to 0.5 s later. The pop-out alone
    /// takes 1 s, so the old loop is gone before another dive can start a new one.
    /// </summary>
    public IEnumerator ChangeSpriteCor()
    {
        while (true)
        {
            if (!isSpriteOn)
            {
                _dooropen_sprite.SetActive(false);
                _doorclose_sprite.SetActive(false);
                yield break;
            }
            _dooropen_sprite.SetActive(isSpriteOpen);
            _doorclose_sprite.SetActive(!isSpriteOpen);
            isSpriteOpen = !isSpriteOpen;
            yield return Wait.Seconds(BlinkSeconds);
        }
    }

    // ---- pop-out -------------------------------------------------------------------------------

    protected override void Update()
    {
        // Presses made during the dive are ignored, because isInHole is set only when the drop has
        // ended.
        if (!isInHole || !Input.GetMouseButtonDown(0)) return;
        _sprite.SetActive(false);
        _dooropen_sprite.SetActive(false);
        _doorclose_sprite.SetActive(false);
        isInHole = false;
        isSpriteOn = false;
        GameManager.instace?.HolePrompt(false);

        _player.isRun = false;
        _player._ani.SetInteger(AnimationParameter, 5);
        SoundManager.instance?.Play(7);

        var dirt = GameManager.instace!.HoleFocus;
        dirt.DOKill();
        dirt.DOColor(Color.Clear, 0.5f).OnComplete(_hideDirt);

        holeOutEffect.SetActive(true);
        OpenLids();
        _player.transform.DOMoveY(HopHeight, HopSeconds).OnComplete(_popTop);
        Device.Haptics.LightImpact();
    }

    private void PopTop()
    {
        _player.transform.DOMoveY(LandHeight, HopSeconds).OnComplete(_landed);
        ShutLids();
    }

    private void Landed()
    {
        _player.GetComponent<Collider>()!.enabled = true;
        StartCoroutine(ReuseCor());
        _player._ani.SetInteger(AnimationParameter, 1);
        _player.StartMove();
        SetMeshColor(Used);
    }

    /// <summary>
    /// Runs on the exit hole but frees both, so if it were stopped early neither hole could be
    /// entered again.
    /// </summary>
    public IEnumerator ReuseCor()
    {
        yield return Wait.Seconds(RestSeconds);
        isJustUse = false;
        _opp.isJustUse = false;
    }

    /// <summary>
    /// Clears the grey that Landed gave the exit hole. This follows the player stepping off, not
    /// the rest time, so the hole can be usable while still grey.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) SetMeshColor(Color.White);
    }

    private void SetMeshColor(Color c)
    {
        for (int i = 0; i < _mesh.Length; i++) _mesh[i].material.color = c;
    }
}
