using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// A guard's capture sphere. Shown only while the guard goes to look or chases; a player inside it
/// who is not hidden is caught, and the stage starts again 1.5 s later.
/// </summary>
public class CatchCollider : Behaviour
{
    public EnemyController enemyController = null!;
    public PlayerMove _player = null!;
    public CameraMove _camera = null!;

    protected override void Start()
    {
        _player = PlayerMove.instance!;
        _camera = Camera.main!.GetComponent<CameraMove>()!;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player") || _player.isHide) return;
        // The player's collider goes off at the first catch; a second sphere in the same step must not catch again.
        if (!other.enabled) return;
        var player = other.GetComponent<PlayerMove>();
        if (player is null) return;
        player.GotCatch(enemyController.gameObject);
        enemyController.GotCatch();
        _camera.GotCatch();
        var gm = GameManager.instace!;
        gm.StartCoroutine(gm.GameOverCor());
    }
}
