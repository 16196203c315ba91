/*
 * Runs a game frame by frame and decides when its behaviours are called. Step clamps and scales
 * the clock, handles a pending scene load, samples input, sends Start, runs the fixed steps that
 * the scaled time allows, then updates, late updates and the queued destroys. Activation feeds
 * that loop: Awaken and Enable send a behaviour's first messages and put it into the PhaseLists
 * and the start queue, and Disable takes it out of the lists again. While _buildDepth is above
 * zero, new trees are only noted by root and are woken together when the build ends. Flags on each
 * behaviour (awoken, engineActive, startQueued, started) keep these moves from happening twice
 * when a callback re-enters them.
 */
using System.Collections;

namespace Hushwick.Engine;

/// <summary>
/// One running game: its clock, scenes, objects, systems and services. The host advances it one
/// frame at a time with <see cref="Step"/>; everything else reads <see cref="Current"/>.
/// </summary>
public sealed class World
{
    public const float FixedStep = 0.02f;
    /// <summary>
    /// Longest real step one frame may take. At time scale 1 it allows 16 fixed steps, or 17 with
    /// time left over from the frame before; the scale is applied after this clamp, so a larger
    /// scale allows more.
    /// </summary>
    public const float MaxStep = 1f / 3f;

    private static World? s_current;

    /// <summary>The world the engine's static facades read.</summary>
    public static World Current
    {
        get => s_current ?? throw new InvalidOperationException("no world is running");
        set => s_current = value;
    }

    public static bool HasCurrent => s_current is not null;

    private readonly PhaseList _fixed = new(), _update = new(), _late = new();
    /// <summary>
    /// Enabled behaviours that still wait for Start; startQueued on the behaviour keeps it from
    /// being listed twice.
    /// </summary>
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// The batch being destroyed. It is apart from the queue because OnDestroy may queue more while
    /// the batch is being walked.
    /// </summary>
    private readonly List<EngineObject> _destroyWork = new();
    /// <summary>
    /// Spare lists for ActivateTree and DeactivateTree. A callback can start another walk in the
    /// middle of one, so a single shared list would not do.
    /// </summary>
    private readonly Stack<List<Component>> _componentLists = new();
    /// <summary>
    /// How many builds are open, one inside another; waking waits until it is back at zero.
    /// </summary>
    private int _buildDepth;
    private readonly List<GameObject> _builtObjects = new();
    private readonly HashSet<GameObject> _builtSet = new(ReferenceEqualityComparer.Instance);

    // Every component added while building names its root; each root is woken once, in first-seen order.
    private void NoteBuilt(GameObject g)
    {
        if (_builtSet.Add(g)) _builtObjects.Add(g);
    }

    /// <summary>
    /// Empties the notes before the caller wakes anything, so a build opened from an Awake starts
    /// with a clean list.
    /// </summary>
    private GameObject[] TakeBuilt()
    {
        var built = _builtObjects.ToArray();
        _builtObjects.Clear();
        _builtSet.Clear();
        return built;
    }
    private bool _booted;
    private bool _firstSceneLoaded;
    /// <summary>
    /// Scaled seconds not yet used up by fixed steps.
    /// </summary>
    private double _fixedAccumulator;
    private bool _inFixed;

    public World(int seed = 1)
    {
        Random = new Rng(seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Animation = new AnimationSystem();
        UI = new EventSystem(this);
        Render = new RenderSystem(this);
        Audio = new AudioSystem(this);
        // Holds objects created before the first load. LoadSceneNow tears it down like any other
        // old scene, while roots in PersistentScene are left alone.
        ActiveScene = new Scene("(boot)", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        // The newest world takes over the static facades. Step sets this again, so several worlds
        // can be stepped in turn.
        Current = this;
    }

    // ---- clock -----------------------------------------------------------------------------
    public float timeScale { get; set; } = 1f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public double fixedTime { get; private set; }
    public int frameCount { get; private set; }
    public int targetFrameRate { get; set; } = -1;
    public bool multiTouchEnabled { get; set; } = true;
    public bool InFixedStep => _inFixed;

    // ---- parts -----------------------------------------------------------------------------
    public Rng Random { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenSystem Tweens { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public AnimationSystem Animation { get; }
    public EventSystem UI { get; }
    public RenderSystem Render { get; }
    public AudioSystem Audio { get; }
    public PointerInput Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public DeviceServices Services { get; set; } = DeviceServices.InMemory();
    public ILogSink Log { get; set; } = new MemoryLogSink();

    /// <summary>Exceptions thrown by game callbacks are logged and the frame goes on; tests set this to see them thrown.</summary>
    public bool RethrowExceptions { get; set; }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal Scene SceneForNewObjects => ActiveScene;

    /// <summary>Fired after each frame's step 7, before the host draws.</summary>
    public event Action? FrameEnded;

    // ---- frame -----------------------------------------------------------------------------

    /// <summary>Advances one frame by <paramref name="unscaledStep"/> seconds, in the engine's frame order.</summary>
    public void Step(float unscaledStep)
    {
        Current = this;
        if (!_booted)
        {
            _booted = true;
            // These hooks run in the first Step, not in the constructor, so the host can replace
            // Services or Log in between. A load that a hook asks for takes the place of scene 0.
            Scenes.RunHooks(LaunchPhase.BeforeFirstScene);
            if (Scenes.sceneCountInBuildSettings > 0 && !Scenes.HasPending) Scenes.LoadScene(0);
        }

        // 1. clock
        float u = unscaledStep < 0f ? 0f : unscaledStep > MaxStep ? MaxStep : unscaledStep;
        // The step is clamped first and scaled after: a 0.5 s hitch at scale 2 gives an
        // unscaledDeltaTime of 0.333 and a deltaTime of 0.667. A negative scale counts as 0, so
        // scaled time never runs backwards.
        float scale = timeScale < 0f ? 0f : timeScale;
        unscaledDeltaTime = u;
        deltaTime = u * scale;
        unscaledTime += u;
        time += deltaTime;
        frameCount++;

        // 2. scene load
        if (Scenes.HasPending)
        {
            Scenes.ProcessPending();
            // A new scene's fixed steps fall at the same moments of its life whatever ran before it, so a scene
            // plays the same after any other.
            _fixedAccumulator = 0;
            if (!_firstSceneLoaded)
            {
                _firstSceneLoaded = true;
                Scenes.RunHooks(LaunchPhase.AfterFirstScene);
            }
        }

        // 3. input
        Input.Sample(multiTouchEnabled);
        UI.ProcessPointer();

        // 4. start
        RunStarts();

        // 5. fixed steps on scaled time
        if (deltaTime > 0f)
        {
            // Carries the remainder from frame to frame: a scaled step of 0.05 runs two fixed
            // steps and leaves 0.01, and with the next 0.05 there is enough for three.
            _fixedAccumulator += deltaTime;
            float savedDelta = deltaTime;
            // The small tolerance lets a sum that rounding left just short of a full step count as
            // one; the accumulator may then end slightly below zero, which the next frame makes
            // up.
            while (_fixedAccumulator >= FixedStep - 1e-7)
            {
                _fixedAccumulator -= FixedStep;
                fixedTime += FixedStep;
                _inFixed = true;
                // Code inside the fixed step reads deltaTime, so it must show the fixed step here
                // and the frame's own value again before Update.
                deltaTime = FixedStep;
                RunPhase(_fixed, Phase.Fixed);
                Physics.Step(FixedStep);
                _inFixed = false;
                deltaTime = savedDelta;
            }
        }

        // 6. update, routines, agents, animators, tweens
        RunStarts();
        RunPhase(_update, Phase.Update);
        Routines.Resume(deltaTime, unscaledDeltaTime);
        Navigation.Update(deltaTime);
        Animation.Update(deltaTime, unscaledDeltaTime);
        Tweens.Update(deltaTime, unscaledDeltaTime);
        Render.Update();
        Audio.Update();

        // 7. late update, destroys
        RunPhase(_late, Phase.Late);
        // Destroys come after late update, so a queued object lasts to the end of its frame.
        // Compaction follows because destroying leaves holes, and because moving entries during a
        // pass would upset RunPhase's index.
        FlushDestroys();
        _fixed.Compact(0);
        _update.Compact(1);
        _late.Compact(2);
        FrameEnded?.Invoke();
    }

    private enum Phase { Fixed, Update, Late }

    private void RunPhase(PhaseList list, Phase phase)
    {
        // The count is taken once, so a behaviour enabled during this pass is first called in a
        // later one.
        int n = list.Count;
        var items = list.Items;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            // A null is the hole of a removed behaviour. One that is enabled but not started is
            // passed over, so no update comes before Start; this matters when one fixed step
            // enables a behaviour and another follows in the same frame.
            if (b is null || !b.started) continue;
            if (RethrowExceptions)
            {
                Call(b, phase);
                continue;
            }
            try { Call(b, phase); }
            catch (Exception e) { LogException(e, b); }
        }
    }

    private static void Call(Behaviour b, Phase phase)
    {
        switch (phase)
        {
            case Phase.Fixed: b.CallFixedUpdate(); break;
            case Phase.Update: b.CallUpdate(); break;
            default: b.CallLateUpdate(); break;
        }
    }

    private void RunStarts()
    {
        // Count is read anew each round, so a behaviour enabled by another's Start gets its own
        // Start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.startQueued = false;
            // A behaviour switched off while waiting is dropped here; Enable queues it again
            // because started is still false.
            if (b.started || !b.engineActive || b.destroyed) continue;
            // Set even where there is no Start method, since RunPhase asks for it, and set before
            // the call, so a Start that throws is not tried again.
            b.started = true;
            if (b.Info.HasStart) Lifecycle(b, Life.Start);
        }
        _startQueue.Clear();
    }

    private enum Life { Awake, OnEnable, Start, OnDisable, OnDestroy }

    /// <summary>Sends one lifecycle message, guarded like <see cref="Guard"/> but without a delegate per call.</summary>
    private void Lifecycle(Behaviour b, Life message)
    {
        if (RethrowExceptions)
        {
            Send(b, message);
            return;
        }
        try { Send(b, message); }
        catch (Exception e) { LogException(e, b); }

        static void Send(Behaviour b, Life message)
        {
            switch (message)
            {
                case Life.Awake: b.CallAwake(); break;
                case Life.OnEnable: b.CallOnEnable(); break;
                case Life.Start: b.CallStart(); break;
                case Life.OnDisable: b.CallOnDisable(); break;
                default: b.CallOnDestroy(); break;
            }
        }
    }

    /// <summary>
    /// Runs a one-off action, such as a scene build, under the same exception rule as the lifecycle
    /// messages; context only labels the log line.
    /// </summary>
    internal void Guard(Action a, object? context = null)
    {
        if (RethrowExceptions) { a(); return; }
        try { a(); }
        catch (Exception e) { LogException(e, context); }
    }

    internal void LogException(Exception e, object? context)
    {
        // Reflection wraps what the called method threw; the inner exception is the one worth
        // logging.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Write(LogLevel.Exception, context is null ? e.ToString() : $"{context}: {e}");
    }

    // ---- activation ------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (_buildDepth > 0)
        {
            // The root is noted rather than the component, so its whole tree wakes together once
            // it is complete.
            NoteBuilt(c.gameObject.transform.Root.gameObject);
            return;
        }
        if (!c.gameObject.activeInHierarchy) return;
        Awaken(b);
        // Awake may have changed things: it can switch the behaviour or its object off, or switch
        // enabled on, in which case OnBehaviourEnabledChanged has already enabled it. Hence the
        // fresh look at all three.
        if (b.enabled && !b.engineActive && b.isActiveAndEnabled) Enable(b);
    }

    /// <summary>A whole tree was attached without notifications (instantiate): wake it as one.</summary>
    internal void OnTreeCreated(GameObject root)
    {
        if (_buildDepth > 0) { NoteBuilt(root); return; }
        if (root.activeInHierarchy) ActivateTree(root);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake the enabled flag is only a stored wish, which ActivateTree or
        // OnComponentAdded reads later. Afterwards, switching off passes false to Disable, so the
        // behaviour's routines are not stopped as they are when its object is deactivated.
        if (!b.awoken) return;
        if (b.enabled && !b.engineActive && b.gameObject.activeInHierarchy) Enable(b);
        else if (!b.enabled && b.engineActive) Disable(b, false);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (_buildDepth > 0) return;
        if (active) ActivateTree(root);
        else DeactivateTree(root);
    }

    /// <summary>
    /// Wakes a tree from the top down: each object's behaviours get Awake and OnEnable, one
    /// behaviour after another, before its children's do.
    /// </summary>
    private void ActivateTree(GameObject g)
    {
        if (!g.activeSelf || g.destroyed) return;
        var list = RentList();
        // Walks a copy, as callbacks may add or remove components. One added meanwhile is missing
        // from the copy but is woken by OnComponentAdded.
        list.AddRange(g.components);
        foreach (var c in list)
        {
            // Asked again for each component because an earlier callback may have destroyed it or
            // switched off the object or a parent. Only activeSelf is tested on entry, so this
            // also stops children whose parent went off meanwhile.
            if (c is not Behaviour b || b.destroyed || !g.activeInHierarchy) continue;
            if (!b.awoken) Awaken(b);
            if (b.enabled && !b.engineActive && g.activeInHierarchy && !b.destroyed) Enable(b);
        }
        ReturnList(list);
        var kids = g.transform.children;
        for (int i = 0; i < kids.Count; i++) ActivateTree(kids[i].gameObject);
    }

    private void DeactivateTree(GameObject g)
    {
        var list = RentList();
        list.AddRange(g.components);
        foreach (var c in list)
            if (c is Behaviour b)
            {
                // A behaviour that was disabled on its own may still have routines running, so
                // they are stopped even when there is nothing to disable.
                if (b.engineActive) Disable(b, true);
                else Routines.StopAll(b);
            }
        ReturnList(list);
        var kids = g.transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject.activeSelf) DeactivateTree(kids[i].gameObject);
    }

    private void Awaken(Behaviour b)
    {
        // Set before the message, so a re-entrant activation cannot send Awake twice. OnDestroy
        // later goes only to behaviours with this flag.
        b.awoken = true;
        if (b.Info.HasAwake) Lifecycle(b, Life.Awake);
    }

    private void Enable(Behaviour b)
    {
        b.engineActive = true;
        b.EngineEnable();
        var info = b.Info;
        if (info.HasOnEnable) Lifecycle(b, Life.OnEnable);
        if (!b.engineActive) return; // switched off again inside OnEnable
        // If OnEnable switched the behaviour off and on again, the nested Enable has already done
        // this work; Add ignores a slot in use and startQueued prevents a second queue entry.
        if (info.HasFixedUpdate) _fixed.Add(b, ref b.fixedSlot);
        if (info.HasUpdate) _update.Add(b, ref b.updateSlot);
        if (info.HasLateUpdate) _late.Add(b, ref b.lateSlot);
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            _startQueue.Add(b);
        }
    }

    /// <summary>
    /// Leaves the phase lists before OnDisable is sent. The started flag stays, so a later Enable
    /// sends OnEnable again but not Start. Callers check engineActive first, which keeps OnDisable
    /// from being sent twice.
    /// </summary>
    private void Disable(Behaviour b, bool objectDeactivated)
    {
        b.engineActive = false;
        _fixed.Remove(ref b.fixedSlot);
        _update.Remove(ref b.updateSlot);
        _late.Remove(ref b.lateSlot);
        if (objectDeactivated) Routines.StopAll(b);
        b.EngineDisable();
        if (b.Info.HasOnDisable) Lifecycle(b, Life.OnDisable);
    }

    private List<Component> RentList() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>(8);

    private void ReturnList(List<Component> l)
    {
        l.Clear();
        _componentLists.Push(l);
    }

    // ---- roots and scenes ------------------------------------------------------------------

    internal void AddRoot(GameObject g, Scene scene)
    {
        g.scene = scene;
        scene.roots.Add(g);
        if (_buildDepth > 0) NoteBuilt(g);
    }

    internal void RemoveRoot(GameObject g) => g.scene?.roots.Remove(g);

    /// <summary>
    /// Gives -1 both for an object without a scene and for one that is not among its scene's roots.
    /// </summary>
    internal int RootIndex(GameObject g) => g.scene?.roots.IndexOf(g) ?? -1;

    internal Scene LoadSceneNow(int index, SceneBuilder builder)
    {
        var old = ActiveScene;
        // Destroys at once instead of queueing, last root first. An OnDestroy may remove other
        // roots too: if five shrink to two while index 4 is handled, indexes 3 and 2 are passed
        // over and the loop goes on at 1.
        for (int i = old.roots.Count - 1; i >= 0; i--)
            if (i < old.roots.Count) DestroyNow(old.roots[i]);
        old.roots.Clear();
        Tweens.OnSceneUnloaded();

        var scene = new Scene(builder.Name, index);
        // Switched before the build, because new objects go into ActiveScene.
        ActiveScene = scene;
        _buildDepth++;
        // A builder that throws is logged, and what it had built so far is still woken. The
        // finally keeps the depth right when the exception is rethrown instead.
        try { Guard(() => builder.Build(scene), builder.Name); }
        finally { _buildDepth--; }

        // Awake and OnEnable once the whole scene exists, as a saved scene would.
        if (_buildDepth == 0)
        {
            var built = TakeBuilt();
            // Waking one root may destroy or deactivate a later one, so each is checked just
            // before its turn. If this load ran inside an open BeginBuild, the outer scope does
            // the waking.
            foreach (var g in built)
                if (!g.destroyed && g.activeInHierarchy) ActivateTree(g);
        }
        return scene;
    }

    /// <summary>Builds objects without waking them (for tools and tests); wakes them when disposed.</summary>
    public IDisposable BeginBuild()
    {
        // Scopes may be nested; only the one that brings the depth back to zero wakes the noted
        // roots.
        _buildDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(World w) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or an outer build would wake too
            // early.
            if (_done) return;
            _done = true;
            w._buildDepth--;
            if (w._buildDepth > 0) return;
            var built = w.TakeBuilt();
            foreach (var g in built)
                if (!g.destroyed && g.activeInHierarchy) w.ActivateTree(g);
        }
    }

    // ---- destroy ---------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    private void FlushDestroys()
    {
        // Repeats until nothing is queued, so objects that an OnDestroy queues go in the same
        // frame.
        while (_destroyQueue.Count > 0)
        {
            _destroyWork.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroyWork) DestroyNow(o);
            _destroyWork.Clear();
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        // An object may be queued twice, or queued and then destroyed along with its parent; the
        // later request does nothing.
        if (o.destroyed) return;
        switch (o)
        {
            case GameObject g:
                // Deactivating first means the whole tree has had OnDisable before any part of it
                // gets OnDestroy.
                if (g.activeInHierarchy) DeactivateTree(g);
                DestroyTree(g);
                // Only the top object is unlinked from what stays alive; links inside the
                // destroyed tree are left as they are.
                if (g.transform.parent is { } p) p.children.Remove(g.transform);
                else RemoveRoot(g);
                break;
            case Transform:
                throw new InvalidOperationException("destroy the object, not its transform");
            case Behaviour b:
                if (b.engineActive) Disable(b, true);
                // Disable is skipped for a behaviour that is already off, yet its routines may
                // still be running.
                Routines.StopAll(b);
                if (b.awoken && b.Info.HasOnDestroy) Lifecycle(b, Life.OnDestroy);
                // Marked after the message, so the behaviour does not yet count as destroyed
                // inside its own OnDestroy.
                b.destroyed = true;
                b.gameObject.components.Remove(b);
                break;
            case Component c:
                c.destroyed = true;
                c.gameObject.components.Remove(c);
                break;
        }
    }

    /// <summary>
    /// Destroys from the bottom up, children before their parent, the reverse of the waking order.
    /// </summary>
    private void DestroyTree(GameObject g)
    {
        var kids = g.transform.children;
        // The count is checked again because an OnDestroy may have shortened the list.
        for (int i = kids.Count - 1; i >= 0; i--)
            if (i < kids.Count) DestroyTree(kids[i].gameObject);
        foreach (var c in g.components)
        {
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                if (b.awoken && b.Info.HasOnDestroy) Lifecycle(b, Life.OnDestroy);
            }
            c.destroyed = true;
        }
        g.destroyed = true;
    }

    // ---- queries ---------------------------------------------------------------------------

    internal GameObject? FindObject(string name)
    {
        // Searches the active scene before the persistent one and each tree depth first, a parent
        // before its children; the first match wins.
        foreach (var scene in LoadedScenes())
            foreach (var r in scene.roots)
            {
                var f = FindIn(r, name);
                if (f is not null) return f;
            }
        return null;

        static GameObject? FindIn(GameObject g, string name)
        {
            // Ends the whole branch, so an active child below an inactive parent is not found.
            if (!g.activeSelf || g.destroyed) return null;
            if (g.name == name) return g;
            foreach (var c in g.transform.children)
            {
                var f = FindIn(c.gameObject, name);
                if (f is not null) return f;
            }
            return null;
        }
    }

    internal GameObject? FindWithTag(string tag)
    {
        // Same order and same pruning as FindObject, but compares tags.
        foreach (var scene in LoadedScenes())
            foreach (var r in scene.roots)
            {
                var f = FindIn(r, tag);
                if (f is not null) return f;
            }
        return null;

        static GameObject? FindIn(GameObject g, string tag)
        {
            if (!g.activeSelf || g.destroyed) return null;
            if (g.tag == tag) return g;
            foreach (var c in g.transform.children)
            {
                var f = FindIn(c.gameObject, tag);
                if (f is not null) return f;
            }
            return null;
        }
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        var tmp = new List<T>();
        foreach (var scene in LoadedScenes())
            foreach (var r in scene.roots)
            {
                // One scratch list serves all roots. This relies on GetComponentsInChildren
                // emptying it first; otherwise the finds of earlier roots would be added again.
                r.GetComponentsInChildren(tmp, includeInactive);
                result.AddRange(tmp);
            }
        return result;
    }

    public IEnumerable<Scene> LoadedScenes()
    {
        // The order matters to the searches above: on equal names or tags the active scene wins.
        yield return ActiveScene;
        yield return PersistentScene;
    }
}

/// <summary>A list of behaviours for one frame phase; removal leaves a hole that compaction fills in order.</summary>
internal sealed class PhaseList
{
    public Behaviour?[] Items = new Behaviour?[64];
    /// <summary>
    /// End of the used range, holes included, so it is not the number of live behaviours.
    /// </summary>
    public int Count;
    private int _holes;

    public void Add(Behaviour b, ref int slot)
    {
        // The slot is the behaviour's own field for this list, and a negative value means it is
        // not listed.
        if (slot >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        slot = Count;
        Items[Count++] = b;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        // Nothing is shifted, so the other behaviours' slots and a running pass's index stay
        // valid.
        Items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>
    /// Closes the holes and keeps the order: A, hole, B, hole, C becomes A, B, C with slots 0, 1, 2
    /// and a Count of 3. The phase number picks the slot field to rewrite and must match the list,
    /// or later removals would clear the wrong entries.
    /// </summary>
    public void Compact(int phase)
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = Items[r];
            if (b is null) continue;
            Items[w] = b;
            switch (phase)
            {
                case 0: b.fixedSlot = w; break;
                case 1: b.updateSlot = w; break;
                default: b.lateSlot = w; break;
            }
            w++;
        }
        // Clears the leftover tail, so the array does not keep behaviours alive or list them
        // twice.
        Array.Clear(Items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
