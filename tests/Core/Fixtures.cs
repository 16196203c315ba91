using Hushwick.Engine;

namespace Hushwick.Tests.Core;

/// <summary>Records every lifecycle call it gets into a shared trace.</summary>
public sealed class Tracer : Behaviour
{
    public List<string>? trace;
    public string label = "t";

    private void Add(string what) => trace?.Add($"{label}.{what}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public static class Hosts
{
    /// <summary>A host whose build list holds one empty scene per name.</summary>
    public static HeadlessHost WithScenes(params string[] names)
    {
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        foreach (var n in names) host.World.Scenes.AddToBuild(n, _ => { });
        return host;
    }
}
