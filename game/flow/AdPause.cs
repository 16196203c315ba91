using Brisvale;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Holds the game still and silent while a full-screen ad is on screen, and gives back the time scale the game
/// last asked for when it closes (a prompt that closes behind the ad sets 1, which then applies after the ad).
/// </summary>
public sealed class AdPause : Behaviour
{
    public static AdPause? instance;

    private bool _adShowing;
    private bool _paused;
    private float _resumeScale = 1f;
    private bool _wasAudioPaused;

    public bool IsPaused => _paused;

    protected override void Awake()
    {
        if (Survivor.RemoveIfCopy(instance, this)) return;
        Survivor.Keep(this);
        instance = this;
        // The ad events are static and outlive a world that is dropped without being torn down (every solver
        // attempt builds a fresh one), so the handlers are static too, reach whichever pause is current, and are
        // taken off before they go on so there is never more than one of each.
        Unhook();
        AdsManager.OnBeforeInterstitial += Pause;
        AdsManager.OnAfterInterstitial += Resume;
        AdsManager.OnBeforeRewarded += Pause;
        AdsManager.OnAfterRewarded += Resume;
    }

    private static void Unhook()
    {
        AdsManager.OnBeforeInterstitial -= Pause;
        AdsManager.OnAfterInterstitial -= Resume;
        AdsManager.OnBeforeRewarded -= Pause;
        AdsManager.OnAfterRewarded -= Resume;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Unhook();
    }

    private static void Pause()
    {
        if (instance is { } p) p._adShowing = true;
    }

    private static void Resume()
    {
        if (instance is { } p) p._adShowing = false;
    }

    // The switch happens at the end of the frame, once the game has set the time scale it wants for this frame
    // (a stage that opens under an interstitial sets 0 after asking for it).
    protected override void LateUpdate()
    {
        if (_adShowing)
        {
            if (!_paused)
            {
                _paused = true;
                _resumeScale = Time.timeScale;
                _wasAudioPaused = AudioListener.pause;
                AudioListener.pause = true;
            }
            else if (Time.timeScale != 0f) _resumeScale = Time.timeScale;   // changed by the game under the ad
            if (Time.timeScale != 0f) Time.timeScale = 0f;
        }
        else if (_paused)
        {
            _paused = false;
            Time.timeScale = _resumeScale;
            AudioListener.pause = _wasAudioPaused;
        }
    }
}
