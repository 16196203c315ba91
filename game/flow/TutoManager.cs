using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Marks a stage as opening tutorial panel <see cref="tuto_index"/> at the start tap.</summary>
public sealed class TutoManager : Behaviour
{
    public int tuto_index;

    protected override void Start()
    {
        var gm = GameManager.instace!;
        gm.isTuto = true;
        gm.tutoIndex = tuto_index;
    }
}
