using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>The joystick-driven player character.</summary>
public partial class PlayerMove : Behaviour
{
    public static PlayerMove? instance;

    /// <summary>The character's body; skins set its material.</summary>
    public SkinnedMeshRenderer _meshRenderer = null!;

    protected override void Awake() => instance = this;

    public void ReStart() { }
}
