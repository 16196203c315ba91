using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>The stage controller: one per stage scene, reached as <see cref="instace"/>.</summary>
public partial class GameManager : Behaviour
{
    public static GameManager? instace;

    public GameVariable gameVariable = new();

    protected override void Awake() => instace = this;
}
