using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Indexed sound effects.</summary>
public partial class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public void Play(int i) { }
}
