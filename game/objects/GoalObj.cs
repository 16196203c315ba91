using System.Collections;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The goal door. The player walking in ends the stage: the see-through door swells and fades, the
/// guards vanish, the camera closes in, and after the light has brightened and the curtain has
/// turned white the stage controller moves on to the next stage.
/// </summary>
public partial class GoalObj : Behaviour
{
    public PlayerMove _player = null!;
    public CameraMove _camera = null!;

    /// <summary>The see-through door shown during the goal sequence.</summary>
    public GameObject transparentDoor = null!;
    public MeshRenderer _mesh = null!;

    private const float DoorSeconds = 1f;
    private const float DoorSwell = 1.2f;
    private const float BrightenStep = 1.01f;
    private const float BrightenUntilAlpha = 1.1f;
    private const int BrightenMaxSteps = 100;
    private const float CurtainSeconds = 1f;
    private const float HoldSeconds = 1f;

    protected override void Start()
    {
        // Its routine bodies are made with the stage, not at their first use in play.
        _restart = new Restart(null);
        _hideDoor = HideDoor;
        _player = PlayerMove.instance!;
        _camera = Camera.main!.GetComponent<CameraMove>()!;
        _mesh = transparentDoor.GetComponent<MeshRenderer>()!;
        // The fading door's own material, copied now rather than in the frame the goal is reached.
        _ = _mesh.material;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // Off at once, so a second touch in the same breath cannot run the sequence again.
        GetComponent<Collider>()!.enabled = false;
        Goal();
    }

    public void Goal()
    {
        transparentDoor.SetActive(true);
        _mesh.material.DOFade(0f, DoorSeconds);
        _hideDoor ??= HideDoor;
        transparentDoor.transform.DOScale(DoorSwell, DoorSeconds).SetEase(Ease.OutBack).OnComplete(_hideDoor);
        GameManager.instace!.EnemyDestroy();
        GameManager.instace.ClearCaption();
        _camera.chaseObj = gameObject;
        _camera.Goal();
        _player.Goal(gameObject);
        StartCoroutine(RestartCor());
    }

    private Action? _hideDoor;

    private void HideDoor() => transparentDoor.SetActive(false);

    private Restart? _restart;

    public IEnumerator RestartCor() => StepRoutine.Free(_restart) ?? (_restart = new Restart(_restart));

    /// <summary>Brightens step by step, draws the white curtain, holds, then moves on.</summary>
    private sealed class Restart(StepRoutine? next) : StepRoutine(next)
    {
        private Color _light;
        private int _count;

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                {
                    var sound = SoundManager.instance;
                    sound?.Play(10);
                    sound?.Play(8);
                    // The alpha counts the steps: from 1 it passes 1.1 after ten, from 0 it never grows.
                    _light = RenderSettings.ambientLight;
                    _count = 0;
                    step = 1;
                    goto case 1;
                }
                case 1:
                    if (_light.A < BrightenUntilAlpha && _count < BrightenMaxSteps)
                    {
                        _count++;
                        _light = new Color(_light.R * BrightenStep, _light.G * BrightenStep, _light.B * BrightenStep, _light.A * BrightenStep);
                        RenderSettings.ambientLight = _light;
                        return Yield(null);
                    }
                    var curtain = GameManager.instace!.startPanel;
                    var image = curtain.GetComponent<Image>()!;
                    image.color = new Color(1f, 1f, 1f, 0f);
                    curtain.SetActive(true);
                    image.DOFade(1f, CurtainSeconds).SetUpdate(true);
                    step = 2;
                    return Yield(Wait.Seconds(HoldSeconds));
                case 2:
                    step = 3;
                    // The next stage opens from white.
                    DataManager.instance!.isFail = false;
                    GameManager.instace!.MapChanger();
                    return false;
                default:
                    return false;
            }
        }
    }
}
