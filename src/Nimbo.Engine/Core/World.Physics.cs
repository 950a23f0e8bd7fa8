namespace Nimbo.Engine;

public sealed partial class World
{
    /// <summary>The colliders of this world, for ray queries.</summary>
    internal PhysicsScene PhysicsScene { get; } = new();
}
