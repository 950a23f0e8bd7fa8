using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Tests.Timeline;

/// <summary>A timeline player's clock that the test moves by hand.</summary>
internal sealed class ManualTimeline : Behaviour, ITimelineClock
{
    public double Time { get; set; }
}

/// <summary>
/// A path object under a timeline object (offset and turned, so local and world space differ), a
/// target under an offset parent of its own, and a log capture.
/// </summary>
internal sealed class PathRig : IDisposable
{
    public PathRig(bool withTimeline = true)
    {
        Env = new ClientTestEnvironment();
        Log = new LogCapture();
        var skill = new SceneObject("Skill");
        skill.Transform.Position = new Vector3(10f, 0f, 0f);
        if (withTimeline) Clock = skill.AddComponent<ManualTimeline>();
        var pathObject = new SceneObject("Path");
        pathObject.Transform.SetParent(skill.Transform, false);
        pathObject.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        pathObject.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        Path = pathObject.AddComponent<Sylvek>();
        var holder = new SceneObject("Board");
        holder.Transform.Position = new Vector3(1f, -1f, 0f);
        Target = new SceneObject("Car").Transform;
        Target.SetParent(holder.Transform, false);
        Path.target = Target;
    }

    public ClientTestEnvironment Env { get; }

    public LogCapture Log { get; }

    public ManualTimeline? Clock { get; }

    public Sylvek Path { get; }

    public Transform Target { get; }

    public World World => Env.World!;

    /// <summary>Waypoints at these local positions, with default tangents and velocity 1.</summary>
    public Waypoint[] SetWaypoints(params Vector3[] positions)
    {
        Waypoint[] points = positions.Select(p => new Waypoint { position = p }).ToArray();
        Path.waypoints = points;
        return points;
    }

    /// <summary>Moves the timeline clock on by <paramref name="seconds"/> and runs one frame.</summary>
    public void Advance(double seconds, float frame = 0.016f)
    {
        Clock!.Time += seconds;
        World.Step(frame);
    }

    /// <summary>Moves the timeline clock to a time and runs one frame.</summary>
    public void AdvanceTo(double time, float frame = 0.016f)
    {
        Clock!.Time = time;
        World.Step(frame);
    }

    public Vector3 WorldOf(Vector3 local) => Path.Transform.TransformPoint(local);

    /// <summary>The target stands over the path point of <paramref name="pos"/>, on the plane z = 0 of its parent.</summary>
    public void AssertTargetAt(float pos)
    {
        Vector3 onPath = WorldOf(Path.computePositionAtPos(pos));
        Assert.Equal(onPath.x, Target.Position.x, 4);
        Assert.Equal(onPath.y, Target.Position.y, 4);
        Assert.Equal(0f, Target.LocalPosition.z);
    }

    public void Dispose()
    {
        Log.Dispose();
        Env.Dispose();
    }
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.05f)
        => Assert.True(Quaternion.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quaternion.Angle(expected, actual)} degrees apart)");
}
