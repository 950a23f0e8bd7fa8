namespace Nimbo.Engine;

/// <summary>
/// Base of the behaviours of graph nodes (mixers and clip behaviours). A clip behaviour made from a
/// template by <see cref="ScriptPlayable{T}.Create(PlayableGraph, T, int)"/> is a member-wise copy of
/// it: references held by the template (collections, arrays, callbacks) are shared with the copy.
/// Subclasses that serve as clip templates are marked [Serializable] so documents can give their fields.
/// </summary>
public abstract class PlayableBehaviour : IPlayableBehaviour
{
    public virtual void OnPlayableCreate(Playable playable) { }

    public virtual void OnGraphStart(Playable playable) { }

    public virtual void OnGraphStop(Playable playable) { }

    public virtual void OnPlayableDestroy(Playable playable) { }

    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }

    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }

    public virtual void PrepareFrame(Playable playable, FrameData info) { }

    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }

    /// <summary>A shallow copy: every field copied as it is.</summary>
    internal PlayableBehaviour CopyMemberwise() => (PlayableBehaviour)MemberwiseClone();
}
