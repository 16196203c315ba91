/*
 * Gives components an enabled flag, lifecycle messages that do nothing until overridden, and the
 * per-instance state the engine keeps about them. BehaviourTypeInfo reflects over a concrete type
 * once, notes which messages it overrides, and is shared by all instances of that type through a
 * locked static cache. SendMessage uses the same object to find a method by name. A copied
 * behaviour must pass through ResetForClone before it is attached, since a raw copy carries its
 * source's lifecycle state.
 */
using System.Collections;
using System.Reflection;

namespace Hushwick.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle messages. A type is registered for a frame
/// phase only if it overrides that phase's method, so idle components cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool engineActive;   // enabled and its object active in hierarchy, OnEnable sent
    /// <summary>
    /// -1 means no slot is held. Slots belong to one instance, so a clone must go back to -1 rather
    /// than claim its source's place.
    /// </summary>
    internal int fixedSlot = -1, updateSlot = -1, lateSlot = -1;
    internal bool startQueued;
    internal BehaviourTypeInfo? info;

    /// <summary>
    /// Looked up on first use. A clone may keep the copied reference, because it has the same type
    /// as its source.
    /// </summary>
    internal BehaviourTypeInfo Info => info ??= BehaviourTypeInfo.Get(GetType());

    public bool enabled
    {
        get => _enabled;
        set
        {
            // Assigning the current value again notifies nobody, so the world only hears of real
            // changes.
            if (_enabled == value) return;
            _enabled = value;
            // Before the component is attached, or once it is destroyed, only the flag is stored
            // and the world is not told.
            if (_gameObject is null || destroyed) return;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>
    /// Computed from the present state on each read, unlike engineActive, which is a stored flag.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.activeInHierarchy && !destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// The lifecycle methods are protected, so engine classes reach them through these wrappers.
    /// The trigger messages are protected internal and need none.
    /// </summary>
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Runs <paramref name="routine"/> until its first wait, then once per frame after Update.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) => World.Current.Routines.Stop(routine);
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name (animation events, messages); false when it has none.</summary>
    public bool SendMessage(string method)
    {
        // Only a method without parameters is found, and its return value is dropped. The enabled
        // flag is not checked. An exception thrown inside the method reaches the caller wrapped in
        // a TargetInvocationException.
        var m = Info.FindMessage(method);
        if (m is null) return false;
        m.Invoke(this, null);
        return true;
    }

    /// <summary>
    /// Runs on the copy made by CloneRaw. _enabled is left alone, so a disabled behaviour yields a
    /// disabled copy. An override has to call the base, or the copy would count as already awoken
    /// and started.
    /// </summary>
    internal override void ResetForClone()
    {
        awoken = false;
        started = false;
        engineActive = false;
        startQueued = false;
        fixedSlot = updateSlot = lateSlot = -1;
    }
}

/// <summary>What a behaviour type overrides, decided once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly Dictionary<Type, BehaviourTypeInfo> Cache = new();
    private static readonly Lock CacheLock = new();
    private readonly Dictionary<string, MethodInfo?> _messages = new(StringComparer.Ordinal);
    private readonly Type _type;

    public readonly bool HasAwake, HasOnEnable, HasStart, HasFixedUpdate, HasUpdate, HasLateUpdate, HasOnDisable, HasOnDestroy;
    public readonly bool HasTriggerEnter, HasTriggerStay, HasTriggerExit;

    private BehaviourTypeInfo(Type t)
    {
        _type = t;
        HasAwake = Overrides(t, "Awake");
        HasOnEnable = Overrides(t, "OnEnable");
        HasStart = Overrides(t, "Start");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasOnDisable = Overrides(t, "OnDisable");
        HasOnDestroy = Overrides(t, "OnDestroy");
        HasTriggerEnter = Overrides(t, "OnTriggerEnter");
        HasTriggerStay = Overrides(t, "OnTriggerStay");
        HasTriggerExit = Overrides(t, "OnTriggerExit");
    }

    /// <summary>
    /// Climbs from the concrete type to just below Behaviour, looking only at what each level
    /// declares. If A overrides Update and B derives from A without doing so, B finds nothing at
    /// its own level, then A's override, and the result is true. The base definition check rules
    /// out a method that merely hides the name with new.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        for (Type? k = t; k is not null && k != typeof(Behaviour); k = k.BaseType)
        {
            var m = k.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    public static BehaviourTypeInfo Get(Type t)
    {
        lock (CacheLock)
        {
            // The constructor runs inside the lock, so two threads asking for one type get the
            // same instance.
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new BehaviourTypeInfo(t);
            return info;
        }
    }

    public MethodInfo? FindMessage(string name)
    {
        lock (_messages)
        {
            if (!_messages.TryGetValue(name, out var m))
            {
                m = null;
                // The most derived declaration wins. Searching level by level also finds private
                // methods of base classes, which a single lookup on the derived type would miss.
                // The climb includes Behaviour itself, so "Update" is found even where nothing
                // overrides it.
                for (Type? k = _type; k is not null && m is null; k = k.BaseType)
                    m = k.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                // A miss is stored as null too, so an unknown name costs the reflection search
                // only once.
                _messages[name] = m;
            }
            return m;
        }
    }
}
