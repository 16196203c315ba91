using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>The rule for objects that live for the whole run: the first one stays, later copies remove themselves.</summary>
public static class Survivor
{
    /// <summary>Removes <paramref name="self"/>'s object when a live <paramref name="instance"/> already exists; true when it did.</summary>
    public static bool RemoveIfCopy(Behaviour? instance, Behaviour self)
    {
        if (!EngineObject.Live(instance) || instance == self) return false;
        EngineObject.Destroy(self.gameObject);
        return true;
    }

    /// <summary>Moves <paramref name="self"/>'s object to the scene root and keeps it across scene loads.</summary>
    public static void Keep(Behaviour self)
    {
        self.transform.SetParent(null);
        EngineObject.DontDestroyOnLoad(self.gameObject);
    }
}

/// <summary>The game's single-instance fields, process-wide; a new run (a new world) starts with none.</summary>
public static class Instances
{
    public static void Reset()
    {
        DataManager.instance = null;
        GameManager.instace = null;
        PlayerMove.instance = null;
        ScriptManager.instance = null;
        SoundManager.instance = null;
        BGMManager.instance = null;
        AdPause.instance = null;
    }
}
