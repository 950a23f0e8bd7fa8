using Nimbo.Engine;
using Nimbo.Lua;

namespace SylvekTimeline;

/// <summary>
/// Path track: its clips move the track's bound object along a path animator. Each setter writes into
/// the template of every clip; the value takes effect at the next graph build. The object to move comes
/// from the track's binding at every graph build.
/// </summary>
[ScriptExport(Module = "SylvekTimeline")]
public sealed class SylvekControlTrack : TrackAsset
{
    public const string ClipDisplayName = "SylvekSystem";

    /// <summary>The path object's name; a missing or empty one changes nothing.</summary>
    public void SetSylvekName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        foreach (SylvekClipData data in Templates()) data.SylvekName = name;
    }

    public void SetStartPostion(Vector3 position)
    {
        foreach (SylvekClipData data in Templates())
        {
            data.StartPosition = position;
            data.putInChangeStart = true;
        }
    }

    public void SetEndPosition(Vector3 position)
    {
        foreach (SylvekClipData data in Templates())
        {
            data.EndPostion = position;
            data.putInChangeEnd = true;
        }
    }

    /// <summary>New waypoint positions by index; every template holds the same array.</summary>
    public void SetPositions(Vector3[]? positions)
    {
        foreach (SylvekClipData data in Templates()) data.Positions = positions;
    }

    public void SetInTangents(Vector3[]? inTangents)
    {
        foreach (SylvekClipData data in Templates()) data.InTangents = inTangents;
    }

    /// <summary>The object to move; replaced by the track's binding at every graph build.</summary>
    public void SetObjOnPath(SceneObject? obj)
    {
        foreach (SylvekClipData data in Templates()) data.objOnPath = obj;
    }

    /// <summary>The script function called when a clip ends.</summary>
    public void SetLuaFunc(LuaFunction? function)
    {
        foreach (SylvekClipData data in Templates()) data.luafunc = function;
    }

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        ScriptPlayable<SylvekMixer> mixer = ScriptPlayable<SylvekMixer>.Create(graph, inputCount);
        SceneObject? bound = TimelineTracks.BoundObject(graph.Director, this, out bool outputFound);
        foreach ((TimelineClip clip, SylvekClipAsset asset) in TimelineTracks.ClipsOf<SylvekClipAsset>(this))
        {
            clip.DisplayName = ClipDisplayName;
            if (outputFound) asset.Template.objOnPath = bound;
        }
        return mixer;
    }

    private IEnumerable<SylvekClipData> Templates()
    {
        foreach ((_, SylvekClipAsset asset) in TimelineTracks.ClipsOf<SylvekClipAsset>(this))
            yield return asset.Template;
    }
}
