using Hushwick.Engine;

namespace Brisvale;

/// <summary>Loads the scene that follows the splash in the background and activates it when asked.</summary>
public class AsyncSceneTransfer : Behaviour
{
    /// <summary>Build index of the scene that follows the splash.</summary>
    public int _targetSceneIndex = 1;

    public SceneLoadOperation? _asyncOp;

    protected override void Start()
    {
        var scenes = World.Current.Scenes;
        if (_targetSceneIndex < 0 || _targetSceneIndex >= scenes.sceneCountInBuildSettings)
        {
            Log.Exception(new InvalidOperationException("Invalid scene is selected!"));
            return;
        }
        _asyncOp = scenes.LoadSceneAsync(_targetSceneIndex);
        if (_asyncOp is null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to find scene index {0}", _targetSceneIndex));
            return;
        }
        _asyncOp.allowSceneActivation = false;
    }

    /// <summary>Lets the pending load replace the current scene; nothing when no load is pending.</summary>
    public void Transfer()
    {
        if (_asyncOp is null) return;
        _asyncOp.allowSceneActivation = true;
    }
}
