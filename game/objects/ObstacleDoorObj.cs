using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>A gate sunk in the floor that rises behind the player and stays as a solid wall.</summary>
public partial class ObstacleDoorObj : Behaviour
{
    private const float RisenHeight = 1f;
    private const float RiseSeconds = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var own = GetComponent<Collider>()!;
        own.enabled = false;
        transform.DOMoveY(RisenHeight, RiseSeconds).OnComplete(() =>
        {
            own.enabled = true;
            own.isTrigger = false;
        });
    }
}
