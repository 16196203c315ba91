using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Background music.</summary>
public partial class BGMManager : Behaviour
{
    public static BGMManager? instance;

    public AudioSource source = null!;
}
