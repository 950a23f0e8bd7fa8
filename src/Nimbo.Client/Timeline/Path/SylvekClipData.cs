using Nimbo.Engine;
using Nimbo.Lua;
using SylvekPath;

namespace SylvekTimeline;

/// <summary>
/// Template and behaviour of a path clip: when the clip starts, finds the path object by name under
/// the timeline player's object, puts the object to move on it, plays it and bends its waypoints; when
/// the clip ends, stops it, puts the waypoints back and calls the script function.
/// </summary>
[Serializable]
public sealed class SylvekClipData : PlayableBehaviour
{
    /// <summary>Name (or relative path) of the path object to look for.</summary>
    public string? SylvekName;
    /// <summary>Always apply <see cref="StartPosition"/> (authored).</summary>
    public bool ChangeStartPosition;
    /// <summary>Where the first waypoint is put.</summary>
    public Vector3 StartPosition;
    /// <summary>Always apply <see cref="EndPostion"/> (authored).</summary>
    public bool ChangeEndPosition;
    /// <summary>Where the last waypoint is put.</summary>
    public Vector3 EndPostion;
    /// <summary>New waypoint positions, by index.</summary>
    public Vector3[]? Positions;
    /// <summary>New waypoint in-tangents, by index.</summary>
    public Vector3[]? InTangents;
    /// <summary>Set by the track's start setter: apply the start position.</summary>
    public bool putInChangeStart;
    /// <summary>Set by the track's end setter: apply the end position.</summary>
    public bool putInChangeEnd;
    /// <summary>The path object last found.</summary>
    [NotTemplateField] public SceneObject? SylvekCtrlObj;
    /// <summary>The object to move.</summary>
    [NotTemplateField] public SceneObject? objOnPath;
    /// <summary>Called when the clip ends.</summary>
    [NotTemplateField] public LuaFunction? luafunc;
    /// <summary>The timeline player's object, set when the clip behaviour is made.</summary>
    [NotTemplateField] public SceneObject? TimelineObj;
    /// <summary>The path animator found.</summary>
    [NotTemplateField] public Sylvek? sylvek;
    [NotTemplateField] public Vector3 defaultStartPosition;
    [NotTemplateField] public Vector3 defaultEndPosition;
    [NotTemplateField] public Vector3[]? defaultPositions;
    [NotTemplateField] public Vector3[]? defaultInTangents;
    [NotTemplateField] public int pauseTime;
    /// <summary>The clip has started.</summary>
    [NotTemplateField] public bool isPlay;

    // Whether this start saved the first and last waypoint's positions; any saved value, the origin
    // included, is put back.
    private bool _startSaved;
    private bool _endSaved;

    public override void OnGraphStart(Playable playable) => pauseTime = 0;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        isPlay = true;
        if (EngineObject.IsNullOrDestroyed(TimelineObj)) return;
        if (PathObjectSearch.Find(TimelineObj, SylvekName) is { } found) SylvekCtrlObj = found;
        if (!EngineObject.IsNullOrDestroyed(SylvekCtrlObj))
        {
            sylvek = SylvekCtrlObj.GetComponent<Sylvek>();
            if (sylvek is null) return;
            if (!EngineObject.IsNullOrDestroyed(objOnPath)) sylvek.target = objOnPath.Transform;
            Waypoint[] saved = PathBend.PointsOf(sylvek);
            defaultPositions = PathBend.SavePositions(saved);
            defaultInTangents = PathBend.SaveInTangents(saved);
        }
        if (EngineObject.IsNullOrDestroyed(sylvek)) return;

        sylvek.Play();
        Waypoint[] points = PathBend.PointsOf(sylvek);
        // The start and end are saved before any override bends them.
        Waypoint? first = points.Length > 0 && (ChangeStartPosition || putInChangeStart) ? points[0] : null;
        Waypoint? last = points.Length > 0 && (ChangeEndPosition || putInChangeEnd) ? points[^1] : null;
        _startSaved = first is not null;
        _endSaved = last is not null;
        if (first is not null) defaultStartPosition = first.position;
        if (last is not null) defaultEndPosition = last.position;
        if (Positions is { } positions)
            for (int i = 0; i < Math.Min(points.Length, positions.Length); i++)
                if (points[i] is { } p) p.position = positions[i];
        if (InTangents is { } tangents)
            for (int i = 0; i < Math.Min(points.Length, tangents.Length); i++)
                if (points[i] is { } p) p.inTangent = tangents[i];
        SceneObject pathObject = sylvek.SceneObject;
        if (first is not null) first.position = PathBend.Offset(StartPosition, pathObject);
        if (last is not null) last.position = PathBend.Offset(EndPostion, pathObject);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (!isPlay) return;
        isPlay = false;
        if (!EngineObject.IsNullOrDestroyed(sylvek))
        {
            sylvek.Stop();
            Restore(PathBend.PointsOf(sylvek));
        }
        putInChangeStart = false;
        putInChangeEnd = false;
        TimelineScriptCalls.Call(luafunc, "The path clip's script function");
    }

    private void Restore(Waypoint[] points)
    {
        if (defaultPositions is { } positions)
            for (int i = 0; i < Math.Min(points.Length, positions.Length); i++)
                if (points[i] is { } p) p.position = positions[i];
        if (defaultInTangents is { } tangents)
            for (int i = 0; i < Math.Min(points.Length, tangents.Length); i++)
                if (points[i] is { } p) p.inTangent = tangents[i];
        if (points.Length > 0)
        {
            if (_startSaved && points[0] is { } first) first.position = defaultStartPosition;
            if (_endSaved && points[^1] is { } last) last.position = defaultEndPosition;
        }
        _startSaved = false;
        _endSaved = false;
    }
}
