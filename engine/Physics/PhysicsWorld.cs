namespace Hushwick.Engine;

/// <summary>Bodies, colliders, trigger contacts and ray casts of one world.</summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    internal void Step(float dt) { }
}
