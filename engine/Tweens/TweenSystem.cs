namespace Hushwick.Engine;

/// <summary>The tween service: advances every running tween once per frame.</summary>
public sealed partial class TweenSystem
{
    private readonly World _world;

    internal TweenSystem(World world) => _world = world;

    internal void Update(float scaled, float unscaled) { }

    internal void OnSceneUnloaded() { }
}
