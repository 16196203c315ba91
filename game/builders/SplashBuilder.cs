/*
 * Builds the splash scene in code: a camera, a canvas holding the backdrop, logo and two lines of
 * text, and the components that run it. One CanvasGroup on the canvas root sets the opacity of all
 * that artwork together. The splash behaviour is added last, because it is handed the scene
 * transfer, group, animator and logo made before it.
 */
using System.Numerics;
using Brisvale;
using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>Build index 0: the publisher's logo fading in and out while the lobby loads behind it.</summary>
public static class SplashBuilder
{
    public const string SceneName = "BrisvaleSplash";

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.FromHex("#1E2233");

        var canvasGo = GameObject.CreateUI("SplashCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        var group = canvasGo.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        var root = canvasGo.rectTransform!;
        // Matches the camera's background colour, so as the group's alpha changes only the logo
        // and text seem to fade.
        Ui.Image(Ui.Fill("Backdrop", root), Color.FromHex("#1E2233"), taps: true);
        var badge = Ui.Rect("Logo", root, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(420, 420));
        var logo = Ui.Image(badge, Color.FromHex("#FF8A3D"), Ui.Disc);
        Ui.Icon("Mark", badge, Ui.Star, 240, Color.White);
        Ui.Text("Name", root, new Vector2(0.5f, 0.5f), new Vector2(0, -240), new Vector2(900, 120), "BRISVALE", 88, Color.White);
        Ui.Text("Tagline", root, new Vector2(0.5f, 0.5f), new Vector2(0, -340), new Vector2(900, 80), "games", 48, new Color(1, 1, 1, 0.6f));

        var transfer = canvasGo.AddComponent<AsyncSceneTransfer>();
        var animator = canvasGo.AddComponent<Animator>();
        animator.controller = SplashFade.CreateController();
        // Unscaled time keeps the fade at real speed even when the game's time scale is zero.
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        var splash = canvasGo.AddComponent<BrisvaleSplash>();
        splash._sceneTransfer = transfer;
        splash._canvasGroup = group;
        splash._fadeAnimator = animator;
        splash._logoImage = logo;
    }
}
