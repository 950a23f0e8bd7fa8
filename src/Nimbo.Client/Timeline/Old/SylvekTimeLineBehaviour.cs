using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using SylvekPath;
using SylvekTimeline;
using VT_Studio;

/// <summary>
/// Old-generation path clip: the clip asset is its own behaviour. When the clip starts it finds the
/// path object <see cref="ObjName"/> under the player's object, puts <see cref="objOnPath"/> on it, plays
/// it and bends its waypoints to the authored values; when the clip pauses or ends it stops it and puts
/// the waypoints back. The first pause comes at graph start; the second (the clip's end) calls the track's
/// script function.
/// </summary>
public sealed class SylvekTimeLineBehaviour : PlayableBehaviourAsset
{
    /// <summary>Name (or relative path) of the path object (authored).</summary>
    public string? ObjName;
    /// <summary>The path object last found.</summary>
    [NotTemplateField] public SceneObject? TimeLineCtrlObj;
    [NotTemplateField] public Sylvek? sylvek;
    [NotTemplateField] public SceneObject? objOnPath;
    [NotTemplateField] public LuaFunction? luafunc;
    [NotTemplateField] public string? trackName;
    [NotTemplateField] public PlayableDirector? director;
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    [NotTemplateField] public Vector3[]? defaultPositions;
    [NotTemplateField] public Vector3[]? defaultInTangents;
    public Vector3[]? Positions;
    public Vector3[]? InTangents;
    [NotTemplateField] public Vector3 defaultStartPosition;
    [NotTemplateField] public Vector3 defaultEndPosition;
    [NotTemplateField] public int pauseTime;

    // Whether this start saved the first and last waypoint's positions; any saved value, the origin
    // included, is put back. (A zero authored value still means "no override".)
    private bool _startSaved;
    private bool _endSaved;

    public override void OnGraphStart(Playable playable)
    {
        pauseTime = 0;
        if (EngineObject.IsNullOrDestroyed(director)) return;
        if (TimelineTracks.Find(director, trackName) is oldTimllines.SylvekTrack track) luafunc = track.luaFunc;
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (EngineObject.IsNullOrDestroyed(director)) return;
        if (PathObjectSearch.Find(director.SceneObject, ObjName) is { } found) TimeLineCtrlObj = found;
        if (!EngineObject.IsNullOrDestroyed(TimeLineCtrlObj))
        {
            sylvek = TimeLineCtrlObj.GetComponent<Sylvek>();
            if (sylvek is null) return;
            if (!EngineObject.IsNullOrDestroyed(objOnPath))
            {
                objOnPath.SetActive(true);
                sylvek.Target = objOnPath.Transform;
            }
            Waypoint[] saved = PathBend.PointsOf(sylvek);
            defaultPositions = PathBend.SavePositions(saved);
            defaultInTangents = PathBend.SaveInTangents(saved);
        }
        if (EngineObject.IsNullOrDestroyed(sylvek)) return;

        sylvek.Play();
        Waypoint[] points = PathBend.PointsOf(sylvek);
        // The start and end are saved before any override bends them.
        Waypoint? first = points.Length > 0 && StartPosition != Vector3.zero ? points[0] : null;
        Waypoint? last = points.Length > 0 && EndPosition != Vector3.zero ? points[^1] : null;
        _startSaved = first is not null;
        _endSaved = last is not null;
        if (first is not null) defaultStartPosition = first.position;
        if (last is not null) defaultEndPosition = last.position;
        WriteChanged(points, Positions, tangent: false, skipZero: true);
        WriteChanged(points, InTangents, tangent: true, skipZero: true);
        SceneObject pathObject = sylvek.SceneObject;
        if (first is not null) first.position = PathBend.Offset(StartPosition, pathObject);
        if (last is not null) last.position = PathBend.Offset(EndPosition, pathObject);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        // The unset behaviour serving as the track's mixer has no player and counts nothing.
        if (EngineObject.IsNullOrDestroyed(director)) return;
        if (!EngineObject.IsNullOrDestroyed(sylvek))
        {
            sylvek.Stop();
            Waypoint[] points = PathBend.PointsOf(sylvek);
            WriteChanged(points, defaultPositions, tangent: false, skipZero: false);
            WriteChanged(points, defaultInTangents, tangent: true, skipZero: false);
            if (points.Length > 0)
            {
                if (_startSaved && points[0] is { } first && first.position != defaultStartPosition)
                    first.position = defaultStartPosition;
                if (_endSaved && points[^1] is { } last && last.position != defaultEndPosition)
                    last.position = defaultEndPosition;
            }
            _startSaved = false;
            _endSaved = false;
        }
        pauseTime++;
        if (pauseTime == 2) TimelineScriptCalls.Call(luafunc, "The path clip's script function");
        else if (pauseTime >= 3)
            VT_Debug.LogError("Sylvek clip \"" + ObjName + "\" paused " + pauseTime.ToString(CultureInfo.InvariantCulture) + " times in one graph; it should pause no more than twice.");
    }

    /// <summary>
    /// Writes each value (within the waypoint count) that differs from the waypoint's current one; with
    /// <paramref name="skipZero"/> a zero value means "leave it" (authored overrides).
    /// </summary>
    private static void WriteChanged(Waypoint[] points, Vector3[]? values, bool tangent, bool skipZero)
    {
        if (values is null) return;
        for (int i = 0; i < Math.Min(points.Length, values.Length); i++)
        {
            if (points[i] is not { } p || (skipZero && values[i] == Vector3.zero)) continue;
            if (tangent) { if (p.inTangent != values[i]) p.inTangent = values[i]; }
            else if (p.position != values[i]) p.position = values[i];
        }
    }
}
