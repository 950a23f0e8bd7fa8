using Nimbo.Engine;
using Quillon;

namespace Tessarin;

/// <summary>
/// Template handles of dropped requests whose objects are still out: each set of handles is given back once
/// every object that was out when its request was dropped has been handed back or is gone, so that the
/// bundle those objects were made from stays open while they are on screen.
/// </summary>
internal sealed class OutObjectHandles
{
    private readonly List<(List<Asset> Handles, List<SceneObject> Out)> _held = new();

    /// <summary>Gives <paramref name="handles"/> back now, or once none of <paramref name="objectsOut"/> is out any more.</summary>
    internal void GiveBackWhenGone(List<Asset> handles, IEnumerable<SceneObject> objectsOut)
    {
        _held.Add((handles, objectsOut.Where(o => !EngineObject.IsNullOrDestroyed(o)).ToList()));
        Sweep();
    }

    /// <summary>Whether <paramref name="obj"/> is one of those objects; it then counts as handed back.</summary>
    internal bool HandBack(SceneObject obj)
    {
        bool held = false;
        foreach ((_, List<SceneObject> objects) in _held) held |= objects.Remove(obj);
        if (held) Sweep();
        return held;
    }

    /// <summary>The objects that the spawn pools of a pool instance have handed out and not taken back.</summary>
    internal static IEnumerable<SceneObject> SpawnedFrom(SceneObject poolInstance)
        => poolInstance.GetComponentsInChildren<SpawnPool>(includeInactive: true)
            .SelectMany(spawnPool => spawnPool.templatePools)
            .SelectMany(templatePool => templatePool.Spawned);

    /// <summary>Gives back the handles none of whose objects is out any more.</summary>
    internal void Sweep()
    {
        if (_held.Count == 0) return;
        _held.RemoveAll(entry =>
        {
            entry.Out.RemoveAll(EngineObject.IsNullOrDestroyed);
            if (entry.Out.Count > 0) return false;
            foreach (Asset handle in entry.Handles) ResourceManager.QuillonUnLoad(handle);
            return true;
        });
    }
}
