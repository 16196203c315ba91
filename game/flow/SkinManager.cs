using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Marks a stage as offering a skin: it is won at the start tap unless already unlocked.</summary>
public sealed class SkinManager : Behaviour
{
    public int skin_index;

    protected override void Start()
    {
        var gm = GameManager.instace!;
        gm.isSkin = true;
        gm.skinIndex = skin_index;
    }
}
