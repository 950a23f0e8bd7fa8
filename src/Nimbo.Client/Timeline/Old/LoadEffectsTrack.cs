using Nimbo.Engine;
using Nimbo.Lua;

namespace oldTimllines;

/// <summary>Old-generation effect track: its clips read these fields when the graph starts.</summary>
public sealed class LoadEffectsTrack : TrackAsset
{
    public const string ClipDisplayName = "LoadEffectsSystem";

    [NotTemplateField] public Queue<SceneObject?> MoveCarQue = new();
    public bool MustLoadEffect;
    [NotTemplateField] public LuaFunction? luaFunc;
    public string? newEffectObjName;
    public string? newEffectObjPoolName;

    /// <summary>Names each clip and writes the player and the track's name into each clip asset; the mixer is an unset clip behaviour.</summary>
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        foreach ((TimelineClip clip, LoadEffectTimelineBehaviour asset) in TimelineTracks.ClipsOf<LoadEffectTimelineBehaviour>(this))
        {
            clip.DisplayName = ClipDisplayName;
            asset.pdBase = graph.Director;
            asset.trackName = Name;
        }
        return ScriptPlayable<LoadEffectTimelineBehaviour>.Create(graph, inputCount);
    }
}
