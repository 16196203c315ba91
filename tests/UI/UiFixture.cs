using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Tests.UI;

/// <summary>A headless world with helpers to lay out canvases and controls.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width: width, height: height);
        Host.World.RethrowExceptions = true;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public List<string> Clicks { get; } = new();

    public static Canvas Canvas(string name, CanvasScaleMode mode = CanvasScaleMode.ConstantPixelSize, int order = 0)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Canvas>();
        c.scaleMode = mode;
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An element anchored at the parent's lower-left corner, pivot at its centre.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A button with an image; its clicks are recorded by name.</summary>
    public Button Button(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Box(name, parent, x, y, w, h);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => Clicks.Add(name));
        return b;
    }

    public void Tap(float x, float y) => Host.Tap(x, y);
}
