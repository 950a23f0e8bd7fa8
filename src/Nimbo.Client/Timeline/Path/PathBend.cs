using Nimbo.Engine;
using SylvekPath;

namespace SylvekTimeline;

/// <summary>Saving, bending and restoring a path animator's waypoints, shared by both path clip generations.</summary>
internal static class PathBend
{
    /// <summary>Where a waypoint must lie for the point <paramref name="wanted"/>: minus the path object's and its parent's local positions.</summary>
    public static Vector3 Offset(Vector3 wanted, SceneObject pathObject)
    {
        Vector3 result = wanted - pathObject.Transform.LocalPosition;
        if (pathObject.Transform.Parent is { } parent) result -= parent.LocalPosition;
        return result;
    }

    public static Vector3[] SavePositions(Waypoint[] points)
    {
        var saved = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) saved[i] = points[i]?.position ?? Vector3.zero;
        return saved;
    }

    public static Vector3[] SaveInTangents(Waypoint[] points)
    {
        var saved = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) saved[i] = points[i]?.inTangent ?? Vector3.zero;
        return saved;
    }

    public static Waypoint[] PointsOf(Sylvek path) => path.waypoints ?? [];
}
