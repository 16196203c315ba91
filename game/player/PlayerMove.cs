using System.Collections;
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The player character under one finger. A press drops a floating joystick pad under the finger; a
/// short drag walks (quiet, slow, the screen darkens and the camera closes in), a drag past the pad's
/// rim runs. Letting go lets the character glide to a halt. Also carries the reactions to being
/// caught, reaching the goal, holes, speed pads and restarts.
/// </summary>
public partial class PlayerMove : Behaviour
{
    public static PlayerMove? instance;

    /// <summary>Turns the pointer into viewport coordinates and supplies the yaw headings are relative to.</summary>
    public Camera camera = null!;
    public Animator _ani = null!;
    public GameObject walkStepWaveL = null!, walkStepWaveR = null!;
    public GameObject runStepWaveL = null!, runStepWaveR = null!;
    public GameObject[] speedupEffect = [];
    public GameObject GoalEffect = null!;

    /// <summary>The character's body; skins set its material and bushes tint it.</summary>
    public SkinnedMeshRenderer _meshRenderer = null!;

    /// <summary>Speed multiplier: 1 normally, 2 while sped up.</summary>
    public float slowSpeed = 1f;

    /// <summary>Full-screen overlay that darkens the screen while walking.</summary>
    public Image focusPanel = null!;
    public bool isFast;
    public bool isRun;
    public bool isHide;
    public int hide_int;
    public bool isWalk;
    public RectTransform JoyStickBack = null!;
    public RectTransform JoyStick = null!;

    /// <summary>Direction marker that moves out in front of the character as the knob is pushed.</summary>
    public GameObject mousePosTrail = null!;
    public SpriteRenderer mousePosSprite = null!;

    /// <summary>Run indicator; its opacity follows the knob's deflection.</summary>
    public GameObject runSprite = null!;

    /// <summary>Pointer positions at the press and in this frame, in viewport coordinates.</summary>
    public Vector3 ClickDownPos;
    public Vector3 ClickCurPos;
    public Vector3 Dir;

    /// <summary>Velocity handed to the body in every physics step.</summary>
    public Vector3 Speed;
    public Vector3 mousePos;
    public Rigidbody _rb = null!;
    public CameraMove _camera = null!;
    public SpriteRenderer runSpriteImage = null!;
    public Color runspriteColor;
    public Color runConstColor;

    /// <summary>Knob deflection in canvas units (screen pixels) beyond which the character runs.</summary>
    public float joyStickBound = 200f;

    /// <summary>World units the marker moves out per canvas unit of knob deflection.</summary>
    public float joystickz = 0.018f;

    private const string AnimationParameter = "animation";
    private const float DeadZone = 0.01f;
    private const float WalkSpeed = 0.8f;
    private const float RunSpeed = 2f;
    private const float Glide = 0.9f;
    private const float WalkDim = 0.9f;
    private const float WalkRunIndicator = 0.8f;
    private const float SpeedUpSeconds = 5f;

    private static readonly Color WalkMarker = Color.Black;
    private static readonly Color RunMarker = Color.Blue;
    private static readonly Vector3 RestartPosition = new(0f, 1f, 0f);

    private Action _hideFocusPanel = null!;

    protected override void Awake()
    {
        instance = this;
        _hideFocusPanel = HideFocusPanel;
    }

    protected override void Start()
    {
        // Its routine bodies are made with the stage, not at their first use in play.
        _boost = new Boost(this, null);
        _rb = GetComponent<Rigidbody>()!;
        _camera = camera.GetComponent<CameraMove>()!;
        JoyStickBack.gameObject.SetActive(false);
        walkStepWaveL.SetActive(false);
        walkStepWaveR.SetActive(false);
        runStepWaveL.SetActive(false);
        runStepWaveR.SetActive(false);
        focusPanel.gameObject.SetActive(false);
        isWalk = false;
        isHide = false;
        isFast = false;
        isRun = false;
        focusPanel.color = Color.Clear;
        slowSpeed = 1f;
        hide_int = 0;
        runSpriteImage = runSprite.GetComponent<SpriteRenderer>()!;
        runspriteColor = new Color(1f, 1f, 1f, 0f);
        runConstColor = Color.White;
        runSpriteImage.color = runspriteColor;
        for (int i = 0; i < speedupEffect.Length; i++) speedupEffect[i].SetActive(false);
    }

    private bool _pressSeen;

    protected override void Update()
    {
        // A finger already down when this stage loaded never pressed here: it drags nothing until lifted.
        if (Input.GetMouseButtonDown(0)) { _pressSeen = true; PointerPressed(); }
        else if (Input.GetMouseButton(0)) { if (_pressSeen) PointerHeld(); }
        else if (Input.GetMouseButtonUp(0)) { if (_pressSeen) PointerReleased(); _pressSeen = false; }

        // While the finger drags, Speed is recomputed above every frame; otherwise this is the glide.
        Speed *= Glide;
    }

    protected override void FixedUpdate()
    {
        if (isHide != _passingGuards) PassGuards(isHide);
        _rb.velocity = Speed;
    }

    // Whether the guards' bodies currently pass through this one.
    private bool _passingGuards;

    /// <summary>
    /// A hidden player is out of the guards' reach, so their bodies must not shove it out of its
    /// bush either: while hidden, guard and player pass through each other.
    /// </summary>
    private void PassGuards(bool pass)
    {
        _passingGuards = pass;
        var own = GetComponent<Collider>();
        var gm = GameManager.instace;
        if (own is null || !EngineObject.Live(gm)) return;
        var guards = gm!._enemys;
        for (int i = 0; i < guards.Count; i++)
        {
            if (!EngineObject.Live(guards[i])) continue;
            var body = guards[i].GetComponent<Collider>();
            if (body is not null && !body.isTrigger) Physics.IgnoreCollision(own, body, pass);
        }
    }

    private void PointerPressed()
    {
        JoyStickBack.gameObject.SetActive(true);
        mousePosTrail.SetActive(true);
        var screen = Input.mousePosition;
        ClickDownPos = camera.ScreenToViewportPoint(screen);
        JoyStickBack.anchoredPosition = new Vector2(screen.X, screen.Y);
    }

    private void PointerHeld()
    {
        var screen = Input.mousePosition;
        ClickCurPos = camera.ScreenToViewportPoint(screen);
        if (Vector3.Distance(ClickCurPos, ClickDownPos) <= DeadZone)
        {
            // Repeated every frame the finger rests here, so the idle framing restarts its delay each time.
            _ani.SetInteger(AnimationParameter, 1);
            FocusPanelOff();
            isRun = false;
            isWalk = false;
            _camera.IdleCamera();
            return;
        }

        var pad = JoyStickBack.anchoredPosition;
        var toFinger = new Vector2(screen.X, screen.Y) - pad;
        JoyStick.anchoredPosition = toFinger;
        float d = JoyStick.localPosition.Length();
        var trail = mousePosTrail.transform;
        mousePos = trail.localPosition;
        mousePos.Z = d * joystickz;
        trail.localPosition = mousePos;

        if (d > joyStickBound)
        {
            _ani.SetInteger(AnimationParameter, 3);
            // The marker keeps the unclamped reach; only the knob stops at the rim.
            JoyStick.anchoredPosition = toFinger.Normalized() * joyStickBound;
            FaceKnob();
            Speed = transform.forward * RunSpeed * slowSpeed;
            if (!isRun)
            {
                FocusPanelOff();
                _camera.FastWalk();
                runspriteColor = runConstColor;
                isRun = true;
                isWalk = false;
                runSpriteImage.color = runspriteColor;
                mousePosSprite.DOKill();
                mousePosSprite.DOColor(RunMarker, 0.2f);
            }
            return;
        }

        _ani.SetInteger(AnimationParameter, 2);
        runspriteColor = new Color(1f, 1f, 1f, d / joyStickBound * WalkRunIndicator);
        FaceKnob();
        Speed = transform.forward * WalkSpeed * slowSpeed;
        runSpriteImage.color = runspriteColor;
        if (!isWalk)
        {
            focusPanel.gameObject.SetActive(true);
            focusPanel.DOKill();
            focusPanel.DOColor(new Color(0f, 0f, 0f, WalkDim), 0.5f);
            mousePosSprite.DOKill();
            mousePosSprite.DOColor(WalkMarker, 0.5f);
            _camera.SlowWalk();
            isRun = false;
            isWalk = true;
        }
    }

    /// <summary>Heads where the knob points on screen, relative to the camera's yaw: up is the camera's view direction.</summary>
    private void FaceKnob()
    {
        Dir = JoyStick.position - JoyStickBack.position;
        float heading = MathF.Atan2(Dir.X, Dir.Y) * Mathf.Rad2Deg + camera.transform.eulerAngles.Y;
        Dir = new Vector3(0f, heading, 0f);
        transform.eulerAngles = Dir;
    }

    private void PointerReleased()
    {
        _ani.SetInteger(AnimationParameter, 1);
        JoyStickBack.gameObject.SetActive(false);
        mousePosTrail.SetActive(false);
        mousePosTrail.transform.localPosition = Vector3.Zero;
        JoyStick.anchoredPosition = Vector2.Zero;
        runspriteColor = runspriteColor.WithAlpha(0f);
        runSpriteImage.color = runspriteColor;
        FocusPanelOff();
        isRun = false;
        isWalk = false;
        _camera.IdleCamera();
    }

    private void FocusPanelOff()
    {
        focusPanel.DOKill();
        focusPanel.DOColor(Color.Clear, 0.5f).OnComplete(_hideFocusPanel);
    }

    private void HideFocusPanel() => focusPanel.gameObject.SetActive(false);

    // ---- reactions ----------------------------------------------------------------------------

    /// <summary>A second pad within the boost restarts its five seconds instead of stacking.</summary>
    public void SpeedUp()
    {
        if (isFast)
        {
            StopAllCoroutines();
            slowSpeed -= 1f;
        }
        StartCoroutine(SpeedupCor());
    }

    // Written as steps so boost after boost reuses its routine bodies.
    private Boost? _boost;

    public IEnumerator SpeedupCor() => StepRoutine.Free(_boost) ?? (_boost = new Boost(this, _boost));

    private sealed class Boost(PlayerMove player, StepRoutine? next) : StepRoutine(next)
    {
        public override bool MoveNext()
        {
            var p = player;
            switch (step++)
            {
                case 0:
                    p.isFast = true;
                    p.slowSpeed += 1f;
                    SetActiveAll(p.speedupEffect, true);
                    return Yield(Wait.Seconds(SpeedUpSeconds));
                case 1:
                    p.isFast = false;
                    p.slowSpeed -= 1f;
                    SetActiveAll(p.speedupEffect, false);
                    return false;
                default:
                    return false;
            }
        }
    }

    private static void SetActiveAll(GameObject[] objects, bool active)
    {
        for (int i = 0; i < objects.Length; i++) objects[i].SetActive(active);
    }

    /// <summary>Caught: stops, faces the catcher and closes the curtain to black; the stage controller restarts.</summary>
    public void GotCatch(GameObject _enemy)
    {
        StopMove();
        GetComponent<Collider>()!.enabled = false;
        _ani.SetInteger(AnimationParameter, 4);

        // Turn about the vertical only, whatever the catcher's height.
        var to = _enemy.transform.position - transform.position;
        float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        transform.DORotate(new Vector3(0f, yaw, 0f), 0.2f);

        GameManager.instace!.CaughtCaption(_enemy);
        var curtain = GameManager.instace!.startPanel;
        var image = curtain.GetComponent<Image>()!;
        image.color = Color.Clear;
        curtain.SetActive(true);
        image.DOFade(1f, 1.5f).SetUpdate(true);
    }

    /// <summary>Ends control at the goal; the body keeps whatever velocity it had.</summary>
    public void Goal(GameObject goalObj)
    {
        GetComponent<Collider>()!.enabled = false;
        runStepWaveR.transform.localScale = Vector3.Zero;
        runStepWaveL.transform.localScale = Vector3.Zero;
        walkStepWaveL.transform.localScale = Vector3.Zero;
        walkStepWaveR.transform.localScale = Vector3.Zero;
        runSprite.SetActive(false);
        GoalEffect.SetActive(true);
        mousePosSprite.enabled = false;
        enabled = false;
    }

    /// <summary>Freezes the character and suspends control; the mode flag for walking survives.</summary>
    public void StopMove()
    {
        isRun = false;
        mousePosTrail.SetActive(false);
        runSprite.SetActive(false);
        JoyStickBack.gameObject.SetActive(false);
        Speed = Vector3.Zero;
        enabled = false;
        _rb.velocity = Vector3.Zero;
    }

    public void StartMove()
    {
        runSpriteImage.color = runConstColor;
        JoyStick.anchoredPosition = Vector2.Zero;
        mousePosTrail.transform.localPosition = Vector3.Zero;
        mousePosSprite.DOKill();
        mousePosSprite.DOColor(WalkMarker, 0.2f);
        JoyStickBack.gameObject.SetActive(true);
        mousePosTrail.SetActive(true);
        runSprite.SetActive(true);
        enabled = true;
    }

    /// <summary>Back at the start of the stage with control, whatever the stage.</summary>
    public void ReStart()
    {
        enabled = true;
        _ani.SetInteger(AnimationParameter, 1);
        transform.position = RestartPosition;
    }
}
