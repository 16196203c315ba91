namespace Hushwick.Engine;

/// <summary>A part of a game object. Behaviours add the lifecycle; engine components add state the systems read.</summary>
public abstract class Component : EngineObject
{
    internal GameObject _gameObject = null!;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;
    public string name { get => _gameObject.name; set => _gameObject.name = value; }
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }
    public bool CompareTag(string t) => _gameObject.tag == t;

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => _gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();

    /// <summary>Called once when the component is attached, before any lifecycle message.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine hooks: the component starts or stops taking part in its system.</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    /// <summary>Clears engine bookkeeping on a fresh clone before it is attached.</summary>
    internal virtual void ResetForClone() { }

    /// <summary>Called on a copy once its references point into the copied tree.</summary>
    internal virtual void AfterClone() { }

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.destroyed = false;
        c.destroyQueued = false;
        c._gameObject = null!;
        c.ResetForClone();
        return c;
    }

    public override string ToString() => $"{_gameObject?.name ?? "?"} ({GetType().Name})";
}
