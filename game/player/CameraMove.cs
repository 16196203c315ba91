using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>The gameplay camera.</summary>
public partial class CameraMove : Behaviour
{
    public void ReStart() { }
}
