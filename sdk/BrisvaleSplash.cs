using Hushwick.Engine;

namespace Brisvale;

/// <summary>
/// The publisher's splash, scene 0. It stays on screen over the next scene while its fade
/// animation plays; the animation's events hand over to the preloaded scene and then remove it.
/// </summary>
public class BrisvaleSplash : Behaviour
{
    public AsyncSceneTransfer _sceneTransfer = null!;
    public CanvasGroup _canvasGroup = null!;
    public Animator _fadeAnimator = null!;
    public Image _logoImage = null!;

    protected override void Awake() => DontDestroyOnLoad(_sceneTransfer.gameObject);

    /// <summary>Animation event: the fade is over, the preloaded scene may take over.</summary>
    public void OnFadeComplete() => _sceneTransfer.Transfer();

    /// <summary>Animation event: the splash has faded away over the new scene.</summary>
    public void DestroyCanvas()
    {
        Destroy(_sceneTransfer.transform.Root.gameObject);
        // Clips, sprites and the like are plain managed objects here: once the splash lets go of
        // them there is nothing further to unload.
    }
}
