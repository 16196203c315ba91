using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// A guard's vision cone: a trigger the shape of what the guard can see. The player inside it is
/// seen when the line of sight from the guard reaches the player first; walls, doors and anything
/// else solid in between block the view, and a player hidden in a bush is never seen.
/// </summary>
public class Fov : Behaviour
{
    /// <summary>How far the line of sight reaches; a cone longer than this cannot see its far end.</summary>
    public const float SightRange = 10f;

    public EnemyController _enemyController = null!;

    /// <summary>The result of the latest line-of-sight ray.</summary>
    public RaycastHit hit;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var player = other.GetComponent<PlayerMove>();
        if (player is null || player.isHide) return;
        if (LineOfSight(other)) _enemyController.isWatchingPlayer = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var player = other.GetComponent<PlayerMove>();
        if (player is null) return;
        if (player.isHide)
        {
            _enemyController.isWatchingPlayer = false;
            return;
        }
        // A failed ray leaves the flag as it was: a player seen once stays watched until out of the cone.
        if (!LineOfSight(other)) return;
        _enemyController.isWatchingPlayer = true;
        _enemyController.FindPlayer();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) _enemyController.isWatchingPlayer = false;
    }

    private bool LineOfSight(Collider player)
    {
        var from = _enemyController.transform.position;
        var to = player.transform.position - from;
        if (to.LengthSquared() < 1e-8f) return true;
        return Physics.Raycast(from, Vector3.Normalize(to), out hit, SightRange) && hit.gameObject.CompareTag("Player");
    }
}
