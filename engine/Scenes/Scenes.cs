namespace Hushwick.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<GameObject> RootObjects => roots;
    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>One entry of the build list: a name and the code that builds the scene, as an editor would have saved it.</summary>
public sealed class SceneBuilder
{
    public SceneBuilder(string name, Action<Scene> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<Scene> Build { get; }
}

public enum LaunchPhase
{
    BeforeFirstScene,
    AfterFirstScene,
}

/// <summary>Marks a static parameterless method that runs once per launch at the given phase.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunOnLaunchAttribute : Attribute
{
    public RunOnLaunchAttribute(LaunchPhase phase) => Phase = phase;
    public LaunchPhase Phase { get; }
}

/// <summary>A background scene load whose activation the caller can hold.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>While false the load stops at 0.9 and the scene is not activated.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public bool isDone { get; internal set; }

    public float progress => isDone ? 1f : allowSceneActivation ? 0.95f : 0.9f;

    public event Action<SceneLoadOperation>? completed;

    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>The build list and scene loading. Loads take effect at the start of the next frame.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneBuilder> _builds = new();
    private readonly List<(LaunchPhase phase, Action action)> _hooks = new();
    private int _pendingIndex = -1;
    private SceneLoadOperation? _pendingOp;

    internal SceneManager(World world) => _world = world;

    public event Action<Scene>? sceneLoaded;

    public int sceneCountInBuildSettings => _builds.Count;
    public IReadOnlyList<SceneBuilder> Builds => _builds;

    public Scene ActiveScene => _world.ActiveScene;

    public void AddToBuild(SceneBuilder b) => _builds.Add(b);

    public void AddToBuild(string name, Action<Scene> build) => _builds.Add(new SceneBuilder(name, build));

    public void AddLaunchHook(LaunchPhase phase, Action action) => _hooks.Add((phase, action));

    /// <summary>Registers every static method marked <see cref="RunOnLaunchAttribute"/> in these assemblies.</summary>
    public void AddLaunchHooksFrom(params System.Reflection.Assembly[] assemblies)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var asm in assemblies)
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(flags))
                {
                    var a = (RunOnLaunchAttribute?)Attribute.GetCustomAttribute(m, typeof(RunOnLaunchAttribute));
                    if (a is null) continue;
                    if (m.GetParameters().Length != 0) throw new InvalidOperationException($"{type.Name}.{m.Name}: launch hooks take no parameters");
                    var method = m;
                    _hooks.Add((a.Phase, () => method.Invoke(null, null)));
                }
    }

    internal void RunHooks(LaunchPhase phase)
    {
        foreach (var (p, action) in _hooks)
            if (p == phase) _world.Guard(action);
    }

    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        _pendingIndex = buildIndex;
        _pendingOp = null;
    }

    public void LoadScene(string name) => LoadScene(IndexOf(name));

    /// <summary>Starts a background load; it activates at the start of the first frame in which activation is allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(buildIndex);
        _pendingOp = op;
        _pendingIndex = -1;
        return op;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _builds.Count; i++)
            if (_builds[i].Name == name) return i;
        throw new ArgumentException($"no scene named '{name}' in the build", nameof(name));
    }

    private void CheckIndex(int i)
    {
        if (i < 0 || i >= _builds.Count)
            throw new ArgumentOutOfRangeException(nameof(i), $"build index {i} is outside 0..{_builds.Count - 1}");
    }

    internal bool HasPending => _pendingIndex >= 0 || (_pendingOp is not null && _pendingOp.allowSceneActivation);

    /// <summary>Frame step 2.</summary>
    internal void ProcessPending()
    {
        SceneLoadOperation? op = null;
        int index;
        if (_pendingIndex >= 0)
        {
            index = _pendingIndex;
            _pendingIndex = -1;
        }
        else if (_pendingOp is not null && _pendingOp.allowSceneActivation)
        {
            op = _pendingOp;
            _pendingOp = null;
            index = op.BuildIndex;
        }
        else return;

        var scene = _world.LoadSceneNow(index, _builds[index]);
        op?.Complete();
        if (sceneLoaded is not null) _world.Guard(() => sceneLoaded(scene));
    }
}
