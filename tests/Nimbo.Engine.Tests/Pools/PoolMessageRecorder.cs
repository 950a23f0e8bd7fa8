namespace Nimbo.Engine.Tests.Pools;

/// <summary>Writes the pool messages its object receives into a shared journal, with the object's state at that moment.</summary>
public sealed class PoolMessageRecorder : Behaviour
{
    public static List<string> Journal { get; } = new();

    private void OnSpawned(SpawnPool pool) => Journal.Add($"spawned {Name} from {pool.PoolName} under {Transform.Parent?.Name}");

    private void OnDespawned(SpawnPool pool) => Journal.Add($"despawned {Name} active={SceneObject.ActiveInHierarchy}");
}
