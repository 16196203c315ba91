namespace Hushwick.Engine;

/// <summary>The walkable grid and the agents that move on it.</summary>
public sealed partial class NavigationSystem
{
    private readonly World _world;

    internal NavigationSystem(World world) => _world = world;

    internal void Update(float dt) { }
}
