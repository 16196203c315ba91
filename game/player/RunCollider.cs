using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Carries running noise to the guards: every guard standing within the volume hears the player in
/// every physics step while the player runs and is not hidden. Also shows how far the noise carries.
/// </summary>
public class RunCollider : Behaviour
{
    public PlayerMove _player = null!;

    /// <summary>Rings from the feet out to the noise's reach, shown while running (optional).</summary>
    public GameObject? noiseRings;

    protected override void Start()
    {
        _player = PlayerMove.instance!;
        noiseRings?.SetActive(false);
    }

    protected override void Update()
    {
        if (noiseRings is null) return;
        bool loud = _player.isRun && !_player.isHide && _player.enabled;
        if (noiseRings.activeSelf != loud) noiseRings.SetActive(loud);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Enemy") || !_player.isRun || _player.isHide) return;
        other.GetComponent<EnemyController>()?.HearSound(_player.gameObject);
    }
}
