using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbo.Engine;

/// <summary>
/// A clip asset that is its own behaviour: each graph build gives the clip a copy of the asset
/// (a new object of the same type with every field of the subclasses copied as it is, including
/// values written into the asset by its track while the track's mixer was made). The copy is made
/// after its track's mixer, so such values are in place. The asset's callbacks run on the copy only.
/// </summary>
public abstract class PlayableBehaviourAsset : PlayableAsset, IPlayableBehaviour
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>Makes the clip's node with a copy of this asset as its behaviour.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.AddNode(CopyForGraph(), 0);
    }

    /// <summary>A new object of this asset's type carrying every field of this one.</summary>
    internal PlayableBehaviourAsset CopyForGraph()
    {
        var copy = (PlayableBehaviourAsset)Activator.CreateInstance(GetType(), nonPublic: true)!;
        copy.Name = Name;
        foreach (FieldInfo f in s_fields.GetOrAdd(GetType(), CollectFields))
            f.SetValue(copy, f.GetValue(this));
        return copy;
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(PlayableBehaviourAsset); t = t.BaseType)
            foreach (FieldInfo f in t.GetFields(Declared))
                if (!f.IsLiteral) fields.Add(f);
        return fields.ToArray();
    }

    public virtual void OnPlayableCreate(Playable playable) { }

    public virtual void OnGraphStart(Playable playable) { }

    public virtual void OnGraphStop(Playable playable) { }

    public virtual void OnPlayableDestroy(Playable playable) { }

    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }

    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }

    public virtual void PrepareFrame(Playable playable, FrameData info) { }

    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }
}
