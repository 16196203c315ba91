using System.Collections;
using Hushwick.Engine;

namespace Brisvale;

/// <summary>
/// Hands work from other threads to the main thread: a queue drained every frame under one re-entrant lock. Created
/// on first use and kept for the whole run; a later copy removes itself.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const string ObjectName = "VantorelMainThreadDispatcher";

    private static MainThreadDispatcher? _instance;

    // The queue is its own lock; Monitor locks are re-entrant, so an action may queue more for the same pass.
    private readonly Queue<Action> _commands = new();

    public static MainThreadDispatcher Instance
    {
        get
        {
            if (EngineObject.Live(_instance)) return _instance!;
            var go = new GameObject(ObjectName);
            _instance = go.AddComponent<MainThreadDispatcher>();
            EngineObject.DontDestroyOnLoad(go);
            return _instance;
        }
    }

    /// <summary>The remembered dispatcher, if any (without creating one).</summary>
    internal static MainThreadDispatcher? Current => EngineObject.Live(_instance) ? _instance : null;

    internal static void Forget() => _instance = null;

    internal int Pending
    {
        get { lock (_commands) return _commands.Count; }
    }

    protected override void Awake()
    {
        if (EngineObject.Live(_instance) && _instance != this)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        // An action that throws ends this pass; what is still queued runs next frame.
        lock (_commands)
            while (_commands.Count > 0)
                _commands.Dequeue()();
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; callable from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_commands) _commands.Enqueue(action);
    }

    /// <summary>Queues the start of <paramref name="routine"/> on this object.</summary>
    public void EnqueueRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Enqueue(() => StartCoroutine(routine));
    }
}
