namespace Hushwick.Engine;

/// <summary>Advances animators and fires their events.</summary>
public sealed partial class AnimationSystem
{
    private readonly World _world;

    internal AnimationSystem(World world) => _world = world;

    internal void Update(float scaled, float unscaled) { }
}
