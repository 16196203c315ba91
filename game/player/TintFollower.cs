using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Keeps an interface graphic in another's colour, its alpha scaled; for overlays built of several pieces.</summary>
public sealed class TintFollower : Behaviour
{
    public Graphic source = null!;
    public Graphic target = null!;
    public float alphaScale = 1f;

    protected override void LateUpdate()
    {
        var c = source.color;
        target.color = c.WithAlpha(c.A * alphaScale);
    }
}
