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
        _player = PlayerMove.instance!;
        _camera = Camera.main!.GetComponent<CameraMove>()!;
        _mesh = transparentDoor.GetComponent<MeshRenderer>()!;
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
        transparentDoor.transform.DOScale(DoorSwell, DoorSeconds).SetEase(Ease.OutBack).OnComplete(() => transparentDoor.SetActive(false));
        GameManager.instace!.EnemyDestroy();
        GameManager.instace.ClearCaption();
        _camera.chaseObj = gameObject;
        _camera.Goal();
        _player.Goal(gameObject);
        StartCoroutine(RestartCor());
    }

    public IEnumerator RestartCor()
    {
        var sound = SoundManager.instance;
        sound?.Play(10);
        sound?.Play(8);

        // The alpha counts the steps: from 1 it passes 1.1 after ten, from 0 it never grows.
        Color color_temp = RenderSettings.ambientLight;
        int count = 0;
        while (color_temp.A < BrightenUntilAlpha && count < BrightenMaxSteps)
        {
            count++;
            color_temp = new Color(color_temp.R * BrightenStep, color_temp.G * BrightenStep, color_temp.B * BrightenStep, color_temp.A * BrightenStep);
            RenderSettings.ambientLight = color_temp;
            yield return null;
        }

        var curtain = GameManager.instace!.startPanel;
        var image = curtain.GetComponent<Image>()!;
        image.color = new Color(1f, 1f, 1f, 0f);
        curtain.SetActive(true);
        image.DOFade(1f, CurtainSeconds).SetUpdate(true);

        yield return Wait.Seconds(HoldSeconds);
        // The next stage opens from white.
        DataManager.instance!.isFail = false;
        GameManager.instace!.MapChanger();
    }
}
