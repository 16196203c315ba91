using Hushwick.Desktop.Cli;
using Hushwick.Engine;

namespace Hushwick.Desktop.Host;

/// <summary>A pointer script driving a headless host; script positions are window pixels, the host's are screen pixels.</summary>
/// <param name="holdUnderAds">
/// Stop the script's clock while a full-screen ad or the rating dialog holds the screen, as the window does, so a
/// replay plays the same whether or not an ad came up before it (runs with the ads on).
/// </param>
public sealed class HeadlessScriptTarget(HeadlessHost host, bool holdUnderAds = false) : IScriptTarget
{
    private double _clock, _last = double.NaN, _held;

    /// <summary>No full-screen ad or dialog holds the screen this long; past it the script's clock runs again, so a
    /// stuck one ends the run through the script's own time-outs instead of holding it for ever.</summary>
    public const double MaxHoldSeconds = 120;

    public double UnscaledTime
    {
        get
        {
            double now = host.World.unscaledTime;
            if (!holdUnderAds) return now;
            if (!double.IsNaN(_last))
            {
                double step = now - _last;
                bool held = Ads.AdOverlay.Modal && _held < MaxHoldSeconds;
                _held = Ads.AdOverlay.Modal ? _held + step : 0;
                if (!held) _clock += step;
            }
            _last = now;
            return _clock;
        }
    }

    public int ActiveSceneIndex => host.World.ActiveScene.BuildIndex;
    public void PointerDown(float x, float y) => host.Press(x / host.World.Screen.WindowScale, y / host.World.Screen.WindowScale);
    public void PointerMove(float x, float y) => host.Move(x / host.World.Screen.WindowScale, y / host.World.Screen.WindowScale);
    public void PointerUp() => host.Release();
}
