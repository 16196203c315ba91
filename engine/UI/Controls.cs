using System.Numerics;

namespace Hushwick.Engine;

/// <summary>The primary pointer as an interface element sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 position { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>The object of the top-most graphic under the pointer when this event was sent.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (the one that will get the click).</summary>
    public GameObject? pointerPress { get; internal set; }
}

/// <summary>Custom elements implement these to take the pointer; the handler nearest the tapped graphic (itself or above) wins.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and a release on the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// A list of callbacks. Invoking runs the list as it was when the call began, so a callback may
/// add or remove listeners; adding and removing copy the list, invoking allocates nothing.
/// </summary>
public class UIEvent
{
    private Action[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var n = new Action[_listeners.Length + 1];
        _listeners.CopyTo(n, 0);
        n[^1] = call;
        _listeners = n;
    }

    public void RemoveListener(Action call)
    {
        int i = Array.IndexOf(_listeners, call);
        if (i < 0) return;
        var n = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, n, 0, i);
        Array.Copy(_listeners, i + 1, n, i, n.Length - i);
        _listeners = n;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var l = _listeners;
        for (int i = 0; i < l.Length; i++) l[i]();
    }

    /// <summary>A separate list with the same listeners, for a copied control.</summary>
    internal UIEvent Copy() => new() { _listeners = _listeners };
}

/// <summary>A list of callbacks taking one value; same rules as <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var n = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(n, 0);
        n[^1] = call;
        _listeners = n;
    }

    public void RemoveListener(Action<T> call)
    {
        int i = Array.IndexOf(_listeners, call);
        if (i < 0) return;
        var n = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, n, 0, i);
        Array.Copy(_listeners, i + 1, n, i, n.Length - i);
        _listeners = n;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var l = _listeners;
        for (int i = 0; i < l.Length; i++) l[i](value);
    }

    internal UIEvent<T> Copy() => new() { _listeners = _listeners };
}

/// <summary>
/// Base of the tappable controls: an interactable flag (and-ed with the canvas groups above) and
/// a colour tint on the target graphic while pressed or disabled. Without a target graphic the
/// graphic on the control's own object is tinted.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;

    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private Graphic? _targetGraphic;

    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is not null && ReferenceEquals(_targetGraphic.tintedBy, this)) _targetGraphic.tintedBy = null;
            _targetGraphic = value;
            if (value is not null) value.tintedBy = this;
        }
    }

    /// <summary>Pressed and not yet released.</summary>
    public bool isPressed { get; private set; }

    /// <summary>The control's own flag and every canvas group above allow interaction.</summary>
    public bool IsInteractable() => interactable && GroupState.At(transform).interactable;

    /// <summary>The multiplier the renderer applies to the target graphic's colour.</summary>
    public Color currentTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : normalColor;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) isPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPressed = false;

    internal override void EngineDisable() => isPressed = false;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        isPressed = false;
    }
}

/// <summary>Runs <see cref="onClick"/> on a tap (press and release on it) while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        onClick = onClick.Copy();
    }
}

/// <summary>
/// An on/off switch. A tap flips it. Setting <see cref="isOn"/> notifies <see cref="onValueChanged"/>
/// when the value changes; <see cref="SetIsOnWithoutNotify"/> changes it silently, for code that
/// shows a stored value without acting on it. <see cref="graphic"/> (a check mark) shows while on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public UIEvent<bool> onValueChanged = new();

    private bool _isOn;
    private Graphic? _graphic;

    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            if (_graphic is not null && ReferenceEquals(_graphic.checkOf, this)) _graphic.checkOf = null;
            _graphic = value;
            if (value is not null) value.checkOf = this;
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (notify) onValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        onValueChanged = onValueChanged.Copy();
    }
}
