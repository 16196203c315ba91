using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Writes the scene's captions in the device language.</summary>
public partial class ScriptManager : Behaviour
{
    public static ScriptManager? instance;

    public string StageStr() => "Stage";

    public void tutoTextChange() { }
}
