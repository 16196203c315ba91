namespace Hushwick.Engine;

/// <summary>Routes the primary pointer to interface elements.</summary>
public sealed partial class EventSystem
{
    private readonly World _world;

    internal EventSystem(World world) => _world = world;

    internal void ProcessPointer() { }
}
