namespace Nimbo.Engine;

/// <summary>
/// The callbacks a graph node's behaviour receives from the timeline player. See
/// <see cref="PlayableDirector"/> for when each one runs.
/// </summary>
public interface IPlayableBehaviour
{
    void OnPlayableCreate(Playable playable);

    void OnGraphStart(Playable playable);

    void OnGraphStop(Playable playable);

    void OnPlayableDestroy(Playable playable);

    void OnBehaviourPlay(Playable playable, FrameData info);

    void OnBehaviourPause(Playable playable, FrameData info);

    void PrepareFrame(Playable playable, FrameData info);

    void ProcessFrame(Playable playable, FrameData info, object? playerData);
}
