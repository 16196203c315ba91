/*
 * Scene tree nodes: each object holds its components in a list, while parent and child links live
 * in its transform, so walks up or down go through `Transform`. Construction registers the object
 * with `World.Current` before it is parented, and later changes in activity, components or scene
 * are reported to that same world. Component lookups skip anything marked destroyed and, unless
 * asked otherwise, the downward ones skip inactive branches. `scene` and `surviving` are kept on
 * each node, so a change at the root has to be copied down the tree.
 */
namespace Hushwick.Engine;

/// <summary>A node of the scene tree: name, tag, layer, active flag, children (through its transform) and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private readonly Transform _transform;
    private bool _activeSelf = true;
    internal Scene scene = null!;
    internal bool surviving;

    public string name;
    public string tag = "Untagged";
    private int _layer;

    public GameObject(string name = "GameObject") : this(name, null, false) { }

    public GameObject(string name, Transform? parent) : this(name, parent, false) { }

    private GameObject(string name, Transform? parent, bool rect)
    {
        this.name = name;
        var world = World.Current;
        _transform = rect ? new RectTransform() : new Transform();
        // The transform is wired by hand rather than through `Attach`, so `OnAttached` and
        // `OnComponentAdded` do not run for it. It takes index 0 of `components`.
        _transform._gameObject = this;
        components.Add(_transform);
        scene = world.SceneForNewObjects;
        // The object starts as a root and is parented only afterwards, when its transform and
        // scene are already set.
        world.AddRoot(this, scene);
        if (parent is not null) _transform.SetParent(parent, false);
    }

    /// <summary>An interface object: its transform is a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, true);

    /// <summary>
    /// Carries over only the name and the kind of transform; tag, layer, active flag and other
    /// components are left to the caller.
    /// </summary>
    internal static GameObject CreateLike(GameObject original, Transform? parent)
        => new(original.name, parent, original._transform is RectTransform);

    public Transform transform => _transform;
    public RectTransform? rectTransform => _transform as RectTransform;

    public int layer
    {
        get => _layer;
        set
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295, which is above 31.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (_layer == value) return;
            _layer = value;
            // The physics grid keeps each collider's layer beside its box.
            foreach (var c in components)
                if (c is Collider col) col._physics?.Refile(col);
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Recomputed on each read by walking up to the root, so the cost grows with depth. One
    /// inactive ancestor is enough for false.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            for (Transform? t = _transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !destroyed;
        }
    }

    public Scene Scene => scene;
    public bool SurvivesLoads => surviving;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        // Read before and after the flag changes, so the world hears only of real transitions.
        // Under an inactive parent both reads are false: the flag is stored silently and counts
        // once the parent is active.
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (was != now) World.Current.OnHierarchyActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T))) throw new InvalidOperationException("an object has exactly one transform");
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// `_gameObject` is set before `OnAttached`, because the component's `transform`, `name` and
    /// lookups all forward to it. With `notify` false the world is not told of the component here.
    /// </summary>
    internal void Attach(Component c, bool notify = true)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' has been destroyed");
        c._gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (notify) World.Current.OnComponentAdded(c);
    }

    /// <summary>
    /// Returns the first match in attachment order. `T` may be an interface, and asking for
    /// `Component` itself yields the transform.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>
    /// Depth first, this object before its children, stopping at the first match.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in _transform.children)
        {
            // The recursive call would return null for such a child anyway; testing its flag here
            // saves a walk up to the root.
            if (!includeInactive && !ch.gameObject._activeSelf) continue;
            var r = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(GameObject g, List<T> results, bool includeInactive)
        {
            // An inactive node drops its whole subtree, including children whose own flag is on.
            if (!includeInactive && !g._activeSelf) return;
            foreach (var c in g.components)
                if (c is T t && !c.destroyed) results.Add(t);
            foreach (var ch in g._transform.children) Collect(ch.gameObject, results, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object, not its parent, and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = _transform; t is not null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<T>();
            if (r is not null) return r;
        }
        return null;
    }

    internal void MarkSurviving()
    {
        if (surviving) return;
        var world = World.Current;
        // Taken out while `scene` still names the old scene, then added under the persistent one.
        // Only this object changes root lists, which is why `DontDestroyOnLoad` passes the tree's
        // root.
        world.RemoveRoot(this);
        surviving = true;
        scene = world.PersistentScene;
        world.AddRoot(this, scene);
        PropagateScene();
    }

    /// <summary>
    /// Copies this node's values to all descendants, so its own fields must be set first.
    /// </summary>
    internal void PropagateScene()
    {
        foreach (var ch in _transform.children)
        {
            ch.gameObject.scene = scene;
            ch.gameObject.surviving = surviving;
            ch.gameObject.PropagateScene();
        }
    }

    /// <summary>The first live object with this name, active ones only, across loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Current.FindObject(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var list = World.Current.FindObjectsOfType<T>(includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectsOfType<T>(includeInactive).ToArray();

    public override string ToString() => name;
}
