using System.Numerics;
using Brisvale;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>What the publisher's layer asks a stage interface to carry: the audio-ad logo's spot and a cross-promotion button.</summary>
public static class SdkUi
{
    public static void Build(RectTransform hud, RectTransform startPanel)
    {
        // The audio-ad logo sits in the bottom corner, below the player and behind the way ahead, where a threat
        // that matters is seldom drawn (under the settings button it covered guards posted up the side walls), 48 px
        // from the edges and clear of the promotion button above it.
        var logo = Ui.Rect("PlayOnLogo", hud, new Vector2(1f, 0f), new Vector2(-125, 113), new Vector2(130, 130));
        logo.gameObject.AddComponent<PlayOnAnchor>();

        // The promotion waits on the start screen, in the corner away from the tap-to-start caption.
        var cp = Ui.Button("CrossPromoButton", startPanel, new Vector2(1f, 0f), new Vector2(-180, 340), new Vector2(240, 320), Ui.Card, () => { }, Ui.Rounded);
        cp.gameObject.AddComponent<VideoPlayer>().playOnAwake = false;
        cp.gameObject.AddComponent<CPButton>();
    }
}
