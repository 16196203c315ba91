using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>The joystick-driven player character.</summary>
public partial class PlayerMove : Behaviour
{
    public static PlayerMove? instance;

    protected override void Awake() => instance = this;
}
