using System.Numerics;

namespace Hushwick.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels; the canvas covers the whole screen.</summary>
    ScreenSpaceOverlay,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> pixels (1 by default: anchored positions are screen pixels).</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow <see cref="Canvas.referenceResolution"/>, scaled to the screen by <see cref="Canvas.screenMatchMode"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1) on a log scale, by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The reference area always fits on screen; the canvas grows along the spare axis.</summary>
    Expand,

    /// <summary>The reference area always covers the screen; the canvas is cropped along one axis.</summary>
    Shrink,
}

/// <summary>
/// The root of a tree of interface elements. A root canvas drives its own rectangle transform to
/// cover the screen: centred on it, sized screen / <see cref="scaleFactor"/>, scaled by
/// <see cref="scaleFactor"/>, so its descendants' world coordinates are screen pixels.
/// Root canvases should sit at the top of the hierarchy (or under parents at rest).
/// The default scaling is <see cref="CanvasScaleMode.ScaleWithScreenSize"/> from the 1080×1920
/// portrait reference with <see cref="ScreenMatchMode.Expand"/>: whatever the window's shape, the
/// whole reference area stays on screen, so nothing laid out inside it is cut off.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases draw in increasing order and take taps in decreasing order.</summary>
    public int sortingOrder;

    /// <summary>A canvas nested in another draws in its own <see cref="sortingOrder"/> slot when this is set; otherwise it is part of its parent's.</summary>
    public bool overrideSorting;

    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    public float matchWidthOrHeight = 0.5f;
    public float constantScaleFactor = 1f;

    internal int registrationOrder;
    internal int slot = -1;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Screen pixels per canvas unit, for the current screen.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var s = World.Current.Screen;
            return ComputeScale(s.Width, Usable(s).Height);
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas above (or this one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Whether this canvas draws in a slot of its own (a root, or a nested canvas with its own sorting).</summary>
    internal bool OwnsSlot => overrideSorting || isRootCanvas;

    /// <summary>The sorting order the slot draws with (a nested canvas without its own sorting uses its root's).</summary>
    public int effectiveSortingOrder => OwnsSlot ? sortingOrder : rootCanvas.sortingOrder;

    internal float ComputeScale(int width, int height)
    {
        float w = Math.Max(width, 1), h = Math.Max(height, 1);
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0f ? constantScaleFactor : 1f;
        float rw = referenceResolution.X > 0f ? referenceResolution.X : 1080f;
        float rh = referenceResolution.Y > 0f ? referenceResolution.Y : 1920f;
        float sx = w / rw, sy = h / rh;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(matchWidthOrHeight))),
        };
    }

    /// <summary>Fits a root canvas to the screen; touches the transform only when something changed.</summary>
    internal void Refresh(ScreenInfo screen)
    {
        var rt = rectTransform;
        int w = Math.Max(screen.Width, 1);
        var (bottom, h) = Usable(screen);
        float k = ComputeScale(w, h);
        var size = new Vector2(w / k, h / k);
        var centre = new Vector3(w * 0.5f, bottom + h * 0.5f, 0f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.parent is null)
        {
            if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
            if (rt.localScale != new Vector3(k, k, 1f)) rt.localScale = new Vector3(k, k, 1f);
            if (rt.localPosition != centre) rt.localPosition = centre;
            return;
        }
        Vector3 ps = rt.parent.lossyScale;
        var scale = new Vector3(k / NonZero(ps.X), k / NonZero(ps.Y), 1f / NonZero(ps.Z));
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
        if (Vector3.DistanceSquared(rt.position, centre) > 1e-6f) rt.position = centre;

        static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;
    }

    /// <summary>Where root canvases go: the screen's height less its insets (at least one pixel), and its lowest row.</summary>
    private static (float Bottom, int Height) Usable(ScreenInfo screen)
    {
        int h = Math.Max(screen.Height, 1);
        float bottom = Math.Clamp(screen.InsetBottom, 0f, h - 1f);
        float top = Math.Clamp(screen.InsetTop, 0f, h - 1f - bottom);
        return (bottom, Math.Max(1, (int)MathF.Round(h - bottom - top)));
    }

    /// <summary>Makes sure the root canvas above <paramref name="t"/> fits the current screen.</summary>
    internal static void RefreshFor(Transform t)
    {
        if (!World.HasCurrent) return;
        Canvas? root = null;
        for (Transform? p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c) root = c;
        if (root is not null && root.isActiveAndEnabled) root.Refresh(World.Current.Screen);
    }

    /// <summary>The nearest canvas at or above <paramref name="t"/>.</summary>
    public static Canvas? FindFor(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    internal override void OnAttached()
    {
        if (gameObject.transform is not RectTransform)
            throw new InvalidOperationException($"'{gameObject.name}': a canvas needs an interface object (GameObject.CreateUI)");
    }

    internal override void EngineEnable() => World.Current.UI.Register(this);

    internal override void EngineDisable() => World.Current.UI.Unregister(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        slot = -1;
        registrationOrder = 0;
    }
}

/// <summary>
/// Fades and gates a subtree: alphas multiply, and <see cref="interactable"/> and
/// <see cref="blocksRaycasts"/> are and-ed with the groups above, up to a group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;

    /// <summary>Controls below respond to taps; when false they still block taps but do nothing.</summary>
    public bool interactable = true;

    /// <summary>Graphics below take taps; when false taps pass through to whatever lies beneath.</summary>
    public bool blocksRaycasts = true;

    public bool ignoreParentGroups;
}

/// <summary>The combined effect of the canvas groups above an element.</summary>
internal struct GroupState
{
    public float alpha;
    public bool interactable;
    public bool blocksRaycasts;

    public static GroupState Open => new() { alpha = 1f, interactable = true, blocksRaycasts = true };

    /// <summary>Adds the groups on <paramref name="go"/>; a group that ignores its parents starts afresh.</summary>
    public void Apply(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not CanvasGroup g || !g.enabled || g.destroyed) continue;
            if (g.ignoreParentGroups)
            {
                alpha = Mathf.Clamp01(g.alpha);
                interactable = g.interactable;
                blocksRaycasts = g.blocksRaycasts;
            }
            else
            {
                alpha *= Mathf.Clamp01(g.alpha);
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
            }
        }
    }

    /// <summary>The state at <paramref name="t"/>, groups on <paramref name="t"/> itself included.</summary>
    public static GroupState At(Transform? t)
    {
        var s = Open;
        for (; t is not null; t = t.parent)
        {
            bool stop = false;
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.enabled || g.destroyed) continue;
                s.alpha *= Mathf.Clamp01(g.alpha);
                s.interactable &= g.interactable;
                s.blocksRaycasts &= g.blocksRaycasts;
                stop |= g.ignoreParentGroups;
            }
            if (stop) break;
        }
        return s;
    }
}
